using System.Collections;

namespace Engine.Core;

/// <summary>
/// A component with callbacks. Order within a frame: fixed steps, Update, routines, tweens,
/// LateUpdate, render, end-of-frame routines, destroys. Awake and OnEnable run inside
/// instantiation; Start runs before the first Update (or FixedUpdate).
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not yet
    internal int RegistryIndex = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObjectOrNull is { } go && !go.IsDestroyed) Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && EnabledCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>true when the app loses focus or is minimised, false when it comes back.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Physics callbacks, delivered after each physics step (never inside it).
    protected internal virtual void OnCollisionEnter(Engine.Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Engine.Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Engine.Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Engine.Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Engine.Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Engine.Physics.Collider other) { }

    // Which callbacks a type overrides, so the frame loop skips empty ones.
    internal CallbackMask Callbacks => _callbacks ??= CallbackInfo.For(GetType());
    private CallbackMask? _callbacks;

    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine, null);
    public Coroutine StartCoroutine(string name, IEnumerator routine) => Coroutines.Start(this, routine, name);
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);
}

[Flags]
internal enum CallbackMask
{
    None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4, Pause = 8, Focus = 16, Quit = 32,
    CollisionEnter = 64, CollisionStay = 128, CollisionExit = 256,
    TriggerEnter = 512, TriggerStay = 1024, TriggerExit = 2048,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

internal static class CallbackInfo
{
    private static readonly Dictionary<Type, CallbackMask> _cache = new();

    public static CallbackMask For(Type t)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, nameof(Behaviour.FixedUpdate))) m |= CallbackMask.FixedUpdate;
            if (Overrides(t, nameof(Behaviour.Update))) m |= CallbackMask.Update;
            if (Overrides(t, nameof(Behaviour.LateUpdate))) m |= CallbackMask.LateUpdate;
            if (Overrides(t, nameof(Behaviour.OnApplicationPause))) m |= CallbackMask.Pause;
            if (Overrides(t, nameof(Behaviour.OnApplicationFocus))) m |= CallbackMask.Focus;
            if (Overrides(t, nameof(Behaviour.OnApplicationQuit))) m |= CallbackMask.Quit;
            if (Overrides(t, nameof(Behaviour.OnCollisionEnter))) m |= CallbackMask.CollisionEnter;
            if (Overrides(t, nameof(Behaviour.OnCollisionStay))) m |= CallbackMask.CollisionStay;
            if (Overrides(t, nameof(Behaviour.OnCollisionExit))) m |= CallbackMask.CollisionExit;
            if (Overrides(t, nameof(Behaviour.OnTriggerEnter))) m |= CallbackMask.TriggerEnter;
            if (Overrides(t, nameof(Behaviour.OnTriggerStay))) m |= CallbackMask.TriggerStay;
            if (Overrides(t, nameof(Behaviour.OnTriggerExit))) m |= CallbackMask.TriggerExit;
            _cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return mi != null && mi.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Marks a non-public field as part of the object's saved state (templates, clones).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

