using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, bool hidden = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsHidden = hidden;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The keep-across-loads scene and the scratch scene of loaded templates are hidden.</summary>
    internal bool IsHidden { get; }
    /// <summary>Objects of a template asset scene are never active (they are originals to clone).</summary>
    internal bool IsAssetScene { get; init; }
    internal bool IsLoadedForObjects => IsLoaded && !IsAssetScene;

    public int RootCount => _roots.Count;
    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots.ToArray();
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }
