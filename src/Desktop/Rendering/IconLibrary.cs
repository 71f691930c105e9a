/*
 * Builds a fixed table of icons once, when the class is first used, and hands them out by name.
 * The static constructor passes each name and a drawing lambda to Def, which runs the lambda on a
 * fresh Builder, checks the part count and stores the result as an Icon. Each Builder call appends
 * one primitive of twelve floats and returns the builder, so calls chain and their order is the
 * order in the data. That order matters: a subtracting part must follow the shapes it cuts, and a
 * shape meant to show inside a hole must follow the cut.
 */
using System.Numerics;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// The game's vector icons, each a short list of distance-field primitives in a −1…1 box (y up)
/// that the UI shader evaluates, so icons stay crisp at any size and take outlines, shadows,
/// fills and effects like every other shape.
/// </summary>
internal static class IconLibrary
{
    public sealed class Icon
    {
        public readonly float[] Data;   // three vec4 per primitive
        public readonly int Count;
        /// <summary>
        /// ToArray gives the icon its own copy, detached from the builder's list. The division
        /// relies on the list holding whole primitives: 24 floats make 2 parts.
        /// </summary>
        public Icon(List<float> data) { Data = data.ToArray(); Count = data.Count / 12; }
    }

    /// <summary>
    /// These numbers are written into the icon data as floats, so renumbering them changes the data
    /// the shader evaluates.
    /// </summary>
    enum Op { Add = 0, Sub = 1, Intersect = 2, Shell = 3 }

    /// <summary>
    /// The comparer is ordinal, so "Play" does not find "play". As a field initialiser this runs
    /// before the static constructor's body, which fills it through Def.
    /// </summary>
    static readonly Dictionary<string, Icon> Icons = new(StringComparer.Ordinal);

    public static IEnumerable<string> Names => Icons.Keys;

    /// <summary>
    /// An unknown name gives null rather than an exception, so callers must handle a missing icon.
    /// </summary>
    public static Icon? Get(string name) => Icons.TryGetValue(name, out var i) ? i : null;

