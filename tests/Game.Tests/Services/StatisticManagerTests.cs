/*
 * Checks the life cycle of StatisticManager and the way DOT hands an event to its adapters.
 * Install starts an empty list and runs the handler, the adapters created there join the list in
 * order, DOT reaches each of them, and Uninstall disposes them and drops both list and handler.
 * The table-driven tests pin down how the progression adapter turns a key, value and tag into a
 * design or progression event.
 */
using Assets.Scripts;
using Engine.Analytics;

namespace Game.Tests.Services;

public sealed class StatisticManagerTests : AnalyticsTestBase
{
    /// <summary>
    /// Gives each test valid settings, so a settings problem cannot add warnings of its own.
    /// </summary>
    public StatisticManagerTests() => WriteSettings(GoodSettings);

    [Fact]
    public void DOT_before_install_or_without_adapters_sends_nothing_and_does_not_fail()
    {
        // Before Install there is no list at all; after it, with no handler set, the list is
        // empty. Both must be silent.
        StatisticManager.Instance.DOT("level_start_1");
        StatisticManager.Instance.Install();
        StatisticManager.Instance.DOT("level_start_1", "a_b", "tag");
        Assert.Empty(Recorded());
        Assert.Empty(StatisticManager.Instance.StatisticianList!);
    }

    [Fact]
    public void The_install_handler_runs_once_creates_the_adapters_in_order_and_clears_itself()
    {
        int runs = 0;
        var manager = StatisticManager.Instance;
        manager.InstallEventHandler = m =>
        {
            runs++;
            Assert.Same(manager, m);
            Assert.Empty(m.StatisticianList!);   // the list exists before the handler runs
            new AdapterSTProgress(m);
            new AdapterSTChannel(m);
            m.InstallEventHandler = null;
        };
        manager.Install();
        manager.Install();

        Assert.Equal(1, runs);
        Assert.Null(manager.InstallEventHandler);
        Assert.Empty(manager.StatisticianList!); // the second install started an empty list, with no handler left to fill it
        // Two installs leave a single channel start in the log, which confirms that the second
        // created no adapter.
        Assert.Single(Recorded(), e => e.Kind == AnalyticsKind.Start && e.Name == ChannelAnalytics.ServiceName);
    }

    [Fact]
    public void Uninstall_disposes_every_adapter_and_forgets_the_list_and_the_handler()
    {
        var manager = InstallLikeStartUp();
        // Copied because Uninstall drops the list, and the adapters are inspected afterwards.
        var adapters = manager.StatisticianList!.ToArray();
        Assert.Equal(new[] { typeof(AdapterSTProgress), typeof(AdapterSTChannel) }, adapters.Select(a => a.GetType()));
        Assert.All(adapters, a => Assert.Same(manager, a.staticMng));
        // The start-up handler has already cleared itself. Without a new one, the null check after
        // Uninstall would prove nothing.
        manager.InstallEventHandler = _ => { };

        manager.Uninstall();
        // Counted after Uninstall, so anything written during disposal is left out and only the
        // DOT below could change the number.
        int before = Recorded().Count;
        manager.DOT("ui_store_open");

        Assert.Null(manager.StatisticianList);
        Assert.Null(manager.InstallEventHandler);
        Assert.All(adapters, a => Assert.Null(a.staticMng));
        Assert.Equal(before, Recorded().Count);
        adapters[0].Dispose(); // a second dispose changes nothing
    }

    [Fact]
    public void An_adapter_disposed_alone_leaves_the_list_and_stops_receiving()
    {
        var manager = InstallLikeStartUp();
        // Adapters stand in the order they were created, so index 0 is the progression adapter. It
        // is the one that records design events, so none may appear once it is gone.
        var progress = manager.StatisticianList![0];
        progress.Dispose();
        manager.DOT("ui_store_open");
        Assert.IsType<AdapterSTChannel>(Assert.Single(manager.StatisticianList));
        Assert.DoesNotContain(Recorded(), e => e.Name == "ui:store:open");
    }

