/*
 * Ties a list of components to a place in the scene tree. Parent and child links live in the
 * Transform, so activity checks, searches and scene changes walk the tree through it. An object is
 * either a child or listed as a root of its scene, and construction and destruction both branch on
 * that. Adding behaviours, switching activity and destroying are reported to Runtime, which runs
 * the callbacks. Component lookups skip entries marked IsDestroyed.
 */
using Engine.Scenes;

namespace Engine.Core;

/// <summary>A named object in a scene: a transform, a tag, a layer and its components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Order matters: the transform goes in first and GetComponent returns the earliest match.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = Untagged;
    private int _layer;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Creates an object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform? parent)
    {
        Name = name;
        // Attached and listed by hand because AddComponent sends a Transform to ReplaceTransform,
        // which needs an existing one to replace.
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent != null)
        {
            // A child takes its parent's scene and is not added to the root list; only parentless
            // objects are.
            Scene = parent.GameObject.Scene;
            Transform.SetParentRaw(parent);
        }
        else
        {
            Scene = SceneManager.ActiveSceneForNewObjects;
            Scene.AddRoot(this);
        }
    }

    public Transform Transform { get; private set; }
    public Scene? Scene { get; internal set; }
    /// <summary>
    /// This is the live list, so code that runs callbacks while walking it must copy it first, as a
    /// callback may add or remove components.
    /// </summary>
    internal List<Component> ComponentsInternal => _components;
    public IReadOnlyList<Component> Components => _components;

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public int Layer
    {
        get => _layer;
        set
        {
            // LayerMask.GetMask turns a layer into 1 << layer, and C# takes an int shift count
            // modulo 32, so layer 32 would share its bit with layer 0.
            if (value < 0 || value >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are numbered 0 to 31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // One inactive ancestor is enough: with root on, middle off and leaf on, the leaf
            // yields false although its ActiveSelf is true.
            for (var t = Transform; t != null; t = t.Parent) if (!t.GameObject._activeSelf) return false;
            return Scene == null || Scene.IsLoadedForObjects;
        }
    }

    /// <summary>Activates or deactivates; OnEnable/OnDisable follow for the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be set before ActiveChanged, which reads ActiveInHierarchy. Under an inactive
        // parent only the flag changes and no OnEnable follows.
        _activeSelf = value;
        Runtime.ActiveChanged(this);
    }

    /// <summary>
    /// Does not tell Runtime, so by itself it runs no Awake, OnEnable or OnDisable.
    /// </summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>
    /// With T as Transform this returns the object's current transform, whereas the Type overload
    /// throws.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object \"{Name}\"");
        if (c is Transform t) return ReplaceTransform(t);
        c.Attach(this);
        // Listed before Runtime hears of it, because Awake and OnEnable may run inside
        // BehaviourAdded and can then already find the component.
        _components.Add(c);
        if (c is Behaviour b) Runtime.BehaviourAdded(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Adding a transform subclass (a rect transform) replaces the plain transform, keeping pose,
    /// parent, sibling slot and children; adding one the object already has returns the existing one.
    /// </summary>
    private Component ReplaceTransform(Transform t)
    {
        // True when the present transform is of the requested type or derived from it; the new
        // instance is then dropped. Past this point only a plain Transform may be swapped, and
        // only for a subclass.
        if (t.GetType().IsInstanceOfType(Transform)) return Transform;
        if (t.GetType() == typeof(Transform) || Transform.GetType() != typeof(Transform))
            throw new InvalidOperationException($"\"{Name}\" already has a {Transform.GetType().Name}; it cannot take a {t.GetType().Name}");
        var old = Transform;
        t.Attach(this);
        t.TakeOver(old);
        // Reusing the old slot keeps the component order. The old transform is then marked
        // destroyed, so references still held to it fail IsAlive.
        _components[_components.IndexOf(old)] = t;
        Transform = t;
        old.IsDestroyed = true;
        return t;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree. The search is depth first, so a grandchild
        // under the first child wins over a match on the second child.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a list: for per-frame callers.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, since the recursion shares one list; a parent's components come
    /// before those of its children.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins, and activity is not checked.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with that name (or slash path from a root) in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // For "/A/B/C" the root name is "A" and "B/C" is looked up below it; for "/A" the root
            // itself is the candidate. If a root lacks the path or the match is inactive, later
            // roots of the same name are still tried.
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in SceneManager.AllRoots())
            {
                if (root.Name != rootName) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in SceneManager.AllObjects(false)) if (go.Name == name) return go;
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllObjects(false)) if (go._tag == tag) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in SceneManager.AllObjects(false)) if (go._tag == tag) list.Add(go);
        return list.ToArray();
    }

    /// <summary>
    /// Updates only the Scene references; root lists and enabled state are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.GameObject.SetSceneRecursive(scene);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // OnDisable and OnDestroy run here, before the component is marked and unlisted, so they
        // can still look it up.
        if (c is Behaviour b) Runtime.BehaviourRemoving(b);
        c.IsDestroyed = true;
        c.OnRemoved();
        _components.Remove(c);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Callbacks first for the whole subtree, children before parents, while still attached.
        Runtime.BeforeObjectDestroyed(this);
        DestroyTree();
        // Only the top of the destroyed tree is unlinked; descendants keep their links to it.
        if (Transform.Parent != null) Transform.DetachFromParentForDestroy();
        else Scene?.RemoveRoot(this);
    }

    /// <summary>
    /// Runs no behaviour callbacks, as DestroyNow has already had Runtime do so. The child list is
    /// copied, but the component list is not, so OnRemoved must not add or remove components on
    /// this object, or the enumeration throws.
    /// </summary>
    private void DestroyTree()
    {
        foreach (var child in Transform.ChildList.ToArray()) child.GameObject.DestroyTree();
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.OnRemoved();
        }
        IsDestroyed = true;
    }
}