    /// <summary>
    /// An exception in here, such as Def's part limit, surfaces as a TypeInitializationException
    /// and leaves the whole class unusable, not just one icon.
    /// </summary>
    static IconLibrary()
    {
        Def("pause", b => b.Box(-0.36f, 0, 0.17f, 0.68f, 0.07f).Box(0.36f, 0, 0.17f, 0.68f, 0.07f));
        Def("play", b => b.Tri(-0.5f, -0.72f, -0.5f, 0.72f, 0.72f, 0, 0.08f));
        Def("home", b => b
            .Tri(-0.95f, 0.02f, 0.95f, 0.02f, 0, 0.9f, 0.05f)
            .Box(0.5f, 0.55f, 0.1f, 0.22f)
            .Box(0, -0.4f, 0.62f, 0.46f, 0.06f)
            .Box(0, -0.58f, 0.17f, 0.3f, 0.04f, Op.Sub));
        Def("retry", b =>
        {
            b.Arc(0, 0, 0.62f, 0.13f, 55f, 335f);
            // arrowhead at the 55° end, pointing along the clockwise direction of travel
            float a = 55f * MathF.PI / 180f;
            // p lies on the arc's centre line at its 55° end, about (0.36, 0.51); t is the
            // clockwise tangent there and n points outwards from the centre.
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.62f;
            var t = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tip = p + t * 0.34f;
            // Both base corners sit 0.06 behind p, back over the arc, so head and stroke overlap.
            // The base is 0.64 wide against the stroke's 0.26.
            var l = p - t * 0.06f + n * 0.32f;
            var r = p - t * 0.06f - n * 0.32f;
            b.Tri(tip.X, tip.Y, l.X, l.Y, r.X, r.Y, 0.03f);
        });
        Def("levels", b => b.Box(-0.4f, 0.4f, 0.3f, 0.3f, 0.08f).Box(0.4f, 0.4f, 0.3f, 0.3f, 0.08f).Box(-0.4f, -0.4f, 0.3f, 0.3f, 0.08f).Box(0.4f, -0.4f, 0.3f, 0.3f, 0.08f));
        Def("next", b => b.Tri(-0.62f, -0.68f, -0.62f, 0.68f, 0.38f, 0, 0.06f).Box(0.56f, 0, 0.13f, 0.68f, 0.05f));
        Def("back", b => b.Seg(0.28f, 0.68f, -0.36f, 0, 0.15f).Seg(-0.36f, 0, 0.28f, -0.68f, 0.15f));
        Def("sound_on", b => Speaker(b).Arc(-0.05f, 0, 0.36f, 0.075f, -48f, 48f).Arc(-0.05f, 0, 0.66f, 0.075f, -52f, 52f));
        Def("sound_off", b => Speaker(b).Seg(0.3f, 0.3f, 0.82f, -0.3f, 0.085f).Seg(0.3f, -0.3f, 0.82f, 0.3f, 0.085f));
        // The shackle's legs run down to y -0.05 while the body's top is at -0.4 + 0.48 = 0.08, so
        // they overlap instead of merely touching.
        Def("lock", b => b
            .Arc(0, 0.18f, 0.38f, 0.12f, 0f, 180f)
            .Seg(-0.38f, 0.18f, -0.38f, -0.05f, 0.12f)
            .Seg(0.38f, 0.18f, 0.38f, -0.05f, 0.12f)
            .Box(0, -0.4f, 0.64f, 0.48f, 0.12f)
            .Circle(0, -0.3f, 0.13f, Op.Sub)
            .Box(0, -0.5f, 0.055f, 0.16f, 0.03f, Op.Sub));
        Def("coin", b => b.Circle(0, 0, 0.92f).Ring(0, 0, 0.7f, 0.055f, Op.Sub).Box(0, 0, 0.1f, 0.36f, 0.06f, Op.Sub));
        Def("star", b => b.Star(0, -0.09f, 0.98f, 0.46f));
        // Shell comes last because it outlines everything before it. Its line straddles the edge,
        // hence the smaller radius: 0.9 + 0.085 comes close to the filled star's 0.98.
        Def("star_empty", b => b.Star(0, -0.09f, 0.9f, 0.46f).Shell(0.085f));
        Def("settings", b =>
        {
            b.Circle(0, 0, 0.6f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                // Each tooth is turned by its own angle so that it points outwards. It spans radii
                // 0.53 to 0.87 and so bites into the 0.6 disc.
                b.RotBox(MathF.Cos(a) * 0.7f, MathF.Sin(a) * 0.7f, 0.17f, 0.15f, a, 0.04f);
            }
            b.Circle(0, 0, 0.26f, Op.Sub);
        });
        Def("cart", b => b
            // basket: a box with slanted ends whose inner edges lie inside it (no seams)
            .Box(0.11f, 0.125f, 0.51f, 0.275f)
            .Tri(-0.55f, 0.4f, -0.3f, 0.4f, -0.4f, -0.15f)
            .Tri(0.85f, 0.4f, 0.5f, 0.4f, 0.62f, -0.15f)
            .Seg(-0.95f, 0.68f, -0.68f, 0.68f, 0.075f)
            .Seg(-0.68f, 0.68f, -0.42f, -0.32f, 0.075f)
            .Seg(-0.42f, -0.32f, 0.62f, -0.32f, 0.075f)
            .Circle(-0.3f, -0.64f, 0.14f)
            .Circle(0.52f, -0.64f, 0.14f));
        Def("arrow_right", b => Arrow(b, 0));
        Def("arrow_up", b => Arrow(b, 90));
        Def("arrow_left", b => Arrow(b, 180));
        Def("arrow_down", b => Arrow(b, 270));
        // The two triangles overlap between y -0.12 and 0.12, which joins them into one bolt.
        Def("boost", b => b.Tri(0.22f, 0.98f, -0.6f, -0.12f, 0.1f, -0.12f, 0.02f).Tri(-0.1f, 0.12f, 0.6f, 0.12f, -0.22f, -0.98f, 0.02f));
        Def("brake", b => b
            .Ring(0, 0, 0.56f, 0.09f)
            .Arc(0, 0, 0.86f, 0.075f, 125f, 235f)
            .Arc(0, 0, 0.86f, 0.075f, -55f, 55f)
            .Box(0, 0.1f, 0.075f, 0.22f, 0.06f)
            .Circle(0, -0.27f, 0.085f));
        // The lens depends on order: a 0.4 hole is cut from the body, then a 0.26 disc is put back
        // inside it, leaving a ring-shaped gap.
        Def("camera", b => b
            .Box(0, -0.12f, 0.9f, 0.56f, 0.14f)
            .Box(-0.28f, 0.5f, 0.28f, 0.13f, 0.06f)
            .Circle(0, -0.12f, 0.4f, Op.Sub)
            .Circle(0, -0.12f, 0.26f)
            .Circle(0.62f, 0.24f, 0.08f, Op.Sub));
        Def("close", b => b.Seg(-0.62f, -0.62f, 0.62f, 0.62f, 0.15f).Seg(-0.62f, 0.62f, 0.62f, -0.62f, 0.15f));
        Def("check", b => b.Seg(-0.7f, 0.02f, -0.22f, -0.48f, 0.15f).Seg(-0.22f, -0.48f, 0.72f, 0.55f, 0.15f));
        Def("video", b => b.Box(-0.22f, 0, 0.6f, 0.48f, 0.12f).Tri(0.32f, 0, 0.95f, 0.48f, 0.95f, -0.48f, 0.04f));
        // The right handle mirrors the left one: an angle x becomes 180 - x, so 90 to 280 turns
        // into -100 to 90, keeping the start below the end.
        Def("trophy", b => b
            .Box(0, 0.6f, 0.52f, 0.22f)
            .Circle(0, 0.36f, 0.52f)
            .Arc(-0.56f, 0.44f, 0.24f, 0.075f, 90f, 280f)
            .Arc(0.56f, 0.44f, 0.24f, 0.075f, -100f, 90f)
            .Box(0, -0.3f, 0.09f, 0.2f)
            .Box(0, -0.52f, 0.26f, 0.06f, 0.02f)
            .Box(0, -0.72f, 0.46f, 0.12f, 0.04f));
        Def("hand", b => b
            .Box(-0.16f, 0.38f, 0.12f, 0.52f, 0.12f)
            .Box(0.08f, 0.04f, 0.11f, 0.2f, 0.11f)
            .Box(0.3f, 0.0f, 0.11f, 0.18f, 0.11f)
            .Box(0.5f, -0.06f, 0.1f, 0.15f, 0.1f)
            .Seg(-0.36f, -0.2f, -0.62f, 0.1f, 0.11f)
            .Box(0.12f, -0.45f, 0.48f, 0.4f, 0.2f));

        // Extra icons the game's screens use.
        Def("clock", b => b.Ring(0, 0, 0.8f, 0.11f).Seg(0, 0, 0, 0.48f, 0.085f).Seg(0, 0, 0.34f, -0.12f, 0.085f).Circle(0, 0, 0.11f));
        Def("info", b => b.Circle(0, 0, 0.92f).Box(0, -0.17f, 0.1f, 0.36f, 0.05f, Op.Sub).Circle(0, 0.45f, 0.12f, Op.Sub));
        Def("more", b => b.Circle(-0.6f, 0, 0.2f).Circle(0, 0, 0.2f).Circle(0.6f, 0, 0.2f));
        Def("warning", b => b.Tri(-0.92f, -0.78f, 0.92f, -0.78f, 0, 0.86f, 0.08f).Box(0, 0.02f, 0.085f, 0.3f, 0.06f, Op.Sub).Circle(0, -0.5f, 0.1f, Op.Sub));
        Def("wheel", b =>
        {
            b.Ring(0, 0, 0.8f, 0.13f).Ring(0, 0, 0.58f, 0.045f);
            for (int i = 0; i < 3; i++)
            {
                // Each spoke is a full diameter, so three of them 60° apart, at 30°, 90° and 150°,
                // make six arms.
                float a = i * MathF.PI / 3f + MathF.PI / 6f;
                float x = MathF.Cos(a) * 0.6f, y = MathF.Sin(a) * 0.6f;
                b.Seg(-x, -y, x, y, 0.04f);
            }
            b.Circle(0, 0, 0.16f);
        });
        // The arches are cut at radius 0.28 before the 0.2 wheels are added, which leaves a gap of
        // 0.08 around each wheel.
        Def("car", b => b
            .Box(0, -0.12f, 0.88f, 0.25f, 0.12f)
            .Box(-0.06f, 0.24f, 0.46f, 0.24f, 0.15f)
            .Box(-0.24f, 0.25f, 0.17f, 0.12f, 0.05f, Op.Sub)
            .Box(0.14f, 0.25f, 0.15f, 0.12f, 0.05f, Op.Sub)
            .Circle(-0.5f, -0.4f, 0.28f, Op.Sub)
            .Circle(0.5f, -0.4f, 0.28f, Op.Sub)
            .Circle(-0.5f, -0.4f, 0.2f)
            .Circle(0.5f, -0.4f, 0.2f));
        Def("plane", b => b
            .Seg(-0.85f, 0, 0.85f, 0, 0.13f)
            .Tri(-0.2f, 0, 0.25f, 0, -0.38f, 0.85f, 0.03f)
            .Tri(-0.2f, 0, 0.25f, 0, -0.38f, -0.85f, 0.03f)
            .Tri(-0.72f, 0, -0.55f, 0, -0.86f, 0.38f, 0.02f)
            .Tri(-0.72f, 0, -0.55f, 0, -0.86f, -0.38f, 0.02f));
        Def("truck", b => b
            .Box(-0.28f, 0.12f, 0.6f, 0.4f, 0.06f)
            .Box(0.6f, -0.04f, 0.28f, 0.26f, 0.08f)
            .Box(0.66f, 0.06f, 0.13f, 0.1f, 0.03f, Op.Sub)
            .Circle(-0.5f, -0.42f, 0.25f, Op.Sub)
            .Circle(0.55f, -0.42f, 0.25f, Op.Sub)
            .Circle(-0.5f, -0.42f, 0.18f)
            .Circle(0.55f, -0.42f, 0.18f));
    }

