using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>Clones the current level's object template into its scene and records the throw route's ends.</summary>
public class LevelManager : Singleton<LevelManager>
{
    internal const string LevelNodeName = "Node_Level";
    internal const string RouteStartName = "Start";
    internal const string RouteEndName = "End";

    /// <summary>Entry 0 is where the throw route starts, entry 2 where it ends; entry 1 is unused.</summary>
    public Vector3[] controlPoint = new Vector3[3];
    /// <summary>The current level's panes; the panes add themselves.</summary>
    public List<Obstacle> Glasses = new();

    private GameObject? _prefabScene;

    /// <summary>The clone of the current level's template, or null.</summary>
    public GameObject? PrefabScene => _prefabScene.IsAlive() ? _prefabScene : null;

    public void LoadLevel(Level levelInfo)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        Glasses.Clear();
        Resources.UnloadUnusedAssets();

        var template = string.IsNullOrEmpty(levelInfo.LevelPrefab) ? null : Resources.Load<GameObject>(levelInfo.LevelPrefab);
        if (template == null)
        {
            LDebug.LogError($"关卡模板 \"{levelInfo.LevelPrefab}\" 无法加载 (关卡 {levelInfo.ID})", LogColor.red);
            return;
        }
        var node = FindSceneObject(LevelNodeName);
        if (node == null)
            LDebug.LogError($"场景中没有 \"{LevelNodeName}\", 关卡放在场景根部", LogColor.red);
        _prefabScene = EngineObject.Instantiate(template, node?.Transform);

        // The route's ends belong to the level just cloned; look there before the scenes.
        controlPoint[0] = RoutePoint(RouteStartName, controlPoint[0]);
        controlPoint[2] = RoutePoint(RouteEndName, controlPoint[2]);
    }

    public void UnLoadLevel()
    {
        if (!_prefabScene.IsAlive())
        {
            _prefabScene = null;
            return;
        }
        EngineObject.Destroy(_prefabScene);
        _prefabScene = null;
    }

    private Vector3 RoutePoint(string name, Vector3 previous)
    {
        var t = _prefabScene!.Transform.FindDeep(name) ?? FindSceneObject(name)?.Transform;
        if (t != null) return t.Position;
        LDebug.LogError($"关卡中没有 \"{name}\", 投掷路线端点保持原值", LogColor.red);
        return previous;
    }

    /// <summary>
    /// The first active object of that name, looking in the most recently loaded scene first: while a
    /// level scene is swapped for a new copy of itself, the old copy is still loaded for a moment.
    /// </summary>
    internal static GameObject? FindSceneObject(string name)
    {
        for (int i = SceneManager.SceneCount - 1; i >= 0; i--)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.IsLoaded) continue;
            foreach (var root in scene.GetRootGameObjects())
            {
                if (root.IsDestroyed || root.IsPendingDestroy || !root.ActiveSelf) continue;
                if (root.Name == name) return root;
                var t = FindActive(root.Transform, name);
                if (t != null) return t.GameObject;
            }
        }
        return GameObject.Find(name);
    }

    private static Transform? FindActive(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            var go = c.GameObject;
            if (go.IsDestroyed || !go.ActiveSelf) continue;
            if (go.Name == name) return c;
            var d = FindActive(c, name);
            if (d != null) return d;
        }
        return null;
    }
}
