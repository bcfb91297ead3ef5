namespace Assets.Scripts;

/// <summary>An analytics adapter: registers itself with the facade on construction and receives every event.</summary>
public abstract class BaseStatistician
{
    public StatisticManager? staticMng;

    protected BaseStatistician(StatisticManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        staticMng = manager;
        (manager.StatisticianList ??= new List<BaseStatistician>()).Add(this);
        manager.DOTEventHandler += DOT;
    }

    public abstract void DOT(string key, string? value = null, string? tag = null);

    /// <summary>Leaves the facade: off its list, no more events.</summary>
    public void Dispose()
    {
        var manager = staticMng;
        if (manager == null) return;
        manager.StatisticianList?.Remove(this);
        manager.DOTEventHandler -= DOT;
        staticMng = null;
    }
}
