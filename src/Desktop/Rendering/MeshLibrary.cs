using System.Numerics;
using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>How finely the round shapes are cut.</summary>
internal enum MeshDetail
{
    /// <summary>The full look.</summary>
    Full,
    /// <summary>The software profile's near pieces: its view is drawn at a reduced size anyway.</summary>
    Medium,
    /// <summary>What is small on screen: the silhouettes with a third of the triangles or fewer.</summary>
    Low,
    /// <summary>What is a few pixels across: round shapes with eight sides.</summary>
    Far,
}

/// <summary>
/// The unit meshes every <see cref="MeshRenderer"/> shape is drawn with, built once. All of them
/// fill the unit cube around the origin (−0.5…0.5) so a transform's scale is the object's size:
/// cube 1×1×1; sphere of diameter 1; cylinder and capsule of diameter 1 and height 1 along Y
/// (the capsule's caps are a quarter of the height each); cone with its base at y −0.5 and its tip
/// at +0.5; plane 1×1 at y 0 facing +Y; wedge = a ramp whose slope rises towards +Z (full height at
/// z +0.5); torus lying in the XZ plane, outer diameter 1.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    readonly Mesh[] _meshes = new Mesh[8];
    /// <summary>Bounding-sphere radius of each unit shape.</summary>
    public static readonly float[] Radius = { 0.8661f, 0.5f, 0.7072f, 0.7072f, 0.7072f, 0.7072f, 0.8661f, 0.5f };

    public MeshLibrary(MeshDetail detail = MeshDetail.Full)
    {
        var shapes = Shapes(detail);
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = shapes[i].Upload();
    }

    static readonly MeshBuilder[]?[] _sets = new MeshBuilder[4][];

    /// <summary>The unit shapes on the CPU, by <see cref="ShapeKind"/>, built once (the static batcher copies them).</summary>
    internal static MeshBuilder[] Shapes(MeshDetail detail)
    {
        int d = Math.Clamp((int)detail, 0, 3);
        ref var cache = ref _sets[d];
        if (cache != null) return cache;
        var s = new MeshBuilder[8];
        s[(int)ShapeKind.Cube] = Cube();
        s[(int)ShapeKind.Sphere] = d switch { 0 => Sphere(18, 28), 1 => Sphere(12, 18), 2 => Sphere(8, 12), _ => Sphere(4, 8) };
        s[(int)ShapeKind.Cylinder] = Cylinder(d switch { 0 => 28, 1 => 18, 2 => 12, _ => 8 });
        s[(int)ShapeKind.Cone] = Cone(d switch { 0 => 28, 1 => 18, 2 => 12, _ => 8 });
        s[(int)ShapeKind.Plane] = Plane();
        s[(int)ShapeKind.Capsule] = d switch { 0 => Capsule(28, 8), 1 => Capsule(18, 5), 2 => Capsule(12, 3), _ => Capsule(8, 1) };
        s[(int)ShapeKind.Wedge] = Wedge();
        s[(int)ShapeKind.Torus] = d switch { 0 => Torus(40, 14, 0.4f, 0.1f), 1 => Torus(26, 10, 0.4f, 0.1f), 2 => Torus(16, 6, 0.4f, 0.1f), _ => Torus(8, 4, 0.4f, 0.1f) };
        return cache = s;
    }

    public Mesh this[ShapeKind k] => _meshes[(uint)k < (uint)_meshes.Length ? (int)k : 0];

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i].VaoId != 0) Raylib.UnloadMesh(_meshes[i]);
    }

    // ---- generators (outward faces wind counter-clockwise by the right-hand rule, like raylib's own) ----

    internal static MeshBuilder Cube()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // +Y / −Y: u along x, v along z (a conveyor's belt runs along its length).
        b.Quad(new(-h, h, -h), new(h, h, -h), new(h, h, h), new(-h, h, h), Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        // ±X: u along z, v along y.
        b.Quad(new(h, -h, -h), new(h, -h, h), new(h, h, h), new(h, h, -h), Vector3.UnitX, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        b.Quad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        // ±Z: u along x, v along y.
        b.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h), -Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b;
    }

    internal static MeshBuilder Plane()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        b.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b;
    }

    internal static MeshBuilder Wedge()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // bottom, back (the tall end at +Z), slope
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        b.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        var slopeN = Vector3.Normalize(new Vector3(0, 1, -1));
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, h, h), new(-h, h, h), slopeN, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        // the two triangular sides
        for (int s = -1; s <= 1; s += 2)
        {
            var n = new Vector3(s, 0, 0);
            int a = b.Vertex(new(s * h, -h, -h), n, new(0, 0));
            int c = b.Vertex(new(s * h, -h, h), n, new(1, 0));
            int d = b.Vertex(new(s * h, h, h), n, new(1, 1));
            b.Tri(a, c, d, n);
        }
        return b;
    }

    internal static MeshBuilder Sphere(int rings, int slices)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = MathF.PI * v;                 // 0 at the top
            for (int s = 0; s <= slices; s++)
            {
                float u = s / (float)slices;
                float th = MathF.Tau * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * 0.5f, n, new(u, 1 - v));
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int i0 = r * row + s, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                if (r != 0) b.TriSmooth(i0, i1, i2);
                if (r != rings - 1) b.TriSmooth(i1, i3, i2);
            }
        return b;
    }

    internal static MeshBuilder Cylinder(int slices)
    {
        var b = new MeshBuilder();
        const float h = 0.5f, rad = 0.5f;
        int start = b.Count;
        for (int s = 0; s <= slices; s++)
        {
            float u = s / (float)slices, th = MathF.Tau * u;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Vertex(new(n.X * rad, -h, n.Z * rad), n, new(u, 0));
            b.Vertex(new(n.X * rad, h, n.Z * rad), n, new(u, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int i = start + s * 2;
            b.TriSmooth(i, i + 1, i + 2);
            b.TriSmooth(i + 1, i + 3, i + 2);
        }
        Cap(b, h, rad, slices, up: true);
        Cap(b, -h, rad, slices, up: false);
        return b;
    }

    internal static MeshBuilder Cone(int slices)
    {
        var b = new MeshBuilder();
        const float h = 0.5f, rad = 0.5f;
        for (int s = 0; s < slices; s++)
        {
            float u0 = s / (float)slices, u1 = (s + 1) / (float)slices;
            float t0 = MathF.Tau * u0, t1 = MathF.Tau * u1, tm = (t0 + t1) * 0.5f;
            // slope normal: the side rises 1 over a run of 0.5
            Vector3 N(float t) => Vector3.Normalize(new Vector3(MathF.Cos(t), rad, MathF.Sin(t)));
            int a = b.Vertex(new(MathF.Cos(t0) * rad, -h, MathF.Sin(t0) * rad), N(t0), new(u0, 0));
            int c = b.Vertex(new(MathF.Cos(t1) * rad, -h, MathF.Sin(t1) * rad), N(t1), new(u1, 0));
            int tip = b.Vertex(new(0, h, 0), N(tm), new((u0 + u1) * 0.5f, 1));
            b.TriSmooth(a, c, tip);
        }
        Cap(b, -h, rad, slices, up: false);
        return b;
    }

    internal static MeshBuilder Capsule(int slices, int capRings)
    {
        // Body from −0.25 to 0.25, caps as half-ellipsoids of height 0.25 and radius 0.5.
        var b = new MeshBuilder();
        const float rad = 0.5f, body = 0.25f, cap = 0.25f;
        int rows = capRings * 2 + 2;     // top cap rings, then bottom cap rings
        int row = slices + 1;
        for (int r = 0; r < rows; r++)
        {
            float y, ring, ny;
            if (r <= capRings)
            {
                float a = MathF.PI * 0.5f * (1f - r / (float)capRings);   // 90° at the pole down to 0
                ring = MathF.Cos(a); y = body + cap * MathF.Sin(a); ny = MathF.Sin(a) / cap;
            }
            else
            {
                float a = MathF.PI * 0.5f * ((r - capRings - 1) / (float)capRings);   // 0 down to 90°
                ring = MathF.Cos(a); y = -body - cap * MathF.Sin(a); ny = -MathF.Sin(a) / cap;
            }
            for (int s = 0; s <= slices; s++)
            {
                float u = s / (float)slices, th = MathF.Tau * u;
                var p = new Vector3(MathF.Cos(th) * ring * rad, y, MathF.Sin(th) * ring * rad);
                var n = Vector3.Normalize(new Vector3(MathF.Cos(th) * ring / rad, ny, MathF.Sin(th) * ring / rad));
                b.Vertex(p, n, new(u, (y + 0.5f)));
            }
        }
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < slices; s++)
            {
                int i0 = r * row + s, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                if (r != 0) b.TriSmooth(i0, i1, i2);
                if (r != rows - 2) b.TriSmooth(i1, i3, i2);
            }
        return b;
    }

    internal static MeshBuilder Torus(int segments, int sides, float major, float minor)
    {
        var b = new MeshBuilder();
        int row = sides + 1;
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments, th = MathF.Tau * u;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            for (int j = 0; j <= sides; j++)
            {
                float v = j / (float)sides, ph = MathF.Tau * v;
                var n = dir * MathF.Cos(ph) + Vector3.UnitY * MathF.Sin(ph);
                b.Vertex(dir * major + n * minor, n, new(u, v));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int i0 = i * row + j, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                b.TriSmooth(i0, i2, i1);
                b.TriSmooth(i1, i2, i3);
            }
        return b;
    }

    static void Cap(MeshBuilder b, float y, float rad, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = MathF.Tau * s / slices;
            b.Vertex(new(MathF.Cos(th) * rad, y, MathF.Sin(th) * rad), n, new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int s = 0; s < slices; s++) b.Tri(centre, first + s, first + s + 1, n);
    }
}

