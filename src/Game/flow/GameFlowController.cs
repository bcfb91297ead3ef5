using Engine.Core;
using Engine.Scenes;
using TavikFramework.GameFlow.Manager;
using TavikFramework.Mono;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace TavikFramework.GameFlow;

/// <summary>
/// Every change of level scene: cover the screen (fade cover or loading window), let the caller
/// take the old level down, load the new scene with its activation held back, activate it, let
/// the caller build the new level, uncover. A scene that cannot be read leaves the current level
/// alone and the screen uncovered.
/// </summary>
public class GameFlowController : Singleton<GameFlowController>
{
    // A held-back load pauses here once the scene's data is in memory.
    private const float DATA_LOADED_PROGRESS = 0.9f;
    // Only a hung disk could take this long; the game would otherwise freeze behind the cover.
    private static readonly TimeSpan SceneDataWaitLimit = TimeSpan.FromSeconds(30);

    private SceneLoadManager? _sceneLoadMng = SceneLoadManager.Instance;
    private AsyncOperation? _asyncOperation;
    private IUIManager? _iUIManger;

    /// <summary>Changes to the scene of that name. <paramref name="isHot"/> is accepted and ignored.</summary>
    public void ChangeScene(string sceneID, Action? callBackBeforeChanging = null, Action? callBackAfterChanging = null,
        string loadingUIPath = "", bool needFading = true, float fadingTime = 0.5f, bool isHot = false, bool isAdditive = false)
    {
        ArgumentNullException.ThrowIfNull(sceneID);
        Change(new SceneChange(sceneID, -1, callBackBeforeChanging, callBackAfterChanging, loadingUIPath, needFading, fadingTime, isAdditive));
    }

    /// <summary>Changes to the scene of that build index. <paramref name="isHot"/> is accepted and ignored.</summary>
    public void ChangeScene(int sceneID, Action? callBackBeforeChanging = null, Action? callBackAfterChanging = null,
        string loadingUIPath = "", bool needFading = true, float fadingTime = 0.5f, bool isHot = false, bool isAdditive = false)
        => Change(new SceneChange(null, sceneID, callBackBeforeChanging, callBackAfterChanging, loadingUIPath, needFading, fadingTime, isAdditive));

    /// <summary>Starts unloading a loaded scene and returns at once.</summary>
    public void UnLoadScene(string sceneName) => SceneManager.UnloadSceneAsync(sceneName);

    public void UnLoadScene(int sceneID) => SceneManager.UnloadSceneAsync(sceneID);

    public override void DoDestroy()
    {
        base.DoDestroy();
        _sceneLoadMng = null;
        _asyncOperation = null;
    }

    private void Change(SceneChange change)
    {
        _iUIManger = UIManager.Instance;
        var ui = _iUIManger;
        ui.UseFading = change.NeedFading;
        bool withWindow = !string.IsNullOrEmpty(change.LoadingUIPath);

        if (change.NeedFading && !withWindow)
        {
            // The scene file is read while the cover comes in; the load proper starts once it is in.
            if (change.Name != null)
            {
                SceneManager.PrefetchScene(change.Name);
                Engine.Rendering.GpuPrewarm.Scene(change.Name); // with a GPU: its draws readied under the cover
            }
            ui.ShowFade(change.FadingTime, () =>
            {
                try { LoadAndActivate(change); }
                finally { ui.HideFade(change.FadingTime); } // right after activation, or at once when the scene cannot load
            });
        }
        else if (!withWindow)
        {
            LoadAndActivate(change);
        }
        else if (change.NeedFading)
        {
            ui.ShowFade(change.FadingTime, () =>
            {
                ui.HideFade(change.FadingTime, () => ui.Show(change.LoadingUIPath));
                RegisterLoadingTasks(change, () =>
                {
                    ui.ShowFade(change.FadingTime, () => FinishBehindWindow(change, fadeOut: true));
                    return true;
                });
            });
        }
        else
        {
            RegisterLoadingTasks(change, () =>
            {
                FinishBehindWindow(change, fadeOut: false);
                return true;
            });
            ui.Show(change.LoadingUIPath);
        }
    }

