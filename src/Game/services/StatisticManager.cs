using Engine.Analytics;
using TavikFramework;
using TavikFramework.Base;

namespace Assets.Scripts;

/// <summary>
/// The analytics facade: every screen reports by <see cref="DOT"/>; the installed adapters each
/// turn the event into their service's own form.
/// </summary>
public class StatisticManager : Singleton<StatisticManager>, IManager
{
    /// <summary>Run once by <see cref="Install"/>: start-up puts the code that creates the adapters here.</summary>
    public Action<StatisticManager>? InstallEventHandler;

    /// <summary>Raised with (key, value, tag) for every event; each adapter's DOT is subscribed.</summary>
    public event Action<string, string?, string?>? DOTEventHandler;

    /// <summary>The installed adapters, in installation order.</summary>
    public List<BaseStatistician>? StatisticianList { get; set; }

    private StatisticSettings? _settings;

    /// <summary>The services' keys, read at install (or on first need by an adapter made without one).</summary>
    internal StatisticSettings Settings
    {
        get => _settings ??= StatisticSettings.Load(StatisticSettings.DefaultPath);
        set => _settings = value;
    }

    public void Install()
    {
        StatisticianList = new List<BaseStatistician>();
        _settings = StatisticSettings.Load(StatisticSettings.DefaultPath);
        InstallEventHandler?.Invoke(this);
    }

    /// <summary>Sends one event to every adapter; with none installed it is dropped.</summary>
    public void DOT(string key, string? value = null, string? tag = null)
    {
        var handlers = DOTEventHandler;
        // A replay plays a level already counted.
        if (handlers == null || Replay.ThrowReplay.IsActive) return;
        // One adapter's trouble must not keep the event from the others, nor reach the caller.
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<string, string?, string?>)handler)(key, value, tag); }
            catch (Exception e) { LDebug.LogError($"统计事件 {key} 发送失败: {e.Message}", LogColor.red); }
        }
    }

    public void Uninstall()
    {
        var list = StatisticianList;
        if (list != null)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;
                var adapter = list[i];
                adapter.Dispose();
                list.Remove(adapter);
            }
            list.Clear();
        }
        StatisticianList = null;
        InstallEventHandler = null;
    }

    public override void DoDestroy()
    {
        Uninstall();
        DOTEventHandler = null;
        base.DoDestroy();
    }
}
