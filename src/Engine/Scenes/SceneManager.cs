using Engine.Core;

namespace Engine.Scenes;

/// <summary>What turns a scene name into objects: parsing may run off the main thread, building runs on it.</summary>
public interface ISceneLoader
{
    /// <summary>Reads and checks the scene file; thread-safe, touches no objects. Throws with a clear message on error.</summary>
    object Parse(string sceneName);
    /// <summary>Creates the scene's objects from a parse result (main thread).</summary>
    void Build(object parsed, Scene scene);
}

/// <summary>Scenes by name and build index: load (additive or replacing, held at 0.9 until activation), unload.</summary>
public static class SceneManager
{
    public const string DontDestroyOnLoadName = "DontDestroyOnLoad";
    private static readonly List<Scene> _scenes = new();
    private static Scene? _active;
    private static Scene? _ddol;
    private static Scene? _assets;
    private static readonly List<string> _buildList = new();
    // Parses started ahead of their load, by scene name; the next load of that name takes its one.
    private static readonly Dictionary<string, (ISceneLoader Loader, Task<object> Parse)> _prefetched = new(StringComparer.Ordinal);

    /// <summary>Set by the asset module; scene loads fail with a clear error without it.</summary>
    public static ISceneLoader? Loader { get; set; }

    /// <summary>Raised after a scene's objects are built and awake.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static int SceneCount => _scenes.Count;
    public static Scene GetSceneAt(int index) => _scenes[index];
    public static IReadOnlyList<string> BuildScenes => _buildList;