/// <summary>Collects vertices and triangles, fixing each triangle's winding to face its normal.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<ushort> Indices = new();
    /// <summary>Per-vertex colours (merged scenery); none for the unit shapes, which take the material's.</summary>
    public List<Raylib_cs.Color>? Colors;

    public int Count => Positions.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); UVs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle wound so that it faces <paramref name="outward"/>.</summary>
    public void Tri(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(cross, outward) < 0f) (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    /// <summary>A triangle of a smooth surface: faces the average of its vertex normals.</summary>
    public void TriSmooth(int a, int b, int c) => Tri(a, b, c, Normals[a] + Normals[b] + Normals[c]);

    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        int a = Vertex(p0, n, t0), b = Vertex(p1, n, t1), c = Vertex(p2, n, t2), d = Vertex(p3, n, t3);
        Tri(a, b, c, n);
        Tri(a, c, d, n);
    }

    public unsafe Mesh Upload()
    {
        var mesh = new Mesh(Positions.Count, Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        if (Colors != null)
        {
            mesh.AllocColors();
            var col = mesh.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < Colors.Count; i++) col[i] = Colors[i];
        }
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < Positions.Count; i++) { v[i] = Positions[i]; n[i] = Normals[i]; t[i] = UVs[i]; }
        for (int i = 0; i < Indices.Count; i++) idx[i] = Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        // GL has its own copy now and nothing reads the vertex arrays back: keeping them would hold
        // every merged chunk in memory twice. The indices stay, small as they are: drawing looks
        // at them to choose indexed drawing.
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        if (mesh.Colors != null) { Raylib.MemFree(mesh.Colors); mesh.Colors = null; }
        return mesh;
    }
}
