using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;

namespace RampRider.Game;

/// <summary>
/// The named points of a built bike, so riding, camera and rider code need no name searches.
/// All are children of the bike root; see <see cref="BikeModels"/> for what each one is.
/// </summary>
public sealed class BikeRig : Component
{
    public BikeInfo? Info;
    public Transform? WheelFront, WheelRear, Fork, Body, Seat, GripL, GripR, PegL, PegR, CamTarget, Viewpoints;
    public float WheelRadius = BikeModels.WheelRadius;
    public float Wheelbase = BikeModels.Wheelbase;
}

/// <summary>
/// Builds the 15 bikes (and the rider) from coloured primitives.
///
/// A bike's origin is on the ground midway between the tyre contacts, facing +Z, +Y up. Every
/// bike shares the same running gear (wheelbase <see cref="Wheelbase"/>, wheel radius
/// <see cref="WheelRadius"/>) so the physics can treat them alike; the styles differ in
/// everything that is looked at. Named children:
/// <list type="bullet">
/// <item>"WheelFront" (under "Fork") and "WheelRear": pivots at the axles, upright in the bike's
/// frame; spin them about their local X (forward roll is positive X rotation).</item>
/// <item>"Fork": the steering pivot at the top of the steering head, tilted back by the rake; steer
/// about its local Y. Bars, grips and the front wheel are under it.</item>
/// <item>"Body": frame, tank, engine, bodywork. "Seat" (under Body) sits on the top of the cushion
/// where the rider's hips go.</item>
/// <item>"GripL"/"GripR" (under Fork), "PegL"/"PegR" (under Body): empty hand and foot points.</item>
/// <item>"CamTarget": a point above the seat for the chase camera.</item>
/// <item>"Viewpoints": "VP_Front" (close over the rider's right shoulder, looking ahead over the bars),
/// "VP_Side" (off the right side looking at the bike), "VP_Wheel" (low behind the rear wheel, off to
/// the right, looking along the bike). Each looks along its +Z.</item>
/// </list>
/// Left is −X.
/// </summary>
public static partial class BikeModels
{
    public const float WheelRadius = 0.33f;
    public const float Wheelbase = 1.4f;

    /// <summary>The named transforms every bike has.</summary>
    public static readonly string[] NamedParts =
        { "WheelFront", "WheelRear", "Fork", "Body", "Seat", "GripL", "GripR", "PegL", "PegR", "CamTarget", "Viewpoints", "VP_Front", "VP_Side", "VP_Wheel" };

    static readonly Vector3 FrontAxle = new(0, WheelRadius, Wheelbase / 2);
    static readonly Vector3 RearAxle = new(0, WheelRadius, -Wheelbase / 2);

    // Fixed materials: tyres dark, metal bright, lamps glowing.
    static readonly Color Tyre = Color.Hex("#1B1C1E");
    static readonly Color TyreKnob = Color.Hex("#34363A");
    static readonly Color Chrome = Color.Hex("#D9DEE4");
    static readonly Color Alu = Color.Hex("#AEB5BD");
    static readonly Color DarkMetal = Color.Hex("#3A3E44");
    static readonly Color EngineGrey = Color.Hex("#5C6168");
    static readonly Color Rubber = Color.Hex("#17181A");
    static readonly Color SeatBlack = Color.Hex("#222326");
    static readonly Color Leather = Color.Hex("#5D4037");
    static readonly Color Gold = Color.Hex("#D4A437");
    static readonly Color Lamp = Color.Hex("#FFF6C9");
    static readonly Color TailLamp = Color.Hex("#FF2020");
    static readonly Color Amber = Color.Hex("#FFA000");
    static readonly Color Glass = new(0.55f, 0.72f, 0.80f, 0.55f);
    static readonly Color Smoke = new(0.22f, 0.27f, 0.32f, 0.7f);
    static readonly Color PlateWhite = Color.Hex("#F4F4F0");
    static readonly Color Ink = Color.Hex("#15171A");

