using Engine.Scenes;

namespace Engine.Core;

/// <summary>Where engine modules hook into the frame.</summary>
public enum FramePhase
{
    /// <summary>After the input poll, before fixed steps (UI event system).</summary>
    Input,
    /// <summary>After every FixedUpdate of a fixed step (physics, contacts).</summary>
    FixedStep,
    /// <summary>After routines resume (tweens).</summary>
    Tweens,
    /// <summary>After LateUpdate, before rendering.</summary>
    PreRender,
    /// <summary>After end-of-frame routines, before destroys.</summary>
    EndOfFrame,
}

/// <summary>
/// The frame loop and the registry of live behaviours. One frame:
/// input, fixed steps, Update, routines, tweens, LateUpdate, render, end-of-frame routines, destroys.
/// </summary>
public static class Runtime
{
    private static readonly List<Behaviour> _active = new();      // OnEnable ran
    // The active behaviours that override each per-frame callback, in the same order as _active,
    // so a frame walks only those instead of every live behaviour.
    private static readonly List<Behaviour> _fixedUpdates = new();
    private static readonly List<Behaviour> _updates = new();
    private static readonly List<Behaviour> _lateUpdates = new();
    private static readonly List<Behaviour> _pendingStart = new();
    private static readonly List<EngineObject> _destroyQueue = new();
    private static readonly Dictionary<FramePhase, List<Action>> _systems = new();
    private static readonly List<Action> _resetHooks = new();
    private static Behaviour[] _iter = new Behaviour[64];
    private static int _constructionDepth;
    private static float _fixedAccumulator;
    private static bool _wasPaused;

    public static IPlatform? Platform { get; private set; }
    public static bool QuitRequested { get; internal set; }
    public static bool InFixedStep { get; private set; }

    /// <summary>Raised when a behaviour callback throws; the frame goes on.</summary>
    public static event Action<Behaviour?, Exception>? CallbackFailed;

    public static int ActiveBehaviourCount => _active.Count;

    /// <summary>Installs the host; call once before stepping.</summary>
    public static void Boot(IPlatform platform)
    {
        Platform = platform;
        if (Application.TargetFrameRate > 0) platform.SetTargetFrameRate(Application.TargetFrameRate);
    }

