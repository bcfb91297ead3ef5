namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns (objects, components, assets). Destroyed objects stay
/// reachable from C# references, so liveness is asked explicitly with <see cref="ObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }
    public virtual string Name { get => _name; set => _name = value ?? ""; }
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the object has really been destroyed (end of frame, or immediately).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a <see cref="Destroy"/> call and the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object, a component or an asset at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!obj.IsAlive() || obj!.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for tools and tear-down, not for gameplay.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>Keeps a root object (or the root of a child) loaded when scenes change.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (!go.IsAlive()) return;
        var root = go!.Transform.Root.GameObject;
        Scenes.SceneManager.MoveToDontDestroyOnLoad(root);
    }

    /// <summary>Clones an object or a component's object (with its whole tree).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false);

    /// <summary>Clones as a child of <paramref name="parent"/>; the clone keeps its local transform.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var clone = Cloner.Instantiate(original, parent, false);
        var t = clone switch { GameObject g => g.Transform, Component c => c.Transform, _ => null };
        if (t != null) { t.Position = position; t.Rotation = rotation; }
        return clone;
    }

    /// <summary>The first active, enabled component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Scenes.SceneManager.AllObjects(includeInactive))
        {
            foreach (var c in go.ComponentsInternal)
                if (c is T t && c.IsAlive() && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Scenes.SceneManager.AllObjects(includeInactive))
            foreach (var c in go.ComponentsInternal)
                if (c is T t && c.IsAlive() && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        return list;
    }
}

public static class ObjectExtensions
{
    /// <summary>The one live test: false for null, for destroyed objects and for components of destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
