using Engine.Analytics;
using Engine.Core;

namespace Assets.Scripts;

/// <summary>Starts the channel-analytics service; events themselves are not sent to it.</summary>
public class AdapterSTChannel : BaseStatistician
{
    public const string ENTER_LEVEL = "enter game test";

    // The channel service's application key, from the analytics settings.
    private static string _appkey = "";

    static AdapterSTChannel() => Runtime.RegisterReset(() => _appkey = "");

    public AdapterSTChannel(StatisticManager manager) : base(manager)
    {
        var settings = manager.Settings;
        _appkey = settings.ChannelAppKey;
        ChannelAnalytics.Start(_appkey, settings.ChannelId);
        ChannelAnalytics.SetLogEnabled(true);
        ChannelAnalytics.StartLevel(ENTER_LEVEL);
    }

    internal static string AppKey => _appkey;

    public override void DOT(string key, string? value = null, string? tag = null) { }
}
