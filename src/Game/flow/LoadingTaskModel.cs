namespace TavikFramework.GameFlow;

/// <summary>
/// Progress tasks of a loading window, by percentage: the window waits at each percentage until
/// its task returns true, so a transition can hold the bar while its scene loads.
/// </summary>
public class LoadingTaskModel : Singleton<LoadingTaskModel>
{
    // Percentages below this belong to the transition machinery.
    private const int FIRST_FREE_PERCENT = 5;
    private const string OCCUPIED_MESSAGE = "进度位置 {0} 已有处理函数或为框架预留！ 建议更换其它时间点处理！ ";

    private readonly Func<bool> _defaultFuncTrue = static () => true;
    private readonly Dictionary<int, Func<bool>> _taskDic = new();

    /// <summary>
    /// Registers a task at a percentage that is free and not reserved; with <paramref name="forceReplace"/>
    /// it takes any percentage, replacing what was there.
    /// </summary>
    public void AddTask(int framePercent, Func<bool> funcCallBack, bool forceReplace = false)
    {
        ArgumentNullException.ThrowIfNull(funcCallBack);
        if (framePercent >= FIRST_FREE_PERCENT && !_taskDic.ContainsKey(framePercent))
            _taskDic[framePercent] = funcCallBack;
        else if (forceReplace)
            _taskDic[framePercent] = funcCallBack;
        else
            throw new InvalidOperationException(string.Format(OCCUPIED_MESSAGE, framePercent));
    }

    /// <summary>The task at that percentage, or one that is always done.</summary>
    public Func<bool> TryGetTask(int framePercent) =>
        _taskDic.TryGetValue(framePercent, out var task) ? task : _defaultFuncTrue;

    public void ClearTask() => _taskDic.Clear();

    public override void DoDestroy()
    {
        ClearTask();
        base.DoDestroy();
    }
}
