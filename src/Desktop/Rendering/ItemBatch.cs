using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// Pieces that look alike (the same program, light and uniforms) written in world space into one
/// mesh a frame, with their colours per vertex, and drawn with one call. A draw call costs a
/// software renderer about as much as a few hundred triangles, and most moving pieces (coins,
/// bolts, rails, far bikes' parts) have fewer. The vertices are the ones the pieces would be drawn
/// with alone; the shader lights the world-space normals as it would have lit them after its own
/// transform.
/// </summary>
internal sealed class ItemBatch : IDisposable
{
    /// <summary>Vertices one batch holds (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    Vector3[] _positions = new Vector3[1024];
    Vector3[] _normals = new Vector3[1024];
    Vector2[] _uvs = new Vector2[1024];
    Raylib_cs.Color[] _colors = new Raylib_cs.Color[1024];
    ushort[] _indices = new ushort[3072];
    int _vertices, _indexCount, _pieces;
    Mesh _mesh;
    int _meshVertices, _meshIndices;

    public int Pieces => _pieces;
    public int VertexCount => _vertices;
    public int IndexCount => _indexCount;
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertices);
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _vertices);
    public ReadOnlySpan<Vector2> UVs => _uvs.AsSpan(0, _vertices);
    public ReadOnlySpan<Raylib_cs.Color> Colors => _colors.AsSpan(0, _vertices);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear() { _vertices = _indexCount = _pieces = 0; }

    /// <summary>
    /// Adds <paramref name="shape"/> placed by <paramref name="world"/> (the engine's layout, row
    /// vectors) in <paramref name="colour"/>, leaving out the triangles that face away from
    /// <paramref name="eye"/> (back-face culling would drop them after the renderer's vertex work);
    /// false, adding nothing, when the batch is full.
    /// </summary>
    // Optimised from its first call: the first second of a level would otherwise write its
    // pieces with unoptimised loops (several milliseconds a frame).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool TryAdd(MeshBuilder shape, in Matrix4x4 world, bool mirrored, Raylib_cs.Color colour, Vector3 eye)
    {
        int n = shape.Count, ni = shape.Indices.Count;
        if (_vertices + n > MaxVertices) return false;
        Grow(_vertices + n, _indexCount + ni);
        var normal = MeshPass.NormalMatrix(world);
        var src = CollectionsMarshal.AsSpan(shape.Positions);
        var srcN = CollectionsMarshal.AsSpan(shape.Normals);
        var dst = _positions.AsSpan(_vertices, n);
        var dstN = _normals.AsSpan(_vertices, n);
        for (int i = 0; i < n; i++)
        {
            dst[i] = Vector3.Transform(src[i], world);
            // The shader normalises; a zero normal of a flattened piece stays as drawing alone gives it.
            dstN[i] = Vector3.TransformNormal(srcN[i], normal);
        }
        _colors.AsSpan(_vertices, n).Fill(colour);
        CollectionsMarshal.AsSpan(shape.UVs).CopyTo(_uvs.AsSpan(_vertices, n));
        var idx = CollectionsMarshal.AsSpan(shape.Indices);
        int start = _vertices, w = _indexCount;
        var dstI = _indices;
        for (int i = 0; i + 2 < ni; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // A mirrored piece turns its winding over; drawn alone it flips the culled face instead.
            if (mirrored) (b, c) = (c, b);
            // Outward faces wind counter-clockwise: one clearly turned away is never drawn. Faces
            // seen edge-on are kept for the renderer to decide.
            var pa = dst[a];
            var face = Vector3.Cross(dst[b] - pa, dst[c] - pa);
            var toEye = eye - pa;
            float facing = Vector3.Dot(face, toEye);
            if (facing < 0f && facing * facing > 1e-8f * face.LengthSquared() * toEye.LengthSquared()) continue;
            dstI[w] = (ushort)(start + a); dstI[w + 1] = (ushort)(start + b); dstI[w + 2] = (ushort)(start + c);
            w += 3;
        }
        _vertices += n;
        _indexCount = w;
        _pieces++;
        return true;
    }

    void Grow(int vertices, int indices)
    {
        if (vertices > _positions.Length)
        {
            int size = Math.Min(MaxVertices, Math.Max(vertices, _positions.Length * 2));
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }

    /// <summary>
    /// Sends this frame's pieces to GL and returns the mesh to draw them with (its triangle count
    /// is this frame's), or a mesh with no vertex array when the batch is empty. Call outside a
    /// <see cref="MeshPass"/>: the upload binds buffers.
    /// </summary>
    public unsafe Mesh Upload()
    {
        if (_pieces == 0 || _indexCount == 0) return default;
        if (_mesh.VaoId == 0 || _vertices > _meshVertices || _indexCount > _meshIndices)
        {
            if (_mesh.VaoId != 0) Raylib.UnloadMesh(_mesh);
            // Room to grow: a new GL mesh costs more than a few spare vertices.
            _meshVertices = Math.Min(MaxVertices, Math.Max(4096, _vertices * 3 / 2));
            _meshIndices = Math.Max(12288, _indexCount * 3 / 2);
            var mesh = new Mesh(_meshVertices, _meshIndices / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
            // GL holds the buffers; only the indices stay, which tell drawing to use them.
            Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
            Raylib.MemFree(mesh.Normals); mesh.Normals = null;
            Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
            Raylib.MemFree(mesh.Colors); mesh.Colors = null;
            _mesh = mesh;
        }
        fixed (Vector3* p = _positions) Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, p, _vertices * sizeof(Vector3), 0);
        fixed (Vector3* p = _normals) Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, p, _vertices * sizeof(Vector3), 0);
        fixed (Vector2* p = _uvs) Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexTexCoords, p, _vertices * sizeof(Vector2), 0);
        fixed (Raylib_cs.Color* p = _colors) Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexColors, p, _vertices * sizeof(Raylib_cs.Color), 0);
        fixed (ushort* p = _indices) Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexIndices, p, _indexCount * sizeof(ushort), 0);
        var drawn = _mesh;
        drawn.TriangleCount = _indexCount / 3;
        drawn.VertexCount = _vertices;
        return drawn;
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0) Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }
}

