/*
 * Keeps local position, rotation and scale as the source of truth and derives world values from
 * them on demand. Setters write local values and call MarkDirty, which flags the whole subtree;
 * world getters call Refresh, which brings the ancestors up to date first. World setters convert
 * their value into the parent's space and go through the local setters. SetParent moves an object
 * between child lists or the scene's roots, and starts or stops it when its effective active state
 * changes.
 */
using System.Numerics;

namespace RampRider.Engine;

/// <summary>
/// Position, rotation and scale in a parent–child tree. World values are cached and recomputed
/// when this transform or one of its ancestors changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    /// <summary>
    /// Starts true so the first world read computes the cache. A clean transform has only clean
    /// ancestors, because Refresh works from the parent down and MarkDirty reaches every
    /// descendant.
    /// </summary>
    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _worldScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped on every change to this transform or an ancestor; the renderer and physics use it.</summary>
    public int Version { get; private set; }

    internal Transform(GameObject owner) { gameObject = owner; name = owner.name; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: reparenting or reordering children while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles
    {
        get => VecUtil.ToEuler(_localRotation);
        // The hint is stored after the assignment because the setter normalizes the rotation, and
        // TryGetEulerHint compares with that stored value exactly.
        set { localRotation = VecUtil.Euler(value); _eulerHint = value; _eulerHintRotation = _localRotation; _hasEulerHint = true; }
    }

    // The angles last written through localEulerAngles, valid while the rotation is still the one they
    // made. Angle tweens continue from them numerically (-30 stays -30 instead of coming back as 330).
    Vector3 _eulerHint;
    Quaternion _eulerHintRotation;
    bool _hasEulerHint;

    internal bool TryGetEulerHint(out Vector3 euler)
    {
        euler = _eulerHint;
        // A later write that changes the rotation makes the comparison fail, so stale angles are
        // not handed out and no setter has to clear the hint.
        return _hasEulerHint && _eulerHintRotation == _localRotation;
    }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            // With the parent at x = 10 and scaled by 2, a world x of 14 is stored as local (14 -
            // 10) / 2 = 2.
            if (_parent == null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left.
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => VecUtil.ToEuler(rotation);
        set => rotation = VecUtil.Euler(value);
    }

    public Vector3 lossyScale { get { Refresh(); return _worldScale; } }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }
    /// <summary>
    /// Writes the position field directly because the rotation setter marks the subtree dirty for
    /// both, saving a second walk.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { _localPosition = pos; localRotation = rot; }

    public Vector3 TransformPoint(Vector3 local) { Refresh(); return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation); }
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        // Undoes TransformPoint in reverse order: offset, rotation, then scale.
        return new Vector3(Div(v.X, _worldScale.X), Div(v.Y, _worldScale.Y), Div(v.Z, _worldScale.Z));
    }
    /// <summary>
    /// Only rotation is applied, so position and scale do not affect a direction and its length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// An axis with practically zero scale has no inverse; it gives 0 instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : Vector3.Transform(delta, rotation);

    /// <summary>Rotates by Euler degrees about local axes (or world axes when <paramref name="worldSpace"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false) => Rotate(VecUtil.Euler(eulerDegrees), worldSpace);

    /// <summary>Turns by <paramref name="turn"/>, about the local axes or the world's.</summary>
    public void Rotate(Quaternion turn, bool worldSpace = false)
    {
        // In a quaternion product the right factor acts first, so the turn goes on the left for
        // world axes and on the right for the object's own.
        if (worldSpace) rotation = turn * rotation;
        else localRotation = _localRotation * turn;
    }

    public void Rotate(float x, float y, float z, bool worldSpace = false) => Rotate(new Vector3(x, y, z), worldSpace);

    public void LookAt(Vector3 worldTarget) => rotation = VecUtil.LookRotation(worldTarget - position, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // anything changes, so a throw leaves the tree as it was, and it keeps the upward walks
        // from looping forever.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"{name} cannot be parented under its own child");
        bool wasActive = gameObject.activeInHierarchy;
        // World values must be read before the move, while the old parent still defines them.
        // Scale is not restored: localScale stays, so lossyScale can change under the new parent.
        Vector3 wp = position; Quaternion wr = rotation;
        SetParentInternal(newParent, worldPositionStays);
        if (worldPositionStays) { rotation = wr; position = wp; }
        bool isActive = gameObject.activeInHierarchy;
        // Compares the effective state, so moving an active object under an inactive parent
        // deactivates it, while a move between two active parents triggers nothing.
        if (wasActive != isActive)
        {
            if (isActive) Lifecycle.Activate(gameObject);
            else Lifecycle.Deactivate(gameObject);
        }
    }

    internal void SetParentInternal(Transform? newParent, bool worldPositionStays)
    {
        // An object is listed either under its parent or among the scene roots, so it leaves one
        // before joining the other. The loop check and activation belong to SetParent.
        if (_parent != null) _parent._children.Remove(this);
        else SceneManager.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            gameObject.scene = newParent.gameObject.scene;
        }
        else SceneManager.AddRoot(gameObject);
        MarkDirty();
    }

    /// <summary>
    /// Changes only the list; the child's own parent reference stays.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index counts positions after this one is taken out: moving A to 1 in A, B, C gives
        // B, A, C. The clamp lets int.MaxValue mean the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child by name, or a path such as "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Names must match exactly, and the first of several children with the same name wins.
            foreach (var c in cur!._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child beats a direct child further on.
            var f = c.FindDeep(childName);
            if (f != null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Counts a transform as its own child; Input relies on this to let a modal owner read its
        // own input.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        Version++;
        // Already dirty still means walking the children, because their Version must rise with
        // each change.
        if (_dirty) { foreach (var c in _children) c.MarkDirtyFromParent(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        Version++;
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyFromParent();
    }

    void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            // Normalizing at each level keeps rounding errors from building up down a deep tree.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // Scales multiply axis by axis without regard to the local rotation, so a turned child
            // under an uneven parent is not sheared.
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        // System.Numerics treats vectors as rows, so the leftmost matrix acts first: scale,
        // rotate, then move, matching TransformPoint.
        _localToWorld = Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        _dirty = false;
    }
}
