using Engine.Core;
using Engine.Pooling;
using TavikFramework.Base;

namespace TavikFramework.TavikPool;

/// <summary>The game's way to the scene's object pool: objects taken and given back by entry name.</summary>
public class SpawnManager : Singleton<SpawnManager>, IManager
{
    internal const string POOL_ROOT = "PoolRoot";
    internal const string NO_POOL_ERROR = "对象池必须提前准备好:请在场景中放置一个挂有对象池配置的对象";

    /// <summary>The object pool in use.</summary>
    public ObjectPool? Pool { get; set; }

    /// <summary>How a missing pool is made; swapped only to try the case where none can be.</summary>
    internal Func<ObjectPool?> CreatePool = MakePoolRoot;

    public void Install()
    {
        Pool = FindPool();
        if (!Pool.IsAlive())
        {
            try { Pool = CreatePool(); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Pool = null;
                LDebug.LogError($"{NO_POOL_ERROR} ({e.Message})", LogColor.red);
                return;
            }
        }
        if (!Pool.IsAlive())
        {
            Pool = null;
            LDebug.LogError(NO_POOL_ERROR, LogColor.red);
        }
    }

    /// <summary>An instance of the pool entry <paramref name="name"/> (cloned when none is idle); null, logged, when there is no such entry or no pool.</summary>
    public GameObject? SpwanObject(string name)
    {
        if (!Pool.IsAlive())
        {
            LDebug.LogError($"{NO_POOL_ERROR}: \"{name}\"", LogColor.red);
            return null;
        }
        try { return Pool!.Spawn(name); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            LDebug.LogError(e.Message, LogColor.red);
            return null;
        }
    }

    /// <summary>
    /// Loads the template of pool entry <paramref name="name"/> now if the pool defers it, so the
    /// first take is not the frame that loads it. Nothing happens without a pool or such an entry:
    /// the take reports that.
    /// </summary>
    public void PrepareObject(string name)
    {
        if (Pool.IsAlive() && Pool!.HasEntry(name)) Pool.Prepare(name);
    }

    /// <summary>Gives <paramref name="item"/> back to the pool, under the pool's own object.</summary>
    public void DespawnObject(Transform item)
    {
        if (!item.IsAlive()) return;
        if (!Pool.IsAlive())
        {
            LDebug.LogError($"{NO_POOL_ERROR}: \"{item.Name}\"", LogColor.red);
            return;
        }
        Pool!.Despawn(item);
    }

    public void Uninstall()
    {
        if (Pool.IsAlive()) Pool!.Clear();
        Pool = null;
        GC.Collect();
    }

    private static ObjectPool? FindPool()
    {
        // One already asked to go away this frame would be gone before it served anything.
        foreach (var p in EngineObject.FindObjectsOfType<ObjectPool>())
            if (!p.IsPendingDestroy && !p.GameObject.IsPendingDestroy) return p;
        return null;
    }

    // Kept across loads: made while a level scene is the active one, it would go with that level.
    private static ObjectPool MakePoolRoot()
    {
        var go = new GameObject(POOL_ROOT);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<ObjectPool>();
    }
}