    static readonly float[] Sides = { -1f, 1f };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Builds the bike's visual under <paramref name="root"/> and returns root.</summary>
    public static GameObject Build(GameObject root, BikeInfo info)
    {
        var k = new Kit(root, info);
        switch (info.Look.Style)
        {
            case "scooter": Scooter(k); break;
            case "dirt": Dirt(k, motard: false); break;
            case "supermoto": Dirt(k, motard: true); break;
            case "trial": Trial(k); break;
            case "quad": Quad(k); break;
            case "cafe": Cafe(k); break;
            case "naked": Naked(k); break;
            case "chopper": Chopper(k); break;
            case "sport": Sport(k); break;
            case "tourer": Tourer(k); break;
            case "superbike": Superbike(k); break;
            case "rocket": Rocket(k); break;
            default:
                Log.Warning($"---- bike {info.Number}: unknown style '{info.Look.Style}', built as dirt");
                Dirt(k, motard: false);
                break;
        }
        k.Finish();
        return root;
    }

    // ---------------------------------------------------------------------------------------
    // The kit: shared running gear and the coordinate spaces parts are placed in.
    // ---------------------------------------------------------------------------------------

    enum WheelKind { Spoked, Mag, Glow }
    enum BarKind { Straight, ClipOn, Ape }

    /// <summary>Per-style geometry, in the bike's frame (metres).</summary>
    sealed class Geo
    {
        public Vector3 Head = V(0, 1.0f, 0.47f);   // top of the steering head
        public Vector3 Seat = V(0, 0.88f, -0.2f);  // top of the cushion under the hips
        public Vector3 Grip = V(0.34f, 1.06f, 0.37f); // right grip; left is mirrored
        public Vector3 Peg = V(0.16f, 0.42f, -0.1f);  // right peg
        public float ForkHalf = 0.09f, ForkThick = 0.05f;
        public float TyreFront = 0.11f, TyreRear = 0.14f;
        public bool Twin, Knobby;
        public WheelKind Wheel = WheelKind.Mag;
        public int SpokeBars = 3;
        public Color Rim = Chrome, Face = DarkMetal, Spoke = Chrome;
        public bool FrontDisc = true;
        public float SwingHalf = 0.1f;
        public Color ForkUpper = Chrome, ForkLower = Chrome;
        public BarKind Bars = BarKind.Straight;
        public Color BarColour = DarkMetal;
    }

    /// <summary>A parent transform plus the map from bike-frame coordinates into it.</summary>
    sealed class Sp
    {
        public readonly Transform T;
        readonly Vector3 _origin;
        readonly Quaternion _inv;

        public Sp(Transform t, Vector3 origin, Quaternion rot) { T = t; _origin = origin; _inv = Quaternion.Inverse(rot); }

        public Vector3 P(Vector3 bike) => Vector3.Transform(bike - _origin, _inv);
        public Quaternion R(Quaternion bike) => Quaternion.Normalize(_inv * bike);

