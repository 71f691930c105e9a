using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>Triangles baked from an animated mesh, in the mesh object's local space.</summary>
public sealed class BakedMesh
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();

    public CollisionMesh ToCollisionMesh() => new(vertices, triangles) { name = "Baked" };
}

/// <summary>
/// An animated mesh made of posed parts: every part is a box on a bone (a transform under this
/// object), drawn by the part's own renderer. <see cref="BakeMesh"/> takes the shape of the
/// current pose. Without this component the parts are not drawn.
/// </summary>
public class SkinnedMeshRenderer : MonoBehaviour
{
    /// <summary>The parts, each a unit cube scaled and posed by its transform.</summary>
    public List<MeshRenderer> parts = new();

    protected override void OnEnable() { foreach (var p in parts) if (p.Alive()) p.enabled = true; }
    protected override void OnDisable() { foreach (var p in parts) if (p.Alive()) p.enabled = false; }

    /// <summary>Writes the current pose's triangles (in this object's local space) into <paramref name="mesh"/>.</summary>
    public void BakeMesh(BakedMesh mesh)
    {
        var verts = new List<Vector3>(parts.Count * 8);
        var tris = new List<int>(parts.Count * 36);
        var box = CollisionMesh.Box(Vector3.One);
        foreach (var part in parts)
        {
            if (!part.Alive()) continue;
            // Part corners in world space, then back into this object's frame.
            var m = part.transform.localToWorldMatrix;
            int baseIndex = verts.Count;
            foreach (var v in box.vertices) verts.Add(transform.InverseTransformPoint(Vector3.Transform(v, m)));
            foreach (var t in box.triangles) tris.Add(baseIndex + t);
        }
        mesh.vertices = verts.ToArray();
        mesh.triangles = tris.ToArray();
    }
}

/// <summary>
/// Gives an animated mesh a collider of the shape it has on its first frame. With
/// <see cref="invisibleCollider"/> the mesh itself is removed and only the collider stays
/// (an invisible barrier shaped by the level designer).
/// </summary>
public class skinnedCollider : MonoBehaviour
{
    public bool invisibleCollider = true;
    public BakedMesh? bakedMesh;
    public SkinnedMeshRenderer? skinnedMeshRenderer;

    protected override void Start()
    {
        bakedMesh = new BakedMesh();
        skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        skinnedMeshRenderer?.BakeMesh(bakedMesh);
        var mc = gameObject.AddComponent<MeshCollider>();
        mc.sharedMesh = bakedMesh.ToCollisionMesh();
        if (invisibleCollider && skinnedMeshRenderer != null) Destroy(skinnedMeshRenderer);
    }
}