    // One cone triangle whose tip sits inside the magnet box: shapes that only touch would leave a seam.
    static Builder Speaker(Builder b) => b
        .Box(-0.62f, 0, 0.18f, 0.26f, 0.04f)
        .Tri(-0.7f, 0, -0.1f, 0.66f, -0.1f, -0.66f, 0.02f);

    /// <summary>
    /// Draws a right-pointing arrow turned counter-clockwise by the given degrees: at 90 the tip
    /// (0.82, 0) lands on (0, 0.82). The shaft ends at x 0.2, past the head's back edge at 0.02, so
    /// the two overlap.
    /// </summary>
    static void Arrow(Builder b, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        Vector2 R(float x, float y) => new(x * c - y * s, x * s + y * c);
        var t0 = R(-0.75f, 0); var t1 = R(0.2f, 0);
        var h0 = R(0.02f, 0.55f); var h1 = R(0.02f, -0.55f); var h2 = R(0.82f, 0);
        b.Seg(t0.X, t0.Y, t1.X, t1.Y, 0.14f).Tri(h0.X, h0.Y, h1.X, h1.Y, h2.X, h2.Y, 0.04f);
    }

    static void Def(string name, Action<Builder> build)
    {
        var b = new Builder();
        build(b);
        // An icon with exactly the maximum number of parts still passes. The check runs before
        // storing, so an oversized icon never enters the table.
        if (b.Data.Count / 12 > Shaders.MaxIconPrims) throw new InvalidOperationException($"icon {name} has too many parts");
        // The indexer replaces an existing entry, so defining a name twice keeps the later icon
        // without an error.
        Icons[name] = new Icon(b.Data);
    }