        public MeshRenderer Shape(ShapeKind kind, string name, Vector3 pos, Vector3 size, Color c, Vector3 euler = default, bool unlit = false)
            => Part(T, name, kind, P(pos), size, c, R(E(euler.X, euler.Y, euler.Z)), unlit);
        public MeshRenderer Box(string name, Vector3 pos, Vector3 size, Color c, Vector3 euler = default, bool unlit = false)
            => Shape(ShapeKind.Cube, name, pos, size, c, euler, unlit);
        public MeshRenderer Ball(string name, Vector3 pos, Vector3 size, Color c, Vector3 euler = default, bool unlit = false)
            => Shape(ShapeKind.Sphere, name, pos, size, c, euler, unlit);
        public MeshRenderer Rod(string name, Vector3 a, Vector3 b, float thick, Color c, ShapeKind kind = ShapeKind.Cylinder)
            => Prim.Rod(T, name, P(a), P(b), thick, c, kind);
        /// <summary>A cylinder lying along X (d = diameter, w = width).</summary>
        public MeshRenderer DiscX(string name, Vector3 pos, float d, float w, Color c, bool unlit = false)
            => Shape(ShapeKind.Cylinder, name, pos, V(d, w, d), c, V(0, 0, 90), unlit);
        /// <summary>A cylinder lying along Z, facing forward/back.</summary>
        public MeshRenderer DiscZ(string name, Vector3 pos, float d, float w, Color c, bool unlit = false)
            => Shape(ShapeKind.Cylinder, name, pos, V(d, w, d), c, V(90, 0, 0), unlit);
        public Transform Empty(string name, Vector3 pos, Vector3 euler = default)
            => Prim.Empty(T, name, P(pos), R(E(euler.X, euler.Y, euler.Z)));
        /// <summary>Runs of rods through a list of points.</summary>
        public void Pipe(string name, float thick, Color c, params Vector3[] pts)
        {
            for (int i = 0; i + 1 < pts.Length; i++) Rod(name, pts[i], pts[i + 1], thick, c);
            // Joints hide the gaps between straight runs.
            for (int i = 1; i + 1 < pts.Length; i++) Ball(name + "Joint", pts[i], V(thick, thick, thick), c);
        }
    }

    sealed class Kit
    {
        public readonly BikeInfo Info;
        public readonly Color P, S, A;
        public readonly Geo G = new();
        public readonly Transform Root;
        public Transform BodyT = null!, ForkT = null!, SeatT = null!;
        public Sp Body = null!, Fork = null!;
        Quaternion _forkRot;
        bool _built;

        public Kit(GameObject root, BikeInfo info)
        {
            Root = root.transform;
            Info = info;
            P = info.Look.Primary; S = info.Look.Secondary; A = info.Look.Accent;
        }

        /// <summary>Rake axis from the head down to the front axle.</summary>
        public Vector3 ForkAxis => Vector3.Normalize(FrontAxle - G.Head);
        public Vector3 OnFork(float t, float x = 0f) { var p = Vector3.Lerp(G.Head, FrontAxle, t); return new Vector3(x, p.Y, p.Z); }
        public Vector3 GripAt(float side) => new(G.Grip.X * side, G.Grip.Y, G.Grip.Z);
        public Vector3 PegAt(float side) => new(G.Peg.X * side, G.Peg.Y, G.Peg.Z);

        /// <summary>Builds the pivots and the running gear from <see cref="G"/>; styles call it first.</summary>
        public void Frame()
        {
            if (_built) return;
            _built = true;
            BodyT = Empty(Root, "Body", Vector3.Zero);
            Body = new Sp(BodyT, Vector3.Zero, Quaternion.Identity);

            // The fork's local −Y runs down the rake to the axle, so steering about local Y turns
            // the wheel about the steering axis as a real fork does.
            var d = FrontAxle - G.Head;
            float rake = MathF.Atan2(-d.Z, -d.Y) * Mathf.Rad2Deg;
            _forkRot = E(rake, 0, 0);
            ForkT = Empty(Root, "Fork", G.Head, _forkRot);
            Fork = new Sp(ForkT, G.Head, _forkRot);

            BuildWheel(Fork.T, "WheelFront", Fork.P(FrontAxle), Fork.R(Quaternion.Identity), G.TyreFront, front: true);
            BuildWheel(Root, "WheelRear", RearAxle, Quaternion.Identity, G.TyreRear, front: false);

            SeatT = Body.Empty("Seat", G.Seat);
            foreach (var s in Sides)
                Fork.Empty(s < 0 ? "GripL" : "GripR", GripAt(s));
            foreach (var s in Sides)
                Body.Empty(s < 0 ? "PegL" : "PegR", PegAt(s));

            // Steering head tube, top clamp.
            Body.Rod("HeadTube", G.Head, G.Head + ForkAxis * 0.24f, 0.085f, DarkMetal);
            Part(ForkT, "TopClamp", ShapeKind.Cube, V(0, 0.0f, 0.0f), V(G.ForkHalf * 2 + 0.07f, 0.04f, 0.09f), Alu);
            Part(ForkT, "LowerClamp", ShapeKind.Cube, Fork.P(OnFork(0.3f)), V(G.ForkHalf * 2 + 0.07f, 0.04f, 0.09f), Alu);
        }

