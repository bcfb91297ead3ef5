/*
 * Ties a part to the one object that carries it and forwards name, tag and component lookups
 * there, so a component holds no copy of them. Attach must run first: until then most forwarding
 * members throw through GameObject.
 */
namespace Engine.Core;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach; destruction here does not clear it, so a set reference does not prove the
    /// owner is alive.
    /// </summary>
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"component {GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Shared with the owner and its other components. Unattached, it reads as "" and ignores
    /// writes instead of throwing.
    /// </summary>
    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject go) => _gameObject = go;
    /// <summary>
    /// For callers that may meet an unattached component, such as the Behaviour.Enabled setter,
    /// which then skips its refresh.
    /// </summary>
    internal GameObject? GameObjectOrNull => _gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called after serialized fields were set by a template load or a clone.</summary>
    protected internal virtual void OnAfterDeserialize() { }

    /// <summary>Called once when the component really goes away (behaviours get OnDestroy first).</summary>
    internal virtual void OnRemoved() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // A transform is not removed alone: destroying it destroys its whole object.
        if (this is Transform) { _gameObject?.DestroyNow(); return; }
        // A live owner does the removal itself; without one, the component marks itself destroyed
        // before OnRemoved runs.
        if (_gameObject != null && !_gameObject.IsDestroyed) _gameObject.RemoveComponentNow(this);
        else { IsDestroyed = true; OnRemoved(); }
    }
}
