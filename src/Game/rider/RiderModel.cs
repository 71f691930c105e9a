using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;

namespace RampRider.Game;

// The rider: a jointed low-poly figure. Each bone is an unscaled transform whose local −Y runs
// along the limb (so a bone at rest hangs straight down); the visible pieces are scaled children
// named "Mesh…", so posing a bone never distorts anything below it.
public static partial class BikeModels
{
    /// <summary>Bone names, parents before children.</summary>
    public static readonly string[] RiderBones =
    {
        "Hips", "Spine", "Head",
        "UpperArmL", "LowerArmL", "HandL", "UpperArmR", "LowerArmR", "HandR",
        "UpperLegL", "LowerLegL", "FootL", "UpperLegR", "LowerLegR", "FootR",
    };

    // Proportions (metres) of a rider about 1.75 m tall.
    public const float SpineLength = 0.5f, UpperArm = 0.29f, LowerArm = 0.27f, UpperLeg = 0.44f, LowerLeg = 0.44f;
    const float ShoulderHalf = 0.19f, HipHalf = 0.11f, HipAboveSeat = 0.08f, AnkleAbovePeg = 0.07f;

    sealed record Suit(Color Main, Color Second, Color Helmet, Color HelmetStripe, Color Gloves, Color Boots);

    static readonly Suit PlayerSuit = new(Color.Hex("#D32F2F"), Color.Hex("#FAFAFA"), Color.Hex("#FAFAFA"), Color.Hex("#D32F2F"),
                                          Color.Hex("#212121"), Color.Hex("#37474F"));
    // The stunt double wears orange and black so the swap is plain to see.
    static readonly Suit DoubleSuit = new(Color.Hex("#FF8F00"), Color.Hex("#212121"), Color.Hex("#212121"), Color.Hex("#FFD600"),
                                          Color.Hex("#FF8F00"), Color.Hex("#212121"));
    static readonly Color Visor = Color.Hex("#1E2A33");

