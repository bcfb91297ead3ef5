using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Ads;
using Engine.Analytics;
using Engine.Animation;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Core;

/// <summary>
/// Compiles on a worker thread the code that precompiled (ReadyToRun) images cannot hold: the
/// framework's collections over the engine's own structs and over value tuples, and the engine's
/// generic types over the framework's numbers. Without it the start-up frames compile them one by
/// one on the main thread as they are first used (hundreds of methods, tens of milliseconds). It
/// only runs the collections on throwaway data of its own, so what the game does is the same with
/// or without it.
/// </summary>
public static class JitWarmUp
{
    private static Task? _running;

    /// <summary>
    /// Starts the warm-up on a background thread, once, and returns at once; <paramref name="more"/>
    /// (the game's own types, through the helpers below) runs after the engine's.
    /// </summary>
    public static void OnWorker(Action? more = null)
    {
        if (_running != null) return;
        _running = Task.Factory.StartNew(() =>
        {
            try { Run(); more?.Invoke(); }
            catch (Exception) { /* what is left compiles on first use, as without the warm-up */ }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    internal static void Run()
    {
        // The frame loop and input.
        DictionaryOf<FramePhase, object>(FramePhase.Input);
        DictionaryOf<string, CallbackMask>("a");
        ListOf<KeyCode>();
        SetOf(KeyCode.A);
        SetOf(AdKind.Rewarded);
        // Enum parsing is shared by every enum of one underlying type: the tables and templates parse int enums.
        Enum.TryParse<KeyCode>("A", out _);
        _ = Enum.Parse<KeyCode>("A");
        _ = Enum.GetValues<KeyCode>().Length + Enum.GetNames<KeyCode>().Length;
        _ = Enum.IsDefined(KeyCode.A);

        // The first event written to the log, and the snapshot a level entry records of the store.
        using (var json = new Utf8JsonWriter(new ArrayBufferWriter<byte>(256)))
            AnalyticsLog.WriteJson(json, new AnalyticsEvent(1, DateTime.UtcNow, Guid.NewGuid(), AnalyticsKind.Design, "a", 1.0,
                new Dictionary<string, string> { ["a"] = "b" }));
        PlayerPrefs.SnapshotOf(new Dictionary<string, PlayerPrefs.Entry> { ["a"] = default, ["b"] = default });

        // Drawing, the interface and the store.
        ListOf<DrawItem>(sort: true);
        ListOf<UISystem.Item>();
        ListOf<ImageQuad>();
        ListOf<Color>();
        ListOf<Vector2>();
        ListOf<Vector3>();
        ListOf<float>();
        ListOf<int>();
        ListOf<StoredValue>();
        ListOf<JsonElement>();
        ListOf<AnimatorCondition>();
        ListOf<AnimationEvent>();
        ListOf<(float, Quaternion)>();
        ListOf<(float, Vector3)>();
        ListOf<(object, Vector2)>();
        ListOf<(int, object)>();
        ListOf<(int, float)>();
        ListOf<(int, int)>();
        ListOf<(object, object)>();
        ListOf<(object, object, Matrix4x4, Vector3)>();
        ListOf<(int, int, object, object, object)>();
        ListOf<(object, JsonElement, object)>();

        DictionaryOf<(int, int, int), int>((1, 2, 3));
        DictionaryOf<string, Color>("a");
        DictionaryOf<string, float>("a");
        DictionaryOf<string, int>("a");
        DictionaryOf<string, Vector4>("a");
        DictionaryOf<string, JsonElement>("a");
        DictionaryOf<string, (object, object)>("a");
        DictionaryOf<string, PlayerPrefs.Entry>("a");
        DictionaryOf<string, PlayerPrefs.Entry?>("a");
        DictionaryOf<int, object>(1);
        DictionaryOf<ulong, object>(1);
        DictionaryOf<ulong, int>(1);
        DictionaryOf<ulong, (object, object)>(1);

        SetOf(1);
        SetOf(1UL);
        SetOf(((object)"a", (object)"b"));
        SetOf((1u, true, false, true, false));

        StackOf<Rect>();
        StackOf<int>();
        StackOf<(object, bool)>();
        QueueOf<(object, object)>();
        QueueOf<RawInput>();

        foreach (var t in new[] { typeof(Tweener<float>), typeof(Tweener<Vector2>), typeof(Tweener<Vector3>), typeof(Tweener<Vector4>), typeof(Tweener<Color>) })
            PrepareDeclared(t);
    }

    /// <summary>A list's common calls; enough items to grow it and, with <paramref name="sort"/>, to sort it the way long lists are sorted.</summary>
    public static void ListOf<T>(bool sort = false)
    {
        var list = new List<T>();
        for (int i = 0; i < 20; i++) list.Add(default!);
        list[0] = list[1];
        list.Insert(0, default!);
        list.RemoveAt(0);
        list.AddRange(list.ToArray());
        list.CopyTo(new T[list.Count], 0);
        foreach (var _ in list) { }
        if (sort) list.Sort((_, _) => 0);
        list.Clear();
    }

    /// <summary>A dictionary's common calls, with <paramref name="key"/> as its one key.</summary>
    public static void DictionaryOf<TKey, TValue>(TKey key) where TKey : notnull
    {
        var map = new Dictionary<TKey, TValue>();
        map[key] = default!;
        map.TryAdd(key, default!);
        _ = map.TryGetValue(key, out _) && map.ContainsKey(key);
        foreach (var pair in map) _ = pair.Key;
        foreach (var _ in map.Values) { }
        map.EnsureCapacity(64);
        map.Remove(key);
        map.Clear();
    }

    /// <summary>A set's common calls.</summary>
    public static void SetOf<T>(T item)
    {
        var set = new HashSet<T> { item };
        _ = set.Contains(item);
        foreach (var _ in set) { }
        set.EnsureCapacity(64);
        set.Remove(item);
        set.Clear();
    }

    public static void StackOf<T>()
    {
        var stack = new Stack<T>();
        for (int i = 0; i < 8; i++) stack.Push(default!);
        while (stack.Count > 0) stack.Pop();
        stack.Clear();
    }

    public static void QueueOf<T>()
    {
        var queue = new Queue<T>();
        for (int i = 0; i < 8; i++) queue.Enqueue(default!);
        foreach (var _ in queue) { }
        while (queue.Count > 0) queue.Dequeue();
        queue.Clear();
    }

    /// <summary>
    /// Compiles every method a closed generic type declares without running any (for types whose
    /// methods act on shared state). Only for types without a static constructor: compiling may run it.
    /// </summary>
    public static void PrepareDeclared(Type closed)
    {
        var args = closed.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var m in closed.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(closed.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m is System.Reflection.ConstructorInfo { IsStatic: true }) continue;
            RuntimeHelpers.PrepareMethod(m.MethodHandle, args);
        }
    }
}
