using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Pooling;

/// <summary>Behaviours on pooled objects that want to know when they are taken and given back.</summary>
public interface IPoolable
{
    /// <summary>Called after the object was taken from the pool and activated.</summary>
    void OnSpawned();
    /// <summary>Called before the object goes back to the pool and is deactivated.</summary>
    void OnDespawned();
}

/// <summary>One named kind of pooled object, authored with the pool.</summary>
[Serializable]
public class PoolEntry
{
    /// <summary>The name objects are taken by.</summary>
    public string name = "";
    /// <summary>The template cloned for this entry (a template path in scene files).</summary>
    public GameObject? template;
    /// <summary>
    /// In place of <see cref="template"/>: the template's resource path, loaded when the entry is
    /// first needed (<see cref="ObjectPool.Prepare"/> or a spawn), so a scene that lists many
    /// entries loads only the templates a run uses.
    /// </summary>
    public string templatePath = "";
    /// <summary>Clones made, inactive, when the pool wakes.</summary>
    public int preloadCount;
    /// <summary>Most instances alive at once (0: no limit). At the limit the oldest taken one is taken back and reused.</summary>
    public int limit;
}

/// <summary>
/// A pool of reusable objects configured in the scene with named entries. <see cref="Spawn(string)"/>
/// hands out an idle instance of the entry (activated; its <see cref="IPoolable"/> behaviours told),
/// cloning the template when none is idle; <see cref="Despawn(GameObject)"/> takes it back:
/// deactivated and parented under the pool's object. Instances destroyed by others are forgotten.
/// </summary>
public class ObjectPool : Behaviour
{
    public List<PoolEntry> entries = new();

    private sealed class Bucket
    {
        public required PoolEntry Entry;
        public readonly List<GameObject> Idle = new();
        public readonly List<GameObject> Out = new(); // oldest first
    }

    private sealed class Record
    {
        public required Bucket Bucket;
        public bool Spawned;
        public int Generation;
    }

    private struct Timer
    {
        public GameObject Go;
        public int Generation;
        public float At;
    }

    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, Record> _records = new(ReferenceEqualityComparer.Instance);
    private readonly List<Timer> _timers = new();
    private readonly Stack<List<IPoolable>> _notifyLists = new();
    private bool _built;

    protected internal override void Awake() => Build();

