/*
 * Assembles a bike under a root object: model first, then riders, rigid body, colliders,
 * BikeControl, sounds and animation, with later steps wiring up what earlier ones made. Prefab
 * wraps that work in a callback, and Spawn instantiates such a template at a pose. Parts come from
 * the BikeRig when it has them, otherwise from a search by name. StuntClips builds its clips from
 * the double's pose at the time of the call, so the double must already be seated.
 */
using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// Turns a bike model into a rideable bike: the model and its rider (plus a stunt double), the
/// rigid body and its colliders, the controller with the bike's handling, the rider animation,
/// the sounds. The level's bike templates and the tests build bikes through here.
/// </summary>
public static class BikeAssembly
{
    /// <summary>Builds everything under <paramref name="root"/> (the bike's origin is on the ground between the tyres).</summary>
    public static GameObject Build(GameObject root, BikeInfo info)
    {
        BikeModels.Build(root, info);
        var t = root.transform;
        var rig = root.GetComponent<BikeRig>();
        // The rig's reference wins, then the name search, then the root, so body is never null.
        // The wheel, fork and grip lookups below have no such last step and can stay null.
        var body = rig?.Body ?? t.FindDeep("Body") ?? t;

        root.tag = "Player";
        root.layer = BikeControl.BikeLayer;

        // The rider sits on the body, so the seat pose is kept relative to it.
        var rider = BikeModels.BuildRider(root);
        // True keeps the world pose across the change of parent. BikeAnimation stores the rider's
        // local pose and restores it under MainBody each frame, so the rider has to hang under
        // that same body.
        rider.transform.SetParent(body, true);
        var stunt = BikeModels.BuildRider(root, stuntDouble: true);
        stunt.transform.SetParent(body, true);

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = BikeControl.DefaultMass;
        rb.centerOfMass = new Vector3(0f, 0.6f, 0f);
        rb.angularDrag = 0.05f;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;

        // Frame and rider: the wheels are rays, so nothing here touches level ground while riding.
        var slick = new PhysicMaterial("Bike", friction: 0.25f);
        var chassis = root.AddComponent<CapsuleCollider>();
        // Direction 2 is the Z axis, along the bike. The height includes the round ends, so the
        // capsule runs from -1.025 to 1.025 in Z and from 0.40 to 0.88 in Y, clear of the ground.
        chassis.direction = 2;
        chassis.center = new Vector3(0f, 0.64f, 0f);
        chassis.radius = 0.24f;
        chassis.height = 2.05f;
        chassis.material = slick;
        var torso = root.AddComponent<CapsuleCollider>();
        // Direction 1 is upright: 1.33 plus or minus 0.475 covers 0.855 to 1.805, so the torso
        // starts just below the chassis top at 0.88 and leaves no gap in height.
        torso.direction = 1;
        torso.center = new Vector3(0f, 1.33f, -0.12f);
        torso.radius = 0.22f;
        torso.height = 0.95f;
        torso.material = slick;

        var bike = root.AddComponent<BikeControl>();
        bike.myRigidbody = rb;
        bike.ApplyHandling(info);
        bike.bikeSetting.MainBody = body;
        bike.bikeSetting.bikerMan = rider.transform;
        bike.bikeSetting.automaticGear = true;
        var vps = rig?.Viewpoints ?? t.FindDeep("Viewpoints");
        if (vps != null)
            for (int i = 0; i < vps.childCount; i++) bike.bikeSetting.cameraSwitchView.Add(vps.GetChild(i));
        bike.wheelFront = rig?.WheelFront ?? t.FindDeep("WheelFront");
        bike.wheelRear = rig?.WheelRear ?? t.FindDeep("WheelRear");
        bike.fork = rig?.Fork ?? t.FindDeep("Fork");
        bike._gDriverObj = rider;
        bike._gStuntManObj = stunt;

        bike.engineSound = Source(root, SynthSounds.EngineLoop, loop: true, volume: 0.3f);
        bike.crashSound = Source(root, SynthSounds.LowCrash, loop: false, volume: 0.8f);
        bike.skidSound = Source(root, SynthSounds.Skid, loop: true, volume: 0.35f);
        bike.boostSound = Source(root, SynthSounds.Boost, loop: false, volume: 0.6f);

        rider.AddComponent<Animator>();
        var pose = rider.AddComponent<RiderPose>();
        pose.Bind(rider.transform, t);

        var stuntAnim = stunt.AddComponent<Animator>();
        StuntClips.Build(stuntAnim, stunt.transform);
        // Hidden only after its clips are built. RunRecorder reads this active state to mark
        // samples as a stunt.
        stunt.SetActive(false);

        root.AddComponent<RunEndBrake>();
        var anim = root.AddComponent<BikeAnimation>();
        anim.myBike = t;
        anim.player = rider.transform;
        anim.ikActive = true;
        anim.riderPose = pose;
        // A point left null is skipped by the IK pass, and that hand or foot keeps its animated
        // pose.
        anim.IKPoints.leftHand = rig?.GripL ?? t.FindDeep("GripL");
        anim.IKPoints.rightHand = rig?.GripR ?? t.FindDeep("GripR");
        anim.IKPoints.leftFoot = rig?.PegL ?? t.FindDeep("PegL");
        anim.IKPoints.rightFoot = rig?.PegR ?? t.FindDeep("PegR");
        return root;
    }

