using Engine.Core;
using Engine.Scenes;

namespace TavikFramework.GameFlow.Manager;

/// <summary>Thin scene loader over the engine's scene manager: additive or replacing, by name or build index.</summary>
public class SceneLoadManager : Singleton<SceneLoadManager>
{
    private AsyncOperation? _asyncLoadTask;

    public AsyncOperation LoadSceneAsync(string sceneName, bool isAdditive)
    {
        _asyncLoadTask = SceneManager.LoadSceneAsync(sceneName, Mode(isAdditive));
        return _asyncLoadTask;
    }

    public AsyncOperation LoadSceneAsync(int sceneID, bool isAdditive)
    {
        _asyncLoadTask = SceneManager.LoadSceneAsync(sceneID, Mode(isAdditive));
        return _asyncLoadTask;
    }

    /// <summary>Loads and builds at once; a scene that cannot load is logged and nothing changes.</summary>
    public void LoadScene(string sceneName, bool isAdditive)
    {
        try { SceneManager.LoadScene(sceneName, Mode(isAdditive)); }
        catch (Exception e)
        {
            // the engine has already taken back whatever it had started to build
            LDebug.LogError($"scene \"{sceneName}\" could not be loaded: {e.Message}", LogColor.red);
        }
    }

    public void LoadScene(int sceneID, bool isAdditive)
    {
        var name = SceneManager.GetSceneNameByBuildIndex(sceneID);
        if (name == null)
        {
            LDebug.LogError($"no scene has build index {sceneID}", LogColor.red);
            return;
        }
        LoadScene(name, isAdditive);
    }

    public void UnLoadScene(string sceneName) => SceneManager.UnloadSceneAsync(sceneName);

    public void UnLoadScene(int sceneID) => SceneManager.UnloadSceneAsync(sceneID);

    public override void DoDestroy()
    {
        base.DoDestroy();
        _asyncLoadTask = null;
    }

    private static LoadSceneMode Mode(bool isAdditive) => isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single;
}
