using Assets.Scripts;
using Engine.Core;
using Engine.Physics;
using TavikFramework;

/// <summary>
/// The preloaded sounds by key, and the current level's objects that effects reach all at once
/// (bystanders, the light-switching character, obstacle bodies, crumbling obstacles).
/// </summary>
public class SourcesManager : Singleton<SourcesManager>
{
    public enum SourcesNameKey : int
    {
        WeaponHit = 0,
        FX_Fire_Small = 1,
        Boss_hit_BrokenEgg = 2,
        Boss_Electric = 3,
        Boss_Poison = 4,
        Electric = 5,
    }

    public Dictionary<SourcesNameKey, EngineObject?> sources;

    // The level's own behaviours and bodies register here as they appear.
    public List<Passerby> PlayerPasserby;
    public TrickOrTreat? Tot;
    public List<Rigidbody> AllRigidbody;
    public List<Obstacle> AllObstacle;

    public SourcesManager()
    {
        sources = new Dictionary<SourcesNameKey, EngineObject?>();
        PlayerPasserby = new List<Passerby>();
        AllRigidbody = new List<Rigidbody>();
        AllObstacle = new List<Obstacle>();
    }

    /// <summary>Registers <paramref name="source"/> under <paramref name="key"/>, replacing any earlier one.</summary>
    public void SetSourceSet(SourcesNameKey key, EngineObject? source) => sources[key] = source;

    /// <summary>The asset under the key as T; null when never registered, registered as null, unloaded, or of another type.</summary>
    public T? GetSource<T>(SourcesNameKey nameKey) where T : class
    {
        if (!sources.TryGetValue(nameKey, out var asset) || !asset.IsAlive()) return null;
        return asset as T;
    }

    /// <summary>Forgets the level's objects; the sounds and <see cref="Tot"/> stay.</summary>
    public void ClearAll()
    {
        PlayerPasserby.Clear();
        AllRigidbody.Clear();
        AllObstacle.Clear();
    }

    /// <summary>Forgets every registered asset.</summary>
    public void Empty() => sources.Clear();
}