    public static Scene GetActiveScene() => ActiveSceneForNewObjects;

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsHidden) throw new ArgumentException($"scene \"{scene.Name}\" is not loaded", nameof(scene));
        _active = scene;
    }

    /// <summary>The scene new objects go to; an untitled one is made when none is loaded.</summary>
    internal static Scene ActiveSceneForNewObjects
    {
        get
        {
            if (NewObjectsScene is { } forced) return forced;
            if (_active is { IsLoaded: true }) return _active;
            _active = _scenes.FirstOrDefault(s => s.IsLoaded);
            if (_active == null)
            {
                _active = new Scene("Untitled", -1) { IsLoaded = true };
                _scenes.Add(_active);
            }
            return _active;
        }
    }

    /// <summary>While set, new root objects go here instead of the active scene (template originals into the asset scene).</summary>
    internal static Scene? NewObjectsScene { get; set; }

    internal static Scene DontDestroyOnLoadScene => _ddol ??= new Scene(DontDestroyOnLoadName, -1, hidden: true) { IsLoaded = true };

    /// <summary>Holds the originals of loaded templates: present but never active.</summary>
    internal static Scene AssetScene => _assets ??= new Scene("Assets", -1, hidden: true) { IsLoaded = true, IsAssetScene = true };

    /// <summary>The scene names in build order (index = position).</summary>
    public static void SetBuildList(IEnumerable<string> names)
    {
        _buildList.Clear();
        foreach (var n in names)
        {
            if (_buildList.Contains(n)) throw new ArgumentException($"scene \"{n}\" is listed twice in the build list");
            _buildList.Add(n);
        }
    }

    /// <summary>The build index of a scene name (or path ending in the name), -1 when not listed.</summary>
    public static int GetBuildIndex(string sceneNameOrPath)
    {
        var name = Path.GetFileNameWithoutExtension(sceneNameOrPath);
        return _buildList.IndexOf(name);
    }

    public static string? GetSceneNameByBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index] : null;

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes) if (s.Name == name && s.IsLoaded) return s;
        return null;
    }

    public static Scene? GetSceneByBuildIndex(int index)
    {
        foreach (var s in _scenes) if (s.BuildIndex == index && s.IsLoaded && index >= 0) return s;
        return null;
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = GetSceneNameByBuildIndex(buildIndex);
        return name == null ? SceneLoadOperation.Failed($"no scene has build index {buildIndex}") : LoadSceneAsync(name, mode);
    }

    /// <summary>Starts loading; the file is read and checked off the main thread, objects are built on it once activation is allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Loader == null) return SceneLoadOperation.Failed("no scene loader is installed");
        var op = new SceneLoadOperation(name, mode, Loader);
        op.Begin();
        return op;
    }

    /// <summary>
    /// Starts reading and checking a scene file off the main thread now, so that a load of it
    /// asked for a little later finds its data ready (a transition starts it when the cover comes in).
    /// Touches no objects; a failure is reported by that load. Nothing happens without a loader or
    /// while the same scene is already being read ahead.
    /// </summary>
    public static void PrefetchScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var loader = Loader;
        if (loader == null) return;
        lock (_prefetched)
        {
            if (_prefetched.ContainsKey(name)) return;
            _prefetched[name] = (loader, Task.Run(() => loader.Parse(name)));
        }
    }

    /// <summary>Whether a read-ahead of that scene is waiting for its load and has finished reading.</summary>
    internal static bool IsPrefetched(string name)
    {
        lock (_prefetched) return _prefetched.TryGetValue(name, out var ahead) && ahead.Parse.IsCompleted;
    }

    /// <summary>The read-ahead of that scene waiting for its load, left in place; null when none waits.</summary>
    internal static Task<object>? PeekPrefetch(string name)
    {
        lock (_prefetched) return _prefetched.TryGetValue(name, out var ahead) ? ahead.Parse : null;
    }

    /// <summary>The read-ahead of that scene, taken out so it serves one load only.</summary>
    internal static Task<object>? TakePrefetch(string name, ISceneLoader loader)
    {
        lock (_prefetched)
        {
            // A read-ahead made for another loader (the content was swapped meanwhile) is not this load's.
            if (!_prefetched.Remove(name, out var ahead) || !ReferenceEquals(loader, ahead.Loader)) return null;
            return ahead.Parse;
        }
    }

    /// <summary>Loads and builds at once (tools, tests, the first scene).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Loader == null) throw new InvalidOperationException("no scene loader is installed");
        var ahead = TakePrefetch(name, Loader);
        var parsed = ahead != null ? ahead.GetAwaiter().GetResult() : Loader.Parse(name);
        return BuildLoaded(name, mode, parsed);
    }

    internal static Scene BuildLoaded(string name, LoadSceneMode mode, object parsed)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _scenes.ToArray()) if (s.IsLoaded) UnloadNow(s);
        var scene = new Scene(name, GetBuildIndex(name)) { IsLoaded = true };
        _scenes.Add(scene);
        var previousActive = _active;
        _active = scene; // objects built now belong to it
        try { Loader!.Build(parsed, scene); }
        catch
        {
            UnloadNow(scene);
            _active = previousActive is { IsLoaded: true } ? previousActive : null;
            throw;
        }
        if (mode == LoadSceneMode.Additive && previousActive is { IsLoaded: true } && previousActive.Name != "Untitled") _active = previousActive;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        return scene == null ? SceneLoadOperation.Failed($"scene \"{name}\" is not loaded") : UnloadSceneAsync(scene);
    }

    public static AsyncOperation UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        return scene == null ? SceneLoadOperation.Failed($"no loaded scene has build index {buildIndex}") : UnloadSceneAsync(scene);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneUnloadOperation(scene);
        op.Begin();
        return op;
    }

    internal static void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.Roots.ToArray()) if (!root.IsDestroyed) root.DestroyNow();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (_active == scene) _active = null;
        SceneUnloaded?.Invoke(scene);
    }

    internal static void MoveToDontDestroyOnLoad(GameObject root)
    {
        if (root.Scene == DontDestroyOnLoadScene) return;
        root.Scene?.RemoveRoot(root);
        DontDestroyOnLoadScene.AddRoot(root);
        root.SetSceneRecursive(DontDestroyOnLoadScene);
    }

    /// <summary>Roots of all loaded scenes, then of the keep-across-loads scene.</summary>
    internal static IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in _scenes.ToArray())
            if (s.IsLoaded) foreach (var r in s.Roots.ToArray()) yield return r;
        if (_ddol != null) foreach (var r in _ddol.Roots.ToArray()) yield return r;
    }

    internal static IEnumerable<GameObject> AllRootsIncludingHidden()
    {
        foreach (var r in AllRoots()) yield return r;
        if (_assets != null) foreach (var r in _assets.Roots.ToArray()) yield return r;
    }

    /// <summary>Every object of the loaded scenes, depth first; inactive ones only when asked.</summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        // One stack for the walk, not an iterator and a copy of the children per object: the
        // finds run in the frames a throw hits something, over every object of the level.
        // Each object's children are taken when it is reached, as the recursive walk did.
        var stack = new Stack<GameObject>();
        foreach (var root in AllRoots())
        {
            stack.Push(root);
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed) continue;
                if (!includeInactive && !go.ActiveSelf) continue;
                yield return go;
                var children = go.Transform.ChildList;
                for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].GameObject);
            }
        }
    }

    internal static void Reset()
    {
        _scenes.Clear();
        _active = null;
        _ddol = null;
        _assets = null;
        NewObjectsScene = null;
        lock (_prefetched) _prefetched.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
    }
}

