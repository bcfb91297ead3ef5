using System.Collections;
using Engine.Core;
using Engine.UI;
using TavikFramework.GameFlow;
using TavikFramework.Mono;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts.UI;

/// <summary>
/// The loading window of scene transitions: its bar runs from 0 to 100 %, at most one percent a
/// frame, and waits at each percentage for the progress task registered there, so a transition
/// can start its load, hold the bar until the scene's data is in, and finish.
/// </summary>
public class UILoading : BaseUI
{
    private const int SORTING_ORDER = 9;

    /// <summary>The bar (a filled image): its fill shows the progress.</summary>
    public Image? sliderSlider;

    private ushort _progress;
    private LoadingTaskModel? _loadingModel;
    private WaitForEndOfFrame? _waitEndFrame;
    private Coroutine? _progressRoutine;

    /// <summary>The current percentage, 0 to 100.</summary>
    public ushort Progress => _progress;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.Fixed;
        CurrentUIType.uiShowMode = UIShowModeEnum.Parallel;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingLow;
        _loadingModel = LoadingTaskModel.Instance;
        _waitEndFrame = new WaitForEndOfFrame();
    }

    public override void OnStart() => StartCoroutine(nameof(SortAboveOthers), SortAboveOthers());

    public override void OnShow()
    {
        _progress = 0;
        if (sliderSlider.IsAlive()) sliderSlider!.FillAmount = 0f;
        StopProgress();
        // On the routine host, so it outlives the scene change it drives.
        _progressRoutine = Tool.routineHost.StartCoroutine(nameof(ProgressRoutine), ProgressRoutine());
    }

    public override void OnClose() => StopProgress();

    private IEnumerator SortAboveOthers()
    {
        yield return null;
        if (!_rootCanvas.IsAlive()) yield break;
        _rootCanvas!.OverrideSorting = true;
        _rootCanvas.SortingOrder = SORTING_ORDER;
    }

    private IEnumerator ProgressRoutine()
    {
        var model = _loadingModel ?? LoadingTaskModel.Instance;
        while (_progress < 100)
        {
            // Asked once a frame from the next one on, so the bar moves at most one percent a frame.
            yield return new WaitUntil(model.TryGetTask(_progress));
            _progress++;
            if (!sliderSlider.IsAlive()) { _progressRoutine = null; yield break; }
            sliderSlider!.FillAmount = _progress / 100f;
            yield return _waitEndFrame;
        }
        if (sliderSlider.IsAlive()) sliderSlider!.FillAmount = 1f;
        yield return new WaitUntil(model.TryGetTask(100));
        _progressRoutine = null;
    }

    private void StopProgress()
    {
        if (_progressRoutine == null) return;
        Tool.routineHost.StopCoroutine(_progressRoutine);
        _progressRoutine = null;
    }
}