    /// <summary>
    /// Builds the rider. When <paramref name="root"/> is a bike (it has a "Seat"), the figure goes
    /// under a new child "Rider" and is seated with hands on the grips and feet on the pegs;
    /// otherwise the bones are built straight under <paramref name="root"/> with the hips at its
    /// origin, facing +Z. Returns the object whose child is "Hips".
    /// </summary>
    public static GameObject BuildRider(GameObject root, bool stuntDouble = false)
    {
        var bike = root.transform.FindDeep("Seat") != null ? root.transform : null;
        var riderRoot = bike != null ? new GameObject(stuntDouble ? "StuntDouble" : "Rider", root.transform).transform : root.transform;
        var suit = stuntDouble ? DoubleSuit : PlayerSuit;

        var hips = Empty(riderRoot, "Hips", Vector3.Zero);
        Part(hips, "MeshPelvis", ShapeKind.Cube, V(0, 0.02f, -0.02f), V(0.32f, 0.16f, 0.24f), suit.Second);

        var spine = Empty(hips, "Spine", V(0, 0.04f, -0.02f));
        Part(spine, "MeshTorso", ShapeKind.Cube, V(0, SpineLength * 0.5f, 0), V(0.38f, SpineLength, 0.24f), suit.Main);
        Part(spine, "MeshChestStripe", ShapeKind.Cube, V(0, SpineLength * 0.55f, 0.122f), V(0.1f, SpineLength * 0.8f, 0.01f), suit.Second);
        Part(spine, "MeshHump", ShapeKind.Cube, V(0, SpineLength * 0.7f, -0.13f), V(0.26f, 0.2f, 0.06f), suit.Second);

        var head = Empty(spine, "Head", V(0, SpineLength + 0.06f, 0));
        Part(head, "MeshHelmet", ShapeKind.Sphere, V(0, 0.12f, 0), V(0.3f, 0.3f, 0.33f), suit.Helmet);
        Part(head, "MeshHelmetStripe", ShapeKind.Sphere, V(0, 0.125f, -0.005f), V(0.07f, 0.31f, 0.34f), suit.HelmetStripe);
        Part(head, "MeshVisor", ShapeKind.Cube, V(0, 0.12f, 0.13f), V(0.22f, 0.09f, 0.08f), Visor);
        Part(head, "MeshChin", ShapeKind.Cube, V(0, 0.03f, 0.1f), V(0.16f, 0.08f, 0.12f), suit.Helmet);

        foreach (var s in Sides)
        {
            string side = s < 0 ? "L" : "R";
            var upperArm = Empty(spine, "UpperArm" + side, V(s * ShoulderHalf, SpineLength - 0.04f, 0));
            Part(upperArm, "MeshShoulder", ShapeKind.Sphere, V(0, 0, 0), V(0.13f, 0.13f, 0.13f), suit.Main);
            Part(upperArm, "MeshUpperArm", ShapeKind.Capsule, V(0, -UpperArm * 0.5f, 0), V(0.11f, UpperArm + 0.05f, 0.11f), suit.Main);
            var lowerArm = Empty(upperArm, "LowerArm" + side, V(0, -UpperArm, 0));
            Part(lowerArm, "MeshLowerArm", ShapeKind.Capsule, V(0, -LowerArm * 0.5f, 0), V(0.1f, LowerArm + 0.04f, 0.1f), suit.Second);
            var hand = Empty(lowerArm, "Hand" + side, V(0, -LowerArm, 0));
            Part(hand, "MeshGlove", ShapeKind.Sphere, V(0, -0.02f, 0), V(0.1f, 0.11f, 0.1f), suit.Gloves);

            var upperLeg = Empty(hips, "UpperLeg" + side, V(s * HipHalf, 0, 0));
            Part(upperLeg, "MeshThigh", ShapeKind.Capsule, V(0, -UpperLeg * 0.5f, 0), V(0.16f, UpperLeg + 0.08f, 0.16f), suit.Main);
            Part(upperLeg, "MeshThighStripe", ShapeKind.Cube, V(s * 0.075f, -UpperLeg * 0.5f, 0), V(0.02f, UpperLeg * 0.8f, 0.05f), suit.Second);
            var lowerLeg = Empty(upperLeg, "LowerLeg" + side, V(0, -UpperLeg, 0));
            Part(lowerLeg, "MeshShin", ShapeKind.Capsule, V(0, -LowerLeg * 0.5f, 0), V(0.13f, LowerLeg + 0.04f, 0.13f), suit.Second);
            Part(lowerLeg, "MeshBootTop", ShapeKind.Cylinder, V(0, -LowerLeg * 0.78f, 0), V(0.145f, LowerLeg * 0.4f, 0.145f), suit.Boots);
            var foot = Empty(lowerLeg, "Foot" + side, V(0, -LowerLeg, 0));
            Part(foot, "MeshBoot", ShapeKind.Cube, V(0, -0.035f, 0.06f), V(0.12f, 0.1f, 0.26f), suit.Boots);
        }

        if (bike != null) SitOnBike(riderRoot, bike);
        else RestPose(riderRoot);
        return riderRoot.gameObject;
    }

    /// <summary>A neutral seated pose for a rider not yet on a bike (matches a mid-height seat).</summary>
    static void RestPose(Transform rider)
    {
        var spine = rider.FindDeep("Spine")!;
        spine.localRotation = E(25, 0, 0);
        foreach (var s in Sides)
        {
            string side = s < 0 ? "L" : "R";
            rider.FindDeep("UpperLeg" + side)!.localRotation = E(-80, 0, 0);
            rider.FindDeep("LowerLeg" + side)!.localRotation = E(95, 0, 0);
            rider.FindDeep("UpperArm" + side)!.localRotation = E(-55, 0, 0);
            rider.FindDeep("LowerArm" + side)!.localRotation = E(-20, 0, 0);
        }
    }