    /// <summary>Adds an engine module's work to a phase of every frame.</summary>
    public static void RegisterSystem(FramePhase phase, Action tick)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new List<Action>();
        if (!list.Contains(tick)) list.Add(tick);
    }

    public static void UnregisterSystem(FramePhase phase, Action tick)
    {
        if (_systems.TryGetValue(phase, out var list)) list.Remove(tick);
    }

    /// <summary>A static reset that runs on every <see cref="Reset"/> (register once, from a static constructor).</summary>
    public static void RegisterReset(Action reset)
    {
        lock (_resetHooks) if (!_resetHooks.Contains(reset)) _resetHooks.Add(reset);
    }

    /// <summary>
    /// While set, each frame takes its length and its input from here instead of the host's clock
    /// and devices (a replay); frames run on the host's own once it has none left.
    /// </summary>
    public static IFrameSource? FrameSource { get; set; }

    /// <summary>Told, after each frame's input is read, the real seconds the frame lasts and that input (a recorder).</summary>
    public static event Action<float, Input.RawInput>? FrameRead;

    /// <summary>Game seconds gathered towards the next fixed step; a replay restores it where its recording began.</summary>
    public static float FixedAccumulator { get => _fixedAccumulator; set => _fixedAccumulator = value; }

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds; without <paramref name="render"/>
    /// the frame is not drawn (a replay hurrying through what nobody needs to watch).
    /// </summary>
    public static void Step(float realDelta, bool render = true)
    {
        Input.RawInput played = default;
        bool fromSource = FrameSource != null && FrameSource.TryNext(ref realDelta, out played);
        Time.Advance(realDelta);
        CheckPause();

        // 1. input
        if (fromSource) Input.Input.Feed(played);
        else Platform?.PollInput();
        FrameRead?.Invoke(realDelta, Input.Input.Raw);
        RunSystems(FramePhase.Input);

        // 2. fixed steps in game time
        RunPendingStarts();
        _fixedAccumulator += Time.DeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && guard++ < 20)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            InFixedStep = true;
            try
            {
                Dispatch(_fixedUpdates, CallbackMask.FixedUpdate);
                RunSystems(FramePhase.FixedStep);
            }
            finally { InFixedStep = false; }
        }
        if (guard >= 20) _fixedAccumulator = 0f;

        // 3. Update
        RunPendingStarts();
        Dispatch(_updates, CallbackMask.Update);

        // 4. routines, and scene/resource loads finishing
        Coroutines.ResumeFrame();
        AsyncOperation.ProcessMainThread();

        // 5. tweens
        RunSystems(FramePhase.Tweens);

        // 6. LateUpdate
        Dispatch(_lateUpdates, CallbackMask.LateUpdate);
        RunSystems(FramePhase.PreRender);

        // 7. render
        if (render) Platform?.Render();

        // 8. end of frame
        Coroutines.ResumeEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);

        // 9. destroys
        ProcessDestroyQueue();
    }

    /// <summary>Tells every behaviour the app quits (OnApplicationQuit).</summary>
    public static void Quit()
    {
        Dispatch(_active, CallbackMask.Quit);
    }

    private static void CheckPause()
    {
        if (Platform == null) return;
        bool paused = !Platform.IsFocused || Platform.IsMinimized;
        bool focused = Platform.IsFocused;
        if (focused != Application.IsFocused)
        {
            Application.IsFocused = focused;
            DispatchFocus(focused);
        }
        if (paused != _wasPaused)
        {
            _wasPaused = paused;
            Application.IsPaused = paused;
            DispatchPause(paused);
        }
    }

    /// <summary>Sends pause or resume to every active behaviour (also used by hosts and tests).</summary>
    public static void DispatchPause(bool paused)
    {
        int n = Snapshot(_active);
        for (int i = 0; i < n; i++)
        {
            var b = _iter[i];
            if ((b.Callbacks & CallbackMask.Pause) == 0 || !b.EnabledCalled) continue;
            Invoke(b, static (x, p) => x.OnApplicationPause(p), paused);
        }
        Array.Clear(_iter, 0, n);
    }

    private static void DispatchFocus(bool focused)
    {
        int n = Snapshot(_active);
        for (int i = 0; i < n; i++)
        {
            var b = _iter[i];
            if ((b.Callbacks & CallbackMask.Focus) == 0 || !b.EnabledCalled) continue;
            Invoke(b, static (x, f) => x.OnApplicationFocus(f), focused);
        }
        Array.Clear(_iter, 0, n);
    }

    private static int Snapshot(List<Behaviour> list)
    {
        int n = list.Count;
        if (_iter.Length < n) _iter = new Behaviour[Math.Max(n, _iter.Length * 2)];
        list.CopyTo(_iter);
        return n;
    }

    private static void Dispatch(List<Behaviour> list, CallbackMask which)
    {
        int n = Snapshot(list);
        for (int i = 0; i < n; i++)
        {
            var b = _iter[i];
            if ((b.Callbacks & which) == 0 || !b.EnabledCalled || b.IsDestroyed) continue;
            if (which != CallbackMask.Quit && !b.Started) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.FixedUpdate: b.FixedUpdate(); break;
                    case CallbackMask.Update: b.Update(); break;
                    case CallbackMask.LateUpdate: b.LateUpdate(); break;
                    case CallbackMask.Quit: b.OnApplicationQuit(); break;
                }
            }
            catch (Exception e) { Report(b, e); }
        }
        Array.Clear(_iter, 0, n);
    }

    private static void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list) || list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Report(null, e); }
        }
    }

    private static void RunPendingStarts()
    {
        // Start may create objects that need Start too: loop until none are left.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || b.IsDestroyed) continue;
                if (!b.EnabledCalled) { continue; } // started when it is next enabled
                b.Started = true;
                Invoke(b, static (x, _) => x.Start(), 0);
            }
        }
    }

    internal static void Report(Behaviour? b, Exception e)
    {
        var where = b == null ? "engine system" : $"{b.GetType().Name} on \"{b.GameObjectOrNull?.Name}\"";
        Log.Error($"exception in {where}: {e}");
        CallbackFailed?.Invoke(b, e);
    }

    private static void Invoke<T>(Behaviour b, Action<Behaviour, T> call, T arg)
    {
        try { call(b, arg); }
        catch (Exception e) { Report(b, e); }
    }

    // ---- construction (templates and clones set fields before Awake) ----

    internal static void BeginConstruction() => _constructionDepth++;

    /// <summary>Ends a construction block and wakes the tree (Awake, OnEnable) where it is active.</summary>
    internal static void EndConstruction(GameObject root)
    {
        _constructionDepth--;
        if (_constructionDepth == 0) ActiveChanged(root);
    }

    internal static bool Constructing => _constructionDepth > 0;

    // ---- registry ----

    internal static void BehaviourAdded(Behaviour b)
    {
        if (Constructing) return;
        if (b.GameObject.ActiveInHierarchy) Wake(b);
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        if (Constructing) return;
        if (!b.GameObject.ActiveInHierarchy) return;
        if (!b.Awoken) { Wake(b); return; }
        if (b.Enabled && !b.EnabledCalled) Enable(b);
        else if (!b.Enabled && b.EnabledCalled) Disable(b);
    }

    private static void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static (x, _) => x.Awake(), 0);
            if (b.IsDestroyed || b.IsPendingDestroy && !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled && b.GameObject.ActiveInHierarchy) Enable(b);
    }

    private static void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        b.RegistryIndex = _active.Count;
        _active.Add(b);
        var mask = b.Callbacks;
        if ((mask & CallbackMask.FixedUpdate) != 0) _fixedUpdates.Add(b);
        if ((mask & CallbackMask.Update) != 0) _updates.Add(b);
        if ((mask & CallbackMask.LateUpdate) != 0) _lateUpdates.Add(b);
        if (!b.Started) _pendingStart.Add(b);
        Invoke(b, static (x, _) => x.OnEnable(), 0);
    }

    private static void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        RemoveActive(b);
        Invoke(b, static (x, _) => x.OnDisable(), 0);
    }

    private static void RemoveActive(Behaviour b)
    {
        int i = b.RegistryIndex;
        if (i < 0 || i >= _active.Count || _active[i] != b) i = _active.IndexOf(b);
        if (i < 0) return;
        _active.RemoveAt(i);
        for (int k = i; k < _active.Count; k++) _active[k].RegistryIndex = k;
        b.RegistryIndex = -1;
        var mask = b.Callbacks;
        if ((mask & CallbackMask.FixedUpdate) != 0) _fixedUpdates.Remove(b);
        if ((mask & CallbackMask.Update) != 0) _updates.Remove(b);
        if ((mask & CallbackMask.LateUpdate) != 0) _lateUpdates.Remove(b);
    }

    /// <summary>Re-evaluates enable state for a subtree after activation, parenting or scene changes.</summary>
    internal static void ActiveChanged(GameObject go)
    {
        if (Constructing) return;
        bool active = go.ActiveInHierarchy;
        // Copy the component list: Awake may add components. Pooled objects go on and off every
        // few frames, so the copies are rented, not made.
        var list = go.ComponentsInternal;
        int n = list.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
                if (active)
                {
                    if (!b.Awoken) Wake(b);
                    else if (b.Enabled && !b.EnabledCalled) Enable(b);
                }
                else if (b.EnabledCalled) Disable(b);
            }
        }
        finally
        {
            Array.Clear(comps, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(comps);
        }
        if (!active) Coroutines.StopAllOn(go);
        var childList = go.Transform.ChildList;
        int m = childList.Count;
        if (m == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        childList.CopyTo(children);
        try
        {
            for (int i = 0; i < m; i++)
                if (!children[i].GameObject.IsDestroyed) ActiveChanged(children[i].GameObject);
        }
        finally
        {
            Array.Clear(children, 0, m);
            System.Buffers.ArrayPool<Transform>.Shared.Return(children);
        }
    }

    internal static void BehaviourRemoving(Behaviour b)
    {
        if (b.EnabledCalled) Disable(b);
        Coroutines.StopAll(b);
        if (b.Awoken) Invoke(b, static (x, _) => x.OnDestroy(), 0);
        _pendingStart.Remove(b);
    }

    internal static void BeforeObjectDestroyed(GameObject go)
    {
        foreach (var c in go.ComponentsInternal.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) BehaviourRemoving(b);
        foreach (var child in go.Transform.ChildList.ToArray()) BeforeObjectDestroyed(child.GameObject);
    }

    internal static void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private static void ProcessDestroyQueue()
    {
        // Destroys requested from OnDestroy land in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) o.DestroyNow();
        }
        _destroyQueue.Clear();
    }

    /// <summary>
    /// Tears everything down: scenes, objects, routines, loads, systems and every registered
    /// static reset. Each test that boots the game starts from here.
    /// </summary>
    public static void Reset() => ResetCore()?.Dispose();

    /// <summary>
    /// Like <see cref="Reset"/>, but hands the host back instead of disposing it, so the same window
    /// can be booted again (<see cref="Boot"/>) on a fresh game: the level editor's play and return.
    /// </summary>
    public static IPlatform? ResetKeepingPlatform() => ResetCore();

    private static IPlatform? ResetCore()
    {
        foreach (var root in SceneManager.AllRootsIncludingHidden().ToArray())
        {
            try { if (!root.IsDestroyed) root.DestroyNow(); } catch (Exception e) { Log.Error($"reset: {e.Message}"); }
        }
        Action[] hooks;
        lock (_resetHooks) hooks = _resetHooks.ToArray();
        foreach (var h in hooks)
        {
            try { h(); } catch (Exception e) { Log.Error($"reset hook failed: {e.Message}"); }
        }
        _active.Clear();
        _fixedUpdates.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        _pendingStart.Clear();
        _destroyQueue.Clear();
        _systems.Clear();
        _constructionDepth = 0;
        _fixedAccumulator = 0f;
        _wasPaused = false;
        Coroutines.Reset();
        AsyncOperation.Reset();
        SceneManager.Reset();
        Time.Reset();
        Application.Reset();
        LayerMask.ResetToBuiltIns();
        QuitRequested = false;
        CallbackFailed = null;
        FrameRead = null;
        FrameSource = null;
        Log.Enabled = true;
        var platform = Platform;
        Platform = null;
        return platform;
    }
}

/// <summary>Frames played from a recording: each one's real seconds and input.</summary>
public interface IFrameSource
{
    /// <summary>
    /// The next frame's input, and its length in place of the host's <paramref name="realDelta"/>
    /// where the source has one; false when the source gives nothing (the host's devices take over).
    /// </summary>
    bool TryNext(ref float realDelta, out Input.RawInput input);
}