    sealed class Builder
    {
        public readonly List<float> Data = new();

        Builder Add(int kind, Op op, float r, float a0, float a1, float a2, float a3, float b0 = 0, float b1 = 0)
        {
            // Exactly twelve floats go in, since Icon and Def count parts by dividing by twelve.
            // The first four hold kind, operation, r and padding, the next four a0 to a3, the last
            // four b0, b1 and padding.
            Data.AddRange(new[] { kind, (float)op, r, 0f, a0, a1, a2, a3, b0, b1, 0f, 0f });
            return this;
        }

        /// <summary>
        /// The radius travels in a2 and the shared r slot stays 0, unlike Seg, which puts its half
        /// width in r.
        /// </summary>
        public Builder Circle(float x, float y, float r, Op op = Op.Add) => Add(0, op, 0, x, y, r, 0);
        public Builder Box(float x, float y, float hw, float hh, float round = 0, Op op = Op.Add) => Add(1, op, round, x, y, hw, hh);
        public Builder Seg(float x0, float y0, float x1, float y1, float halfWidth, Op op = Op.Add) => Add(2, op, halfWidth, x0, y0, x1, y1);
        public Builder Tri(float x0, float y0, float x1, float y1, float x2, float y2, float round = 0, Op op = Op.Add) => Add(3, op, round, x0, y0, x1, y1, x2, y2);
        /// <summary>
        /// Angles are given in degrees and stored in radians: 180 becomes about 3.14. RotBox takes
        /// radians directly.
        /// </summary>
        public Builder Arc(float x, float y, float radius, float halfWidth, float fromDeg, float toDeg, Op op = Op.Add)
            => Add(4, op, 0, x, y, radius, halfWidth, fromDeg * MathF.PI / 180f, toDeg * MathF.PI / 180f);
        public Builder Star(float x, float y, float r, float inner, Op op = Op.Add) => Add(5, op, 0, x, y, r, inner);
        public Builder Ring(float x, float y, float radius, float halfWidth, Op op = Op.Add) => Add(6, op, 0, x, y, radius, halfWidth);
        public Builder RotBox(float x, float y, float hw, float hh, float angle, float round = 0, Op op = Op.Add) => Add(7, op, round, x, y, hw, hh, angle);
        /// <summary>Turns everything so far into its outline of the given half width.</summary>
        public Builder Shell(float halfWidth) => Add(8, Op.Shell, halfWidth, 0, 0, 0, 0);
    }
}