    /// <summary>Load held back, wait for its data on this thread, then the old level goes and the new one is activated.</summary>
    private void LoadAndActivate(SceneChange change)
    {
        var load = StartLoad(change);
        WaitForSceneData(load);
        if (load.Error != null || load.Progress < DATA_LOADED_PROGRESS)
        {
            Refuse(change, load.Error ?? $"its data did not arrive within {SceneDataWaitLimit.TotalSeconds:0} s");
            return;
        }
        // The old level goes only once the new one is known to be readable.
        Run(change.Before, "before", change);
        load.AllowSceneActivation = true;
        Tool.WaitUntilFunction(() => load.IsDone, () =>
        {
            if (load.Error != null)
            {
                LDebug.LogError($"scene \"{change.Label}\" could not be built: {load.Error}", LogColor.red);
                return;
            }
            change.After?.Invoke();
        });
    }

    /// <summary>The loading window's tasks: start the load at 0 %, hold at 1 % until the data is in, finish at 100 %.</summary>
    private void RegisterLoadingTasks(SceneChange change, Func<bool> finish)
    {
        var model = LoadingTaskModel.Instance;
        model.AddTask(0, () =>
        {
            StartLoad(change);
            return true;
        }, true);
        model.AddTask(1, () =>
        {
            var load = change.Load!;
            if (load.Error != null)
            {
                model.ClearTask();
                Refuse(change, load.Error);
                _iUIManger!.Close(change.LoadingUIPath, false);
                return false;
            }
            if (load.Progress < DATA_LOADED_PROGRESS) return false;
            if (!change.BeforeDone)
            {
                change.BeforeDone = true;
                Run(change.Before, "before", change);
            }
            return true;
        }, true);
        model.AddTask(100, finish, true);
    }

    private void FinishBehindWindow(SceneChange change, bool fadeOut)
    {
        LoadingTaskModel.Instance.ClearTask();
        change.Load!.AllowSceneActivation = true;
        try { change.After?.Invoke(); }
        finally
        {
            _iUIManger!.Close(change.LoadingUIPath, false);
            if (fadeOut) _iUIManger.HideFade(change.FadingTime);
        }
    }

    private AsyncOperation StartLoad(SceneChange change)
    {
        var loader = _sceneLoadMng ??= SceneLoadManager.Instance;
        var load = change.Name != null
            ? loader.LoadSceneAsync(change.Name, change.IsAdditive)
            : loader.LoadSceneAsync(change.BuildIndex, change.IsAdditive);
        load.AllowSceneActivation = false;
        _asyncOperation = load;
        change.Load = load;
        return load;
    }

    // The engine reads the scene file on a worker thread; the cover hides the frozen frame meanwhile.
    private static void WaitForSceneData(AsyncOperation load) =>
        SpinWait.SpinUntil(() => load.Progress >= DATA_LOADED_PROGRESS || load.Error != null || load.IsDone, SceneDataWaitLimit);

    private static void Refuse(SceneChange change, string reason) =>
        LDebug.LogError($"scene \"{change.Label}\" could not be loaded, the current level stays: {reason}", LogColor.red);

    // A failing callback of the caller must not stop the transition halfway with the screen covered.
    private static void Run(Action? callBack, string which, SceneChange change)
    {
        if (callBack == null) return;
        try { callBack(); }
        catch (Exception e)
        {
            LDebug.LogError($"the {which}-callback of the change to scene \"{change.Label}\" failed: {e}", LogColor.red);
        }
    }

    /// <summary>One call's arguments, read by the steps that run later.</summary>
    private sealed class SceneChange(string? name, int buildIndex, Action? before, Action? after,
        string? loadingUIPath, bool needFading, float fadingTime, bool isAdditive)
    {
        public readonly string? Name = name;
        public readonly int BuildIndex = buildIndex;
        public readonly Action? Before = before;
        public readonly Action? After = after;
        public readonly string LoadingUIPath = loadingUIPath ?? "";
        public readonly bool NeedFading = needFading;
        public readonly float FadingTime = fadingTime;
        public readonly bool IsAdditive = isAdditive;
        public AsyncOperation? Load;
        public bool BeforeDone;

        public string Label => Name ?? $"#{BuildIndex}";
    }
}