    // key, value, tag → what the progression service records: kind, name (design id or progression parts), status, score
    public static TheoryData<string, string?, string?, AnalyticsKind, string, string?, double?> Dots => new()
    {
        { "level_bonus_21_3", null, null, AnalyticsKind.Design, "level:bonus:21:3", null, null },
        { "level_start_7", null, null, AnalyticsKind.Design, "level:start:7", null, null },
        { "ad_extral_buff", "3_7", null, AnalyticsKind.Design, "ad:extral:buff:3:7", null, null },
        { "ui_setting_openVib", "", null, AnalyticsKind.Design, "ui:setting:openVib", null, null },      // an empty value is no value
        { "level_x_win", "5", "t", AnalyticsKind.Progression, "x:win:progress", "complete", 5 },           // the value's words join the parts
        { "level_x_win_5", null, "t", AnalyticsKind.Progression, "x:win:progress", "complete", 5 },
        { "ui_setting_fail", null, "t", AnalyticsKind.Progression, "setting:fail:fail", "fail", null },    // fewer than four segments: segment 3 = segments[2]
        { "ui_a_enter_b", null, "t", AnalyticsKind.Progression, "a:enter:b", "start", null },
        { "level_7_enter", null, "t", AnalyticsKind.Progression, "7:enter:progress", "start", null },
        { "level_7_fail", null, "t", AnalyticsKind.Progression, "7:fail:progress", "fail", null },
        { "ui_x_win_9", null, "t", AnalyticsKind.Progression, "x:win:9", "complete", null },                // a score only for "level"
        { "shop_a_other", null, "t", AnalyticsKind.Progression, "a:other", "complete", null },             // any other word completes; no segment 3
        { "level_x_win_abc", null, "t", AnalyticsKind.Progression, "x:win:progress", "complete", null },   // a score that is no integer is left out
    };

    /// <summary>
    /// Without a tag, the key and value are joined and underscores become colons. With a tag, the
    /// words become parts: "level_x_win" with "5" splits into level, x, win and 5; for "level" the
    /// third part is "progress" and 5 becomes the score, and "win" gives "complete". For other
    /// first words the fourth segment is the third part, so "ui_x_win_9" gives x:win:9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dots))]
    public void The_progression_adapter_turns_an_event_into_a_design_or_progression_event(
        string key, string? value, string? tag, AnalyticsKind kind, string name, string? status, double? score)
    {
        var manager = InstallLikeStartUp();
        int before = Recorded().Count;
        manager.DOT(key, value, tag);

        // Skips what the install recorded. Exactly one new event also shows that the channel
        // adapter adds none of its own.
        var e = Assert.Single(Recorded().Skip(before));
        Assert.Equal((kind, name, status, score), (e.Kind, e.Name, e.Field("status"), e.Value));
    }

    [Theory]
    [InlineData("level")]    // no segment 1 and no segment 2
    [InlineData("level_x")]  // a segment 3 ("progress") but no segment 2
    public void A_tagged_event_too_short_for_a_progression_event_is_refused_with_a_warning_not_a_crash(string key)
    {
        var manager = InstallLikeStartUp();
        int before = Recorded().Count;
        manager.DOT(key, null, "t");
        // The refused event leaves nothing in the log, not even a partial record.
        Assert.Equal(before, Recorded().Count);
        Assert.Equal(1, Warnings("progression analytics"));
    }

    /// <summary>
    /// Passing the manager to the base constructor is enough to put this adapter in the list.
    /// </summary>
    private sealed class ThrowingAdapter(StatisticManager m) : BaseStatistician(m)
    {
        public override void DOT(string key, string? value = null, string? tag = null) => throw new InvalidOperationException("broken adapter");
    }

    [Fact]
    public void An_adapter_that_throws_does_not_keep_the_event_from_the_others_nor_reach_the_caller()
    {
        var manager = StatisticManager.Instance;
        // The failing adapter is created first and so receives the event first. If its exception
        // ended the loop, the progression adapter would record nothing.
        manager.InstallEventHandler = m => { new ThrowingAdapter(m); new AdapterSTProgress(m); };
        manager.Install();
        manager.DOT("ui_store_open");
        Assert.Contains(Recorded(), e => e.Name == "ui:store:open");
        Assert.Contains(Lines.Lines, l => l.Message.Contains("broken adapter"));
    }
}