        void BuildWheel(Transform parent, string name, Vector3 pos, Quaternion rot, float width, bool front)
        {
            var pivot = Empty(parent, name, pos, rot);
            var tyres = G.Twin ? new[] { -width * 0.55f, width * 0.55f } : new[] { 0f };
            float total = G.Twin ? width * 2.1f : width;
            foreach (var x in tyres)
            {
                var t = Part(pivot, "Tyre", ShapeKind.Cylinder, V(x, 0, 0), V(WheelRadius * 2, width, WheelRadius * 2), Tyre, E(0, 0, 90));
                if (G.Knobby) { t.stripes = 14f; t.stripeColor = TyreKnob; }
                Part(pivot, "Rim", ShapeKind.Cylinder, V(x, 0, 0), V(0.5f, width + 0.02f, 0.5f), G.Rim, E(0, 0, 90));
                Part(pivot, "RimFace", ShapeKind.Cylinder, V(x, 0, 0), V(0.44f, width + 0.028f, 0.44f), G.Face, E(0, 0, 90));
            }
            if (G.Wheel == WheelKind.Glow)
                Part(pivot, "GlowRing", ShapeKind.Cylinder, Vector3.Zero, V(0.54f, total + 0.016f, 0.54f), A, E(0, 0, 90), unlit: true);

            // Bars across the face: the spin is readable from the chase camera.
            int bars = Math.Max(1, G.SpokeBars);
            float thick = G.Wheel == WheelKind.Spoked ? 0.016f : 0.055f;
            for (int i = 0; i < bars; i++)
            {
                float a = 180f * i / bars;
                Part(pivot, "Spoke", ShapeKind.Cube, Vector3.Zero, V(total + 0.04f, 0.43f, thick), G.Spoke, E(a, 0, 0));
            }
            Part(pivot, "Hub", ShapeKind.Cylinder, Vector3.Zero, V(0.12f, total + 0.07f, 0.12f), Alu, E(0, 0, 90));
            if (front ? G.FrontDisc : G.Wheel != WheelKind.Spoked)
            {
                float side = front ? -1f : 1f;
                Part(pivot, "BrakeDisc", ShapeKind.Cylinder, V(side * (total / 2 + 0.03f), 0, 0), V(front ? 0.32f : 0.24f, 0.01f, front ? 0.32f : 0.24f), Alu, E(0, 0, 90));
            }
        }

        /// <summary>Telescopic legs, from the head down to the axle; lower legs in their own colour.</summary>
        public void ForkLegs(float upperTo = 0.55f, float lowerThick = -1f)
        {
            if (lowerThick < 0) lowerThick = G.ForkThick * 1.35f;
            foreach (var s in Sides)
            {
                float x = s * G.ForkHalf;
                Fork.Rod("ForkTube", OnFork(-0.02f, x), OnFork(upperTo, x), G.ForkThick, G.ForkUpper);
                Fork.Rod("ForkSlider", OnFork(upperTo - 0.04f, x), OnFork(1.02f, x), lowerThick, G.ForkLower);
            }
            Fork.DiscX("Axle", FrontAxle, 0.05f, G.ForkHalf * 2 + 0.04f, Alu);
        }