    /// <summary>A bike template for a level or a test.</summary>
    public static Prefab Prefab(BikeInfo info) => new($"Bike_{info.Number}", root => Build(root, info));

    /// <summary>Builds a bike at a pose (tests, the showroom).</summary>
    public static BikeControl Spawn(BikeInfo info, Vector3 position, Quaternion rotation)
        => Prefab(info).Instantiate(position, rotation).GetComponent<BikeControl>()!;

    static AudioSource Source(GameObject go, AudioClip clip, bool loop, float volume)
    {
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        return s;
    }
}

/// <summary>The stunt double's five tricks, as clips keyed on top of its seated pose.</summary>
public static class StuntClips
{
    public const string RideState = "Ride";

    public static void Build(Animator anim, Transform rider)
    {
        string P(string bone) => PathTo(rider, bone);
        var ride = new AnimationClip(RideState, loop: true);
        foreach (var bone in BikeModels.RiderBones)
        {
            var b = rider.FindDeep(bone);
            if (b == null) continue;
            // One key at time 0 holds the bone at its seated angles for the whole loop, which
            // gives a finished trick a pose to blend back to.
            ride.Track(P(bone), AnimatedProperty.localEulerAngles).Key(0f, b.localEulerAngles);
            // Only the hips get a position track, since they are the only bone the tricks shift
            // rather than turn.
            if (bone == "Hips") ride.Track(P(bone), AnimatedProperty.localPosition).Key(0f, b.localPosition);
        }
        anim.AddState(RideState, ride);

        // Values are offsets from the seated pose, in degrees for angles. Row order matters: index
        // 0 becomes Stunt_1, index 4 becomes Stunt_5.
        var tricks = new (string bone, AnimatedProperty prop, Vector3 delta)[][]
        {
            // 1: superman, legs thrown back
            new[] { ("Hips", AnimatedProperty.localPosition, new Vector3(0f, 0.25f, -0.15f)), ("Spine", AnimatedProperty.localEulerAngles, new Vector3(20f, 0f, 0f)),
                    ("UpperLegL", AnimatedProperty.localEulerAngles, new Vector3(70f, 0f, 0f)), ("UpperLegR", AnimatedProperty.localEulerAngles, new Vector3(70f, 0f, 0f)),
                    ("LowerLegL", AnimatedProperty.localEulerAngles, new Vector3(-60f, 0f, 0f)), ("LowerLegR", AnimatedProperty.localEulerAngles, new Vector3(-60f, 0f, 0f)) },
            // 2: no hands
            new[] { ("UpperArmL", AnimatedProperty.localEulerAngles, new Vector3(-110f, 0f, -25f)), ("UpperArmR", AnimatedProperty.localEulerAngles, new Vector3(-110f, 0f, 25f)),
                    ("Spine", AnimatedProperty.localEulerAngles, new Vector3(-25f, 0f, 0f)), ("Head", AnimatedProperty.localEulerAngles, new Vector3(-10f, 0f, 0f)) },
            // 3: stand on the pegs
            new[] { ("Hips", AnimatedProperty.localPosition, new Vector3(0f, 0.3f, 0.05f)), ("Spine", AnimatedProperty.localEulerAngles, new Vector3(-20f, 0f, 0f)),
                    ("UpperLegL", AnimatedProperty.localEulerAngles, new Vector3(35f, 0f, 0f)), ("UpperLegR", AnimatedProperty.localEulerAngles, new Vector3(35f, 0f, 0f)),
                    ("LowerLegL", AnimatedProperty.localEulerAngles, new Vector3(-45f, 0f, 0f)), ("LowerLegR", AnimatedProperty.localEulerAngles, new Vector3(-45f, 0f, 0f)) },
            // 4: right leg out
            new[] { ("UpperLegR", AnimatedProperty.localEulerAngles, new Vector3(-20f, 0f, 70f)), ("LowerLegR", AnimatedProperty.localEulerAngles, new Vector3(-50f, 0f, 0f)),
                    ("Spine", AnimatedProperty.localEulerAngles, new Vector3(0f, 0f, -12f)) },
            // 5: wave to the crowd
            new[] { ("UpperArmR", AnimatedProperty.localEulerAngles, new Vector3(-150f, 0f, 30f)), ("LowerArmR", AnimatedProperty.localEulerAngles, new Vector3(0f, 0f, 35f)),
                    ("Head", AnimatedProperty.localEulerAngles, new Vector3(0f, 35f, 0f)) },
        };

        for (int i = 0; i < tricks.Length; i++)
        {
            string stunt = "Stunt_" + (i + 1);
            var clip = new AnimationClip(stunt);
            foreach (var (bone, prop, delta) in tricks[i])
            {
                var b = rider.FindDeep(bone);
                if (b == null) continue;
                var rest = prop == AnimatedProperty.localPosition ? b.localPosition : b.localEulerAngles;
                var track = clip.Track(P(bone), prop, KeyInterpolation.Smooth);
                // Out by 0.45 s, held to 1.35, back at rest by 1.8. For the first trick's hips
                // that is 0.25 up from the seated height and down again.
                track.Key(0f, rest).Key(0.45f, rest + delta).Key(1.35f, rest + delta).Key(1.8f, rest);
                // Swings the forearm during the hold: Z is rest + 35 at 0.45, rest - 35 at 0.75,
                // then rest + 35 at 1.05 and 1.35. The test goes by row index, so it must follow
                // the wave if rows move.
                if (i == 4 && bone == "LowerArmR")
                    track.Key(0.75f, rest + delta * -1f).Key(1.05f, rest + delta);
            }
            anim.AddState(stunt, clip);
            anim.AddAnyStateTransition(stunt).OnTrigger(stunt);
            // Exit time 1 is the end of the clip, 1.8 s in, and the ride blends in over 0.2 s.
            anim.GetState(stunt)!.AddTransition(RideState).AfterExitTime(1f).WithDuration(0.2f);
        }
        anim.defaultState = RideState;
    }

    /// <summary>
    /// Walks from the bone up to the root and reverses the names, leaving the root out because clip
    /// paths start below the animator's object: Spine directly under Hips gives Hips/Spine. A
    /// missing bone gives its bare name, but the callers skip such bones first.
    /// </summary>
    static string PathTo(Transform root, string bone)
    {
        var b = root.FindDeep(bone);
        if (b == null) return bone;
        var parts = new List<string>();
        for (var t = b; t != null && t != root; t = t.parent) parts.Add(t.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
