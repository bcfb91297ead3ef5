using Engine.Core;

namespace TavikFramework;

/// <summary>
/// One scene behaviour of type T: the one placed in the loaded scenes, or a hidden one made on
/// demand that survives scene changes.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;

    static SingletonMono() => Runtime.RegisterReset(() => _instance = null);

    public static T Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = FindPlaced();
            if (!_instance.IsAlive())
            {
                var go = new GameObject("_Singleton(" + typeof(T).Name + ")") { HideFlags = HideFlags.HideAndDontSave };
                // Our scenes unload every root regardless of hide flags, so keep it explicitly;
                // before AddComponent, so the behaviour's Awake already sees where it lives.
                EngineObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<T>();
            }
            return _instance!;
        }
    }

    /// <summary>Destroys the recorded behaviour (not its object) and forgets it.</summary>
    public virtual void DoDestroy()
    {
        if (_instance == null) return;
        EngineObject.Destroy(_instance);
        _instance = null;
    }

    protected override void OnApplicationQuit() => DoDestroy();

    private static T? FindPlaced()
    {
        // One already asked to go away at the end of this frame no longer counts as found.
        foreach (var candidate in EngineObject.FindObjectsOfType<T>())
            if (!candidate.IsPendingDestroy) return candidate;
        return null;
    }
}