        public void Handlebars()
        {
            var l = GripAt(-1); var r = GripAt(1);
            switch (G.Bars)
            {
                case BarKind.Straight:
                    Fork.Rod("Handlebar", l, r, 0.032f, G.BarColour);
                    foreach (var s in Sides)
                        Fork.Rod("BarRiser", V(s * 0.05f, G.Head.Y, G.Head.Z), V(s * 0.06f, G.Grip.Y, G.Grip.Z), 0.035f, G.BarColour);
                    break;
                case BarKind.ClipOn:
                    foreach (var s in Sides)
                        Fork.Rod("ClipOn", OnFork(0.06f, s * G.ForkHalf), GripAt(s) - V(s * 0.05f, 0, 0), 0.032f, G.BarColour);
                    break;
                case BarKind.Ape:
                    foreach (var s in Sides)
                    {
                        var top = V(s * 0.2f, G.Grip.Y + 0.03f, G.Grip.Z + 0.03f);
                        Fork.Pipe("ApeHanger", 0.032f, G.BarColour, V(s * 0.06f, G.Head.Y + 0.02f, G.Head.Z), top, GripAt(s) - V(s * 0.04f, 0, 0));
                    }
                    break;
            }
            foreach (var s in Sides)
            {
                var g = GripAt(s);
                Fork.Rod("Grip", g - V(s * 0.06f, 0, 0), g + V(s * 0.05f, 0, 0), 0.045f, Rubber);
                Fork.Rod("Lever", g - V(s * 0.06f, 0, -0.02f), g + V(s * 0.02f, -0.01f, 0.07f), 0.014f, Alu);
            }
        }

        public void Mirrors(Sp on, float y, float z, float x = 0.2f)
        {
            foreach (var s in Sides)
            {
                var foot = V(s * x, y, z);
                var head = V(s * (x + 0.07f), y + 0.16f, z + 0.01f);
                on.Rod("MirrorStalk", foot, head, 0.015f, Chrome);
                on.Shape(ShapeKind.Cylinder, "Mirror", head + V(0, 0.03f, 0), V(0.09f, 0.02f, 0.06f), DarkMetal, V(90, 0, 0));
            }
        }

        public void Headlight(Sp on, Vector3 pos, float d, bool bezel = true, Color? bezelColour = null)
        {
            if (bezel) on.DiscZ("HeadlightShell", pos - V(0, 0, 0.03f), d + 0.03f, 0.09f, bezelColour ?? Chrome);
            on.DiscZ("Headlight", pos + V(0, 0, 0.02f), d, 0.03f, Lamp, unlit: true);
        }

        public void TailLight(Vector3 pos, Vector3 size) => Body.Box("TailLight", pos, size, TailLamp, unlit: true);

        public void SeatPad(float front, float back, float width, float thick, Color c)
        {
            float zc = (front + back) / 2, len = front - back;
            Part(SeatT, "SeatPad", ShapeKind.Cube, V(0, -thick / 2, zc - G.Seat.Z), V(width, thick, len), c);
        }

        public void Swingarm(Color c, float thick = 0.05f, float pivotY = 0.44f, float pivotZ = -0.12f)
        {
            foreach (var s in Sides)
                Body.Rod("Swingarm", V(s * G.SwingHalf, pivotY, pivotZ), V(s * G.SwingHalf, RearAxle.Y, RearAxle.Z), thick, c, ShapeKind.Cube);
            Body.DiscX("SwingPivot", V(0, pivotY, pivotZ), 0.06f, G.SwingHalf * 2 + 0.05f, Alu);
            Body.DiscX("RearAxle", RearAxle, 0.05f, G.SwingHalf * 2 + 0.05f, Alu);
        }

        public void Shock(Vector3 top, Vector3 bottom, Color spring)
        {
            var r = Body.Rod("ShockSpring", top, bottom, 0.07f, spring);
            r.stripes = 10f; r.stripeColor = new Color(0, 0, 0, 0.35f);
            Body.Rod("ShockBody", top, Vector3.Lerp(top, bottom, 0.6f), 0.04f, DarkMetal);
        }