internal sealed class SceneLoadOperation : AsyncOperation
{
    private readonly string _name;
    private readonly LoadSceneMode _mode;
    private readonly ISceneLoader? _loader;
    private Task<object>? _parse;

    internal SceneLoadOperation(string name, LoadSceneMode mode, ISceneLoader? loader)
    {
        _name = name;
        _mode = mode;
        _loader = loader;
    }

    public static AsyncOperation Failed(string error)
    {
        var op = new SceneLoadOperation("", LoadSceneMode.Additive, null);
        Log.Error($"scene operation failed: {error}");
        op.FailNow(error);
        return op;
    }

    private void FailNow(string error) { Error = error; Progress = 1f; IsDone = true; }

    internal void Begin()
    {
        var loader = _loader!;
        var name = _name;
        var ahead = SceneManager.TakePrefetch(name, loader);
        _parse = Task.Run(() =>
        {
            try
            {
                var result = ahead != null ? ahead.GetAwaiter().GetResult() : loader.Parse(name);
                Progress = 0.9f; // a held-back load pauses here
                return result;
            }
            catch (Exception e)
            {
                // Known as soon as the data would have been: the error is set before the progress,
                // so a caller waiting for 0.9 on the main thread sees it at once.
                Error = e.Message;
                Progress = 0.9f;
                throw;
            }
        });
        Enqueue();
    }

    protected override bool Poll()
    {
        if (_parse == null) return false;
        // Headless runs must repeat frame for frame, so the load finishes on the first frame
        // after it was asked for, however long the background read took.
        if (!_parse.IsCompleted && Application.IsHeadless) ((IAsyncResult)_parse).AsyncWaitHandle.WaitOne();
        if (!_parse.IsCompleted) return false;
        if (_parse.IsFaulted)
        {
            var msg = _parse.Exception?.GetBaseException().Message ?? "unknown error";
            Log.Error($"scene \"{_name}\" failed to load: {msg}");
            Finish(msg);
            return true;
        }
        if (!AllowSceneActivation) return false;
        try { SceneManager.BuildLoaded(_name, _mode, _parse.Result); }
        catch (Exception e)
        {
            Log.Error($"scene \"{_name}\" failed to build: {e.Message}");
            Finish(e.Message);
            return true;
        }
        Finish();
        return true;
    }
}

internal sealed class SceneUnloadOperation : AsyncOperation
{
    private readonly Scene _scene;
    internal SceneUnloadOperation(Scene scene) => _scene = scene;
    internal void Begin() { Progress = 0f; Enqueue(); }

    protected override bool Poll()
    {
        SceneManager.UnloadNow(_scene);
        Finish();
        return true;
    }
}