/// <summary>What the pieces of one batch share: everything a draw sends as uniforms, and whether the fog reaches them.</summary>
internal readonly record struct BatchLook(bool Striped, bool Unlit, uint Rgba, Vector4 Stripe, Vector4 StripeColour, bool Clear = false)
{
    // The colour is kept packed: the window library's colour has no equality of its own, and
    // comparing it through the record would box it for every piece of every frame.
    public BatchLook(bool striped, bool unlit, Raylib_cs.Color colour, Vector4 stripe, Vector4 stripeColour, bool clear = false)
        : this(striped, unlit, (uint)(colour.R | colour.G << 8 | colour.B << 16 | colour.A << 24), stripe, stripeColour, clear) { }

    public Raylib_cs.Color Colour => new((byte)Rgba, (byte)(Rgba >> 8), (byte)(Rgba >> 16), (byte)(Rgba >> 24));
}

/// <summary>
/// This frame's batches, one per look met, from a pool that is reused frame after frame. Looks past
/// <see cref="MaxBatches"/> in one frame (pieces whose stripes scroll each on its own) are refused
/// and drawn alone, so the pool never grows with them.
/// </summary>
internal sealed class ItemBatches : IDisposable
{
    public const int MaxBatches = 24;

    readonly List<ItemBatch> _pool = new();
    readonly List<BatchLook> _looks = new();
    int _last = -1;

    /// <summary>Batches in use this frame, with their looks, in the order the looks were first met.</summary>
    public int Count => _looks.Count;
    public BatchLook Look(int i) => _looks[i];
    public ItemBatch Batch(int i) => _pool[i];

    public void Clear()
    {
        for (int i = 0; i < _looks.Count; i++) _pool[i].Clear();
        _looks.Clear();
        _last = -1;
    }

    /// <summary>Adds a piece to the batch of its look; false when it must be drawn alone.</summary>
    public bool TryAdd(in BatchLook look, MeshBuilder shape, in Matrix4x4 world, bool mirrored, Raylib_cs.Color vertexColour, Vector3 eye)
    {
        int i = _last >= 0 && _looks[_last] == look ? _last : _looks.IndexOf(look);
        if (i < 0)
        {
            if (_looks.Count >= MaxBatches) return false;
            i = _looks.Count;
            _looks.Add(look);
            if (_pool.Count <= i) _pool.Add(new ItemBatch());
        }
        _last = i;
        return _pool[i].TryAdd(shape, world, mirrored, vertexColour, eye);
    }

    public void Dispose()
    {
        foreach (var b in _pool) b.Dispose();
        _pool.Clear();
        _looks.Clear();
    }
}