    protected internal override void Update()
    {
        if (_timers.Count == 0) return;
        float now = Time.GameTime;
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            var t = _timers[i];
            if (t.At > now) continue;
            _timers.RemoveAt(i);
            if (t.Go.IsAlive() && _records.TryGetValue(t.Go, out var r) && r.Spawned && r.Generation == t.Generation) Despawn(t.Go);
        }
    }

    protected internal override void OnDestroy()
    {
        _buckets.Clear();
        _records.Clear();
        _timers.Clear();
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var e in entries)
        {
            if (e == null) continue;
            try { AddEntry(e); }
            catch (ArgumentException ex) { Log.Error($"pool \"{Name}\": {ex.Message}"); }
        }
    }

    /// <summary>The entry names, in the order they were added.</summary>
    public IEnumerable<string> EntryNames { get { Build(); return _buckets.Keys; } }

    public bool HasEntry(string name) { Build(); return _buckets.ContainsKey(name); }

    /// <summary>Adds an entry at run time and makes its preloaded clones.</summary>
    public void AddEntry(string name, GameObject template, int preloadCount = 0, int limit = 0)
    {
        var e = new PoolEntry { name = name, template = template, preloadCount = preloadCount, limit = limit };
        Build();
        AddEntry(e);
        if (!entries.Contains(e)) entries.Add(e);
    }

    private void AddEntry(PoolEntry e)
    {
        if (string.IsNullOrEmpty(e.name)) throw new ArgumentException("a pool entry needs a name");
        if (_buckets.ContainsKey(e.name)) throw new ArgumentException($"two pool entries are named \"{e.name}\"");
        if (!e.template.IsAlive())
        {
            if (string.IsNullOrEmpty(e.templatePath)) throw new ArgumentException($"pool entry \"{e.name}\" has no template");
            if (!Templates.Exists(e.templatePath)) throw new ArgumentException($"pool entry \"{e.name}\": no template at \"{e.templatePath}\"");
        }
        if (e.preloadCount < 0 || e.limit < 0) throw new ArgumentException($"pool entry \"{e.name}\": preload count and limit must be 0 or more");
        var b = new Bucket { Entry = e };
        _buckets[e.name] = b;
        int n = e.limit > 0 ? Math.Min(e.preloadCount, e.limit) : e.preloadCount;
        if (n > 0) LoadTemplate(b);
        for (int i = 0; i < n; i++)
        {
            var go = MakeClone(b);
            go.SetActive(false);
            b.Idle.Add(go);
        }
    }

    /// <summary>
    /// Loads the template of an entry that names it by path, so its first spawn clones at once;
    /// false (logged) when it cannot load. An entry with its template already is ready.
    /// </summary>
    public bool Prepare(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Build();
        if (!_buckets.TryGetValue(name, out var b))
            throw new ArgumentException($"pool \"{Name}\" has no entry named \"{name}\" (entries: {string.Join(", ", _buckets.Keys)})", nameof(name));
        try { LoadTemplate(b); return true; }
        catch (InvalidOperationException e) { Log.Error(e.Message); return false; }
    }

    private static void LoadTemplate(Bucket b)
    {
        var e = b.Entry;
        if (e.template.IsAlive() || string.IsNullOrEmpty(e.templatePath)) return;
        e.template = Resources.LoadCore(e.templatePath, typeof(GameObject), out var error) as GameObject
            ?? throw new InvalidOperationException($"pool entry \"{e.name}\": template \"{e.templatePath}\" did not load: {error ?? "not found"}");
    }

    private GameObject MakeClone(Bucket b)
    {
        var go = Instantiate(b.Entry.template!, Transform);
        go.Name = b.Entry.template!.Name;
        _records[go] = new Record { Bucket = b };
        return go;
    }

    /// <summary>Takes an instance of the entry, under the pool's object.</summary>
    public GameObject Spawn(string name) => Spawn(name, null, null, null);

    public GameObject Spawn(string name, Transform? parent) => Spawn(name, parent, null, null);

    public GameObject Spawn(string name, Vector3 position, Quaternion rotation, Transform? parent = null) => Spawn(name, parent, position, rotation);

    /// <summary>
    /// Takes an instance of the entry <paramref name="name"/>: an idle one, or a new clone, or at the
    /// entry's limit the oldest one out. It is parented under <paramref name="parent"/> (keeping its
    /// local pose) or left under the pool, placed at the world pose when given, then activated.
    /// </summary>
    public GameObject Spawn(string name, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(name);
        Build();
        if (!_buckets.TryGetValue(name, out var b))
            throw new ArgumentException($"pool \"{Name}\" has no entry named \"{name}\" (entries: {string.Join(", ", _buckets.Keys)})", nameof(name));
        Prune(b);
        GameObject go;
        if (b.Idle.Count > 0)
        {
            go = b.Idle[^1];
            b.Idle.RemoveAt(b.Idle.Count - 1);
        }
        else if (b.Entry.limit > 0 && b.Out.Count >= b.Entry.limit)
        {
            Despawn(b.Out[0]);
            go = b.Idle[^1];
            b.Idle.RemoveAt(b.Idle.Count - 1);
        }
        else
        {
            LoadTemplate(b);
            if (!b.Entry.template.IsAlive()) throw new InvalidOperationException($"pool entry \"{name}\": its template was destroyed");
            go = MakeClone(b);
            go.SetActive(false);
        }
        var r = _records[go];
        r.Spawned = true;
        r.Generation++;
        b.Out.Add(go);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (position is { } p) go.Transform.Position = p;
        if (rotation is { } q) go.Transform.Rotation = q;
        go.SetActive(true);
        Notify(go, spawned: true);
        return go;
    }

    /// <summary>Gives an instance back; false (with a warning) when it is not out of this pool.</summary>
    public bool Despawn(GameObject go)
    {
        if (!go.IsAlive() || !_records.TryGetValue(go, out var r) || !r.Spawned)
        {
            Log.Warning($"pool \"{Name}\": \"{(go.IsAlive() ? go.Name : "(destroyed)")}\" was not taken from this pool");
            return false;
        }
        Notify(go, spawned: false);
        if (!go.IsAlive()) { Prune(r.Bucket); return false; }
        r.Spawned = false;
        r.Bucket.Out.Remove(go);
        go.SetActive(false);
        if (this.IsAlive()) go.Transform.SetParent(Transform, false);
        r.Bucket.Idle.Add(go);
        return true;
    }

    public bool Despawn(Transform t) => Despawn(t.GameObject);

    /// <summary>Gives the instance back after <paramref name="delay"/> game seconds (unless it came back and went out again meanwhile).</summary>
    public void Despawn(GameObject go, float delay)
    {
        if (delay <= 0f) { Despawn(go); return; }
        if (!go.IsAlive() || !_records.TryGetValue(go, out var r) || !r.Spawned)
        {
            Log.Warning($"pool \"{Name}\": \"{(go.IsAlive() ? go.Name : "(destroyed)")}\" was not taken from this pool");
            return;
        }
        _timers.Add(new Timer { Go = go, Generation = r.Generation, At = Time.GameTime + delay });
    }

    /// <summary>Whether the object is an instance of this pool that is out.</summary>
    public bool IsSpawned(GameObject go) => go.IsAlive() && _records.TryGetValue(go, out var r) && r.Spawned;

    /// <summary>Gives back every instance that is out.</summary>
    public void DespawnAll()
    {
        foreach (var b in _buckets.Values)
        {
            Prune(b);
            foreach (var go in b.Out.ToArray()) Despawn(go);
        }
    }

    public int CountSpawned(string name) { Build(); if (!_buckets.TryGetValue(name, out var b)) return 0; Prune(b); return b.Out.Count; }
    public int CountIdle(string name) { Build(); if (!_buckets.TryGetValue(name, out var b)) return 0; Prune(b); return b.Idle.Count; }

    /// <summary>
    /// Forgets every entry and instance: idle instances are destroyed, instances that are out
    /// stay where they are as ordinary objects.
    /// </summary>
    public void Clear()
    {
        foreach (var b in _buckets.Values)
            foreach (var go in b.Idle) if (go.IsAlive()) Destroy(go);
        _buckets.Clear();
        _records.Clear();
        _timers.Clear();
        entries.Clear();
    }

    private void Prune(Bucket b)
    {
        for (int i = b.Idle.Count - 1; i >= 0; i--)
            if (!b.Idle[i].IsAlive() || b.Idle[i].IsPendingDestroy) { _records.Remove(b.Idle[i]); b.Idle.RemoveAt(i); }
        for (int i = b.Out.Count - 1; i >= 0; i--)
            if (!b.Out[i].IsAlive()) { _records.Remove(b.Out[i]); b.Out.RemoveAt(i); }
    }

    private void Notify(GameObject go, bool spawned)
    {
        // A callback may spawn or despawn in turn: each call fills a list of its own, and the
        // lists are kept, so a spawn in flight allocates nothing.
        var list = _notifyLists.Count > 0 ? _notifyLists.Pop() : new List<IPoolable>();
        try
        {
            go.GetComponentsInChildren(includeInactive: true, list);
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                try { if (spawned) p.OnSpawned(); else p.OnDespawned(); }
                catch (Exception e) { Runtime.Report(p as Behaviour, e); }
            }
        }
        finally
        {
            list.Clear();
            _notifyLists.Push(list);
        }
    }
}
