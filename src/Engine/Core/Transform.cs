using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale in a parent/child tree. Children are kept in sibling order,
/// which is also draw order for UI. World matrices are cached and invalidated down the tree.
/// Axes: +X right, +Y up, +Z forward.
/// </summary>
public class Transform : Component
{
    [SerializeField] private Vector3 localPosition;
    [SerializeField] private Quaternion localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 localScale = Vector3.One;

    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;
    // World rotation, kept like the matrix: bones and bodies deep in a tree read it many times a step.
    private Quaternion _rotation = Quaternion.Identity;
    private bool _rotationDirty = true;

    // A mark takes a number larger than any given before, from one counter shared by all
    // transforms (templates are built on workers too).
    private static long _stamps;
    private long _stamp;

    /// <summary>
    /// Changes whenever this transform's world pose may have: a change of its own or of any
    /// transform above it (the newest mark along the chain to the root). Unchanged, nothing moved.
    /// </summary>
    public long Version
    {
        get
        {
            long v = _stamp;
            for (var p = _parent; p != null; p = p._parent) if (p._stamp > v) v = p._stamp;
            return v;
        }
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>
    /// The matrix is invalidated before the hook runs, so an override that reads world values sees
    /// the new position.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); OnLocalPositionSet(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // System.Numerics uses row vectors, so the leftmost factor applies first: scale,
                // rotation, translation, then the parent. With scale 2 and position x 5, local x 1
                // becomes 7; under a parent at x 10 it becomes 17.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, gives identity, so points
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? localPosition : LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) { _rotationDirty = false; return localRotation; }
            if (_rotationDirty)
            {
                _rotation = Quaternion.Normalize(_parent.Rotation * localRotation);
                _rotationDirty = false;
            }
            return _rotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>World scale as far as it can be told apart from rotation.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies per axis and ignores rotations in between: local (2,1,1) under a parent
            // of (3,1,1) gives (6,1,1).
            for (var p = _parent; p != null; p = p._parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Rotation only: unlike TransformPoint, scale and position have no effect, so the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Moves along world axes, whatever the rotation.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;
    /// <summary>
    /// The new turn is the right factor and so applies first, which makes it a turn about the
    /// object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);
    /// <summary>
    /// Keeps the current rotation when the point is within about 1e-6 units, where there is no
    /// usable direction.
    /// </summary>
    public void LookAt(Vector3 worldPoint) { var d = worldPoint - Position; if (d.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(d, Vector3.UnitY); }
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { Position = p; Rotation = r; }

    /// <summary>
    /// Sets the world rotation, then the world position, as the two setters would, but marks the
    /// tree below once (physics writes every moving body's pose each step).
    /// </summary>
    internal void SetWorldPose(Quaternion rotation, Vector3 position)
    {
        if (_parent == null) { localRotation = Quaternion.Normalize(rotation); localPosition = position; }
        else
        {
            localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
            localPosition = Vector3.Transform(position, _parent.WorldToLocalMatrix);
        }
        MarkDirty();
        OnLocalPositionSet();
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A cycle would make the loops that climb to the root, such as Root and LossyScale, run
        // forever.
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot parent \"{Name}\" under its own descendant \"{parent.Name}\"");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Captured before the links change, because these getters read through the current parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = GameObject.ActiveInHierarchy;
        var oldScene = GameObject.Scene;

        if (_parent != null) _parent.ChildList.Remove(this);
        else oldScene?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else (oldScene ?? Scenes.SceneManager.ActiveSceneForNewObjects).AddRoot(GameObject);
        GameObject.SetSceneRecursive(parent != null ? parent.GameObject.Scene : (oldScene ?? Scenes.SceneManager.ActiveSceneForNewObjects));

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Dividing by the new parent's scale keeps the world scale per axis: 6 under a parent
            // of 3 becomes 2. The field is written directly, hence the MarkDirty. The Rotation and
            // Position setters then convert through the new parent.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            MarkDirty();
            Rotation = wr;
            Position = wp;
        }
        else MarkDirty();

        OnParentChanged(worldPositionStays);
        // Reported last, when links, scene and pose are settled, and only if the move flipped the
        // effective state, as when going from an active parent to an inactive one.
        if (wasActive != GameObject.ActiveInHierarchy) Runtime.ActiveChanged(GameObject);
    }