        public void PegVisuals(float inner = 0.08f, bool boards = false)
        {
            foreach (var s in Sides)
            {
                var p = PegAt(s);
                if (boards) Body.Box("Floorboard", p - V(0, 0.04f, 0), V(0.12f, 0.03f, 0.28f), DarkMetal);
                else Body.Rod("Footpeg", V(s * inner, p.Y, p.Z), p + V(s * 0.05f, 0, 0), 0.028f, DarkMetal);
            }
        }

        /// <summary>A number plate facing along the rotated +Z of <paramref name="euler"/>, with the bike's number in segments.</summary>
        public void Plate(Sp on, string name, Vector3 centre, Vector3 euler, float w, float h, Color bg, Color ink)
        {
            var pivot = on.Empty(name, centre, euler);
            Part(pivot, "PlateBack", ShapeKind.Cube, Vector3.Zero, V(w, h, 0.014f), bg);
            Digits(pivot, Info.Number, h * 0.62f, 0.009f, ink);
        }

        /// <summary>Finishes the shared points: rider camera target and alternate viewpoints.</summary>
        public void Finish()
        {
            Frame();
            var cam = Empty(Root, "CamTarget", G.Seat + V(0, 0.62f, 0.1f));
            var vps = Empty(Root, "Viewpoints", Vector3.Zero);
            Empty(vps, "VP_Front", V(0.3f, G.Seat.Y + 1.35f, G.Seat.Z - 1.5f), E(22, -3, 0));
            Empty(vps, "VP_Side", V(2.6f, 1.5f, 0f), E(14, -90, 0));
            Empty(vps, "VP_Wheel", V(0.9f, 0.8f, -3.4f), E(0, -14, 0));

            var rig = Root.gameObject.GetComponent<BikeRig>() ?? Root.gameObject.AddComponent<BikeRig>();
            rig.Info = Info;
            rig.WheelFront = Root.FindDeep("WheelFront");
            rig.WheelRear = Root.FindDeep("WheelRear");
            rig.Fork = ForkT; rig.Body = BodyT; rig.Seat = SeatT;
            rig.GripL = Root.FindDeep("GripL"); rig.GripR = Root.FindDeep("GripR");
            rig.PegL = Root.FindDeep("PegL"); rig.PegR = Root.FindDeep("PegR");
            rig.CamTarget = cam; rig.Viewpoints = vps;
        }
    }

    // Seven-segment digits (a b c d e f g) so plates carry the bike's number without textures.
    static readonly byte[] SegMask = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    static void Digits(Transform plate, int number, float height, float z, Color ink)
    {
        string text = Math.Abs(number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        float w = height * 0.55f, t = height * 0.14f, gap = height * 0.28f;
        float total = text.Length * w + (text.Length - 1) * gap;
        for (int i = 0; i < text.Length; i++)
        {
            // Seen from the plate's front (+Z) the reader's right is local −X.
            float u = -total / 2 + w / 2 + i * (w + gap);
            float cx = -u;
            int m = SegMask[text[i] - '0'];
            float hh = height / 2;
            void Seg(int bit, float x, float y, bool horizontal)
            {
                if ((m & (1 << bit)) == 0) return;
                var size = horizontal ? V(w, t, 0.008f) : V(t, hh + t * 0.5f, 0.008f);
                Part(plate, "Digit", ShapeKind.Cube, V(cx - x, y, z), size, ink);
            }
            Seg(0, 0, hh, true);             // a
            Seg(1, w / 2, hh / 2, false);    // b
            Seg(2, w / 2, -hh / 2, false);   // c
            Seg(3, 0, -hh, true);            // d
            Seg(4, -w / 2, -hh / 2, false);  // e
            Seg(5, -w / 2, hh / 2, false);   // f
            Seg(6, 0, 0, true);              // g
        }
    }
}