    /// <summary>
    /// Seats <paramref name="rider"/> (the object holding "Hips") on <paramref name="bike"/>: hips on
    /// the "Seat", a forward lean that suits the reach to the grips, hands on "GripL"/"GripR", feet
    /// on "PegL"/"PegR". Safe to call every frame (after steering, say); a bike without those
    /// points leaves the rider as it is.
    /// </summary>
    public static void SitOnBike(Transform rider, Transform bike)
    {
        var seat = bike.FindDeep("Seat");
        var hips = rider.FindDeep("Hips");
        if (seat == null || hips == null) return;
        var up = bike.up;

        rider.rotation = bike.rotation;
        rider.position = seat.position + up * HipAboveSeat;
        hips.localPosition = Vector3.Zero;
        hips.localRotation = Quaternion.Identity;

        var spine = rider.FindDeep("Spine")!;
        var gripL = bike.FindDeep("GripL");
        var gripR = bike.FindDeep("GripR");
        if (gripL != null && gripR != null)
        {
            // Lean until the shoulders are a comfortable, slightly bent arm's length from the grips.
            float want = (UpperArm + LowerArm) * 0.86f, best = float.MaxValue, bestLean = 20f;
            var upperArmL = rider.FindDeep("UpperArmL")!;
            for (float lean = 0f; lean <= 75f; lean += 2.5f)
            {
                spine.localRotation = E(lean, 0, 0);
                float d = Vector3.Distance(upperArmL.position, gripL.position);
                float err = MathF.Abs(d - want);
                if (err < best) { best = err; bestLean = lean; }
            }
            spine.localRotation = E(bestLean, 0, 0);
            // Keep the eyes on the track.
            rider.FindDeep("Head")!.localRotation = E(-bestLean * 0.75f, 0, 0);

            foreach (var (side, grip, s) in new[] { ("L", gripL, -1f), ("R", gripR, 1f) })
            {
                // Elbows out and a little down.
                var pole = bike.TransformDirection(new Vector3(s * 1f, -0.6f, -0.3f));
                ReachLimb(rider.FindDeep("UpperArm" + side)!, rider.FindDeep("LowerArm" + side)!, rider.FindDeep("Hand" + side)!,
                          grip.position, pole);
            }
        }

        foreach (var (side, s) in new[] { ("L", -1f), ("R", 1f) })
        {
            var peg = bike.FindDeep("Peg" + side);
            if (peg == null) continue;
            // Knees forward and slightly out, hugging the tank.
            var pole = bike.TransformDirection(new Vector3(s * 0.35f, 0.2f, 1f));
            var foot = rider.FindDeep("Foot" + side)!;
            ReachLimb(rider.FindDeep("UpperLeg" + side)!, rider.FindDeep("LowerLeg" + side)!, foot, peg.position + up * AnkleAbovePeg, pole);
            foot.rotation = bike.rotation;
        }
    }

    /// <summary>
    /// Two-bone reach: bends <paramref name="upper"/> and <paramref name="lower"/> (bones along their
    /// local −Y) so that <paramref name="end"/> lands on <paramref name="target"/>, with the middle
    /// joint bending towards <paramref name="pole"/> (a world direction). A target out of reach
    /// straightens the limb towards it.
    /// </summary>
    public static void ReachLimb(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 pole)
    {
        var root = upper.position;
        float a = Vector3.Distance(upper.position, lower.position);
        float b = Vector3.Distance(lower.position, end.position);
        if (a < 1e-4f || b < 1e-4f) return;
        var toTarget = target - root;
        float dist = toTarget.Length();
        var dir = dist > 1e-5f ? toTarget / dist : -upper.up;
        dist = Math.Clamp(dist, MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);

        var bend = pole - Vector3.Dot(pole, dir) * dir;
        if (bend.LengthSquared() < 1e-8f) bend = upper.forward - Vector3.Dot(upper.forward, dir) * dir;
        if (bend.LengthSquared() < 1e-8f) bend = Vector3.Cross(dir, Vector3.UnitX);
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((a * a + dist * dist - b * b) / (2f * a * dist), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var joint = root + dir * (a * cosA) + bend * (a * sinA);
        var tip = root + dir * dist;

        upper.rotation = HangAlong(joint - root, bend);
        lower.rotation = HangAlong(tip - joint, bend);
    }
}