    /// <summary>
    /// Near-zero parent scale would give huge or infinite results, so the world value is used
    /// undivided.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.ChildList.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.ChildList;
        if (list == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _stamp = Interlocked.Increment(ref _stamps);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/Arm" is still relative to this transform, and ".."
            // climbs one level.
            if (part.Length == 0) continue;
            if (part == "..") { t = t._parent; if (t == null) return null; continue; }
            Transform? next = null;
            // Takes the first match in sibling order and does not backtrack: if that child lacks
            // the rest of the path, a later sibling of the same name is not tried.
            foreach (var c in t.ChildList) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            // A child is tested before its own subtree, and that subtree before the next sibling.
            // The starting transform itself is not tested.
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The path of names from <paramref name="ancestor"/> (exclusive) down to this transform.</summary>
    public string PathFrom(Transform? ancestor)
    {
        var parts = new List<string>();
        // If the ancestor is null or not above this transform, the path starts at the root's name.
        for (var t = this; t != null && t != ancestor; t = t._parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Sets the local position without <see cref="OnLocalPositionSet"/> (layouts that drive it).</summary>
    internal void SetLocalPositionRaw(Vector3 value) { localPosition = value; MarkDirty(); }

    /// <summary>After a write of the local (or world) position; rect transforms derive their anchored position from it.</summary>
    internal virtual void OnLocalPositionSet() { }

    /// <summary>After a re-parent; rect transforms re-place themselves in the new parent's rectangle.</summary>
    internal virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>
    /// Takes the place of <paramref name="old"/> (an object's plain transform being replaced by a
    /// subclass such as a rect transform): same pose, parent, sibling slot and children.
    /// </summary>
    internal void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        _parent = old._parent;
        if (_parent != null)
        {
            int i = _parent.ChildList.IndexOf(old);
            if (i >= 0) _parent.ChildList[i] = this; else _parent.ChildList.Add(this);
        }
        old._parent = null;
        foreach (var c in old.ChildList) { c._parent = this; ChildList.Add(c); }
        old.ChildList.Clear();
        _stamp = Interlocked.Increment(ref _stamps);
        MarkCaches(force: true); // the children's caches were kept under the old transform
        OnTookOver();
    }

    /// <summary>After <see cref="TakeOver"/>.</summary>
    internal virtual void OnTookOver() { }

    protected void MarkDirty()
    {
        _stamp = Interlocked.Increment(ref _stamps);
        MarkCaches(force: false);
    }

    // A cache is only ever made valid after the same cache above it, so a transform whose caches
    // are both marked has nothing unmarked below it: the walk stops there.
    private void MarkCaches(bool force)
    {
        if (!force && _dirty && _rotationDirty) return;
        _dirty = _rotationDirty = true;
        var children = ChildList;
        for (int i = 0; i < children.Count; i++) children[i].MarkCaches(false);
    }

    protected internal override void OnAfterDeserialize()
    {
        // Restored or cloned values bypass the LocalRotation setter, which normally normalizes
        // them.
        localRotation = Quaternion.Normalize(localRotation);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        // Does nothing for a root: the scene's root list is not touched here, and children stay
        // attached.
        if (_parent != null) { _parent.ChildList.Remove(this); _parent = null; }
    }

    /// <summary>
    /// Links without leaving a previous parent, checking for cycles, or updating scene or
    /// activation, so the transform must not be in another ChildList when this is called.
    /// </summary>
    internal void SetParentRaw(Transform? parent)
    {
        _parent = parent;
        parent?.ChildList.Add(this);
        MarkDirty();
    }
}
