/*
 * Gives analytics tests a private folder tree, with the event log under data and the settings file
 * under content/StreamingAssets. The constructor points Application.ContentRoot and the shared
 * AnalyticsLog at it. Derived tests then write settings, install the adapters, send events and
 * read them back, and Dispose restores the root and deletes the tree.
 */
using Assets.Scripts;
using Engine.Analytics;
using Engine.Core;

namespace Game.Tests.Services;

/// <summary>A game test with its own data folder and content root, so the event log and the analytics settings are the test's.</summary>
public abstract class AnalyticsTestBase : GameTestBase
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "throwline-stat-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the change below.
    /// </summary>
    private readonly string _previousContentRoot = Application.ContentRoot;

    protected AnalyticsTestBase()
    {
        DataDir = Path.Combine(Root, "data");
        Application.ContentRoot = Path.Combine(Root, "content");
        // WriteSettings does not create folders, so this one must exist first.
        Directory.CreateDirectory(Path.Combine(Application.ContentRoot, "StreamingAssets"));
        AnalyticsLog.Open(DataDir);
    }

    protected string DataDir { get; }
    protected string SettingsPath => Path.Combine(Application.StreamingAssetsPath, StatisticSettings.FileName);

    protected void WriteSettings(string json) => File.WriteAllText(SettingsPath, json);

    protected const string GoodSettings = """
        { "channel": { "appKey": "0123456789abcdef01234567", "channelId": "test-channel" },
          "attribution": { "devKey": "dev-key-for-tests", "appId": "test.app" } }
        """;

    /// <summary>
    /// A missing file counts as no events, so a test that sends nothing can assert an empty list.
    /// </summary>
    protected IReadOnlyList<AnalyticsEvent> Recorded() =>
        File.Exists(Path.Combine(DataDir, AnalyticsLog.FileName))
            ? AnalyticsLogReader.Read(Path.Combine(DataDir, AnalyticsLog.FileName)).Events
            : Array.Empty<AnalyticsEvent>();

    protected int Warnings(string fragment) => Lines.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(fragment));

    /// <summary>What start-up does: a one-shot handler that creates the two adapters, then the install.</summary>
    protected static StatisticManager InstallLikeStartUp()
    {
        var manager = StatisticManager.Instance;
        // The adapters are not kept here, because their constructors add them to the manager's
        // list. Clearing the slot stops a second install from creating them again.
        manager.InstallEventHandler = m =>
        {
            new AdapterSTProgress(m);
            new AdapterSTChannel(m);
            m.InstallEventHandler = null;
        };
        manager.Install();
        return manager;
    }

    public override void Dispose()
    {
        base.Dispose();
        Application.ContentRoot = _previousContentRoot;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
