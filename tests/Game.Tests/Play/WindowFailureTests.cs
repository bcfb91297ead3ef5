/*
 * Runs the game on a content folder in which one window's JSON template is damaged, and checks
 * that a dispensable window is skipped and logged while an indispensable one stops start-up with a
 * message on screen. Play cuts the template or strips its window behaviour, PatchedContent points
 * Application.ContentRoot at a linked copy holding the damaged file, and a PlayHarness then boots
 * from there. The order matters, as the root must be switched before the boot. A log sink added in
 * the constructor collects the error lines that ErrorsAbout filters by window name.
 */
using System.Text.Json.Nodes;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.UI;
using TavikFramework.Mono;

namespace Game.Tests.Play;

/// <summary>The game played on a content folder where one window template is damaged.</summary>
[Collection("engine")]
public sealed class WindowFailureTests : IDisposable
{
    private readonly MemoryLogSink _lines = new();
    private PatchedContent? _content;
    private PlayHarness? _play;

    /// <summary>
    /// The sink has to be in place before the boot, or start-up errors would be missed; Log is
    /// static, so Dispose takes it out again.
    /// </summary>
    public WindowFailureTests() => Log.AddSink(_lines);

    /// <summary>
    /// The game goes first, while its content folder still exists, then the folder. Either field is
    /// still null when a test fails before Play has set it.
    /// </summary>
    public void Dispose()
    {
        _play?.Dispose();
        _content?.Dispose();
        Log.RemoveSink(_lines);
    }

    /// <summary>The file cut halfway, as a full disk or an interrupted copy leaves it.</summary>
    private static string Cut(string text) => text[..(text.Length / 2)];

    /// <summary>Valid JSON whose root has lost its window behaviour.</summary>
    private static string WithoutWindowBehaviour(string text)
    {
        var root = JsonNode.Parse(text)!.AsObject();
        var components = root["components"]!.AsObject();
        // ToList copies the names first, because removing from the object while enumerating it
        // would throw.
        foreach (var name in components.Select(c => c.Key).Where(k => k.StartsWith("UI", StringComparison.Ordinal)).ToList())
            components.Remove(name);
        return root.ToJsonString();
    }

    /// <summary>
    /// Boots the game with one damaged template. The undamaged text is read through the current
    /// root before PatchedContent replaces it. When prepare is given, it changes the model of a
    /// first launch, and the relaunch on the same store makes the game start from those values; log
    /// lines from both launches stay in the sink. Both objects are kept in fields so that Dispose
    /// reaches them even if prepare throws.
    /// </summary>
    private PlayHarness Play(string window, Func<string, string> damage, Action<DataModel>? prepare = null)
    {
        string file = "Resources/" + window + ".json";
        _content = new PatchedContent((file, damage(File.ReadAllText(Path.Combine(Application.ContentRoot, file)))));
        _play = new PlayHarness();
        if (prepare != null)
        {
            prepare(_play.Model);
            _play.Relaunch();
        }
        return _play;
    }

    private List<string> ErrorsAbout(string window)
    {
        // The list is filtered into a copy under the lock, so callers can assert on it without
        // holding it.
        lock (_lines.Lines) return _lines.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains(window)).Select(l => l.Message).ToList();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_tutorial_window_ends_the_stage_unrecorded_and_the_level_plays_on(bool cut)
    {
        var play = Play(DataModel.UI.UI_NewPlayer, cut ? Cut : WithoutWindowBehaviour);
        play.WaitForLevel();
        play.Step(90); // stage 1 points at the boss half a second into level 1

        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_NewPlayer));
        Assert.Null(PlayerController.Instance.NewPlayer);
        // "-1" stands for no stage recorded, so the failed stage does not count as done.
        Assert.Equal("-1", play.Model.OverNewPlayerStage);

        // a later stage asks for the same window: it is skipped without another line
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO1, UIMain.Instance!.Img_NewPlayerNo1, null);
        play.Step(90);
        Assert.Null(PlayerController.Instance.NewPlayer);
        // Assert.Single with a predicate demands exactly one match, so the second request must
        // have added no such line.
        Assert.Single(ErrorsAbout(DataModel.UI.UI_NewPlayer), e => e.Contains("无法打开"));

        play.ThrowAtTarget();
        play.WaitForWindow(DataModel.UI.UI_SUCCESS);
        Assert.Equal("-1", play.Model.OverNewPlayerStage);
    }

    [Fact]
    public void A_damaged_market_window_leaves_the_play_screen_up_and_is_logged_once()
    {
        var play = Play(DataModel.UI.UI_MARKET, Cut);
        play.WaitForLevel();

        // Asked for twice on purpose: the second call must neither open the window nor read or log
        // it again.
        UIMain.Instance!.OnClickbtnStore();
        UIMain.Instance!.OnClickbtnStore();
        play.Step(5);

        Assert.True(PlayHarness.IsShowing(DataModel.UI.UI_MAIN));
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_MARKET));
        Assert.Single(ErrorsAbout(DataModel.UI.UI_MARKET), e => e.Contains("无法打开"));
        Assert.Single(ErrorsAbout(DataModel.UI.UI_MARKET), e => e.StartsWith("Resources.Load", StringComparison.Ordinal)); // read once
    }

    [Fact]
    public void Without_the_lucky_box_window_a_finished_bonus_level_goes_on_to_the_next_level_keeping_the_keys()
    {
        var play = Play(DataModel.UI.UI_LUCKY, WithoutWindowBehaviour, m =>
        {
            // These values make the relaunch start in the bonus level that follows level 20, with
            // two keys that must survive the missing window.
            m.CurrentLevel = 20;
            m.TrueRewardLevel = 0;
            m.KeyNum = 2;
        });
        play.WaitForLevel();
        Assert.True(PlayerController.Instance.IsRewardScenes);

        // Ends the bonus level directly, without a throw; the lucky box window cannot open, so the
        // game has to reach level 21 without it.
        PlayerController.Instance.SettingRewardScenes();
        play.WaitForLevel();

        Assert.Equal(21, play.Model.CurrentLevel);
        Assert.False(PlayerController.Instance.IsRewardScenes);
        Assert.Equal(2, play.Model.KeyNum);
        Assert.Single(ErrorsAbout(DataModel.UI.UI_LUCKY), e => e.Contains("无法打开"));
    }

    /// <summary>
    /// The flag picks the damage: true cuts the file, which gives malformed JSON, and false leaves
    /// valid JSON without a window behaviour.
    /// </summary>
    public static TheoryData<string, bool> RequiredWindows => new()
    {
        { DataModel.UI.UI_MAIN, true },
        { DataModel.UI.UI_SUCCESS, false },
        { DataModel.UI.UI_LOSE, true },
    };

    [Theory]
    [MemberData(nameof(RequiredWindows))]
    public void A_damaged_window_the_game_cannot_run_without_is_explained_on_screen_at_start_up(string window, bool cut)
    {
        var play = Play(window, cut ? Cut : WithoutWindowBehaviour);
        // Plain steps instead of WaitForLevel, which would throw here since no level is built.
        play.Step(30);

        var root = GameObject.Find("Canvas_Root")!;
        var text = root.Transform.Find(LoadingStart.TableErrorName + "/Text")?.GameObject.GetComponent<Text>();
        Assert.NotNull(text);
        Assert.Contains("界面文件无法加载", text!.Value);
        Assert.Contains("The game's windows could not be loaded", text.Value);
        Assert.Contains(window + ":", text.Value);
        Assert.Contains(cut ? "malformed JSON" : "no window behaviour", text.Value);
        Assert.Contains(ErrorsAbout(window), e => e.StartsWith("the game cannot start", StringComparison.Ordinal));
        Assert.False(LevelManager.Instance.PrefabScene.IsAlive());
        Assert.False(PlayHarness.IsShowing(DataModel.UI.UI_MAIN));
    }
}

/// <summary>
/// A content folder that is the current one except for the files given: every other entry is a
/// link to the original, so templates, scenes and tables all resolve. Restores the content root on dispose.
/// </summary>
public sealed class PatchedContent : IDisposable
{
    private readonly string _saved = Application.ContentRoot;
    private readonly string _top = Path.Combine(Path.GetTempPath(), "throwline-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Builds the linked copy, then makes each given file real. For "Resources/X.json" the loop
    /// turns the Resources link into a real folder of links, and X.json alone is then replaced by
    /// text. The content root is switched last, so a failure before that leaves it as it was.
    /// </summary>
    public PatchedContent(params (string Relative, string Text)[] files)
    {
        // Link targets must be absolute: a relative one would be resolved from the link's own
        // folder.
        var shipped = Path.GetFullPath(_saved);
        var root = Path.Combine(_top, "content");
        Mirror(shipped, root);
        foreach (var (relative, text) in files)
        {
            var parts = relative.Split('/');
            string from = shipped, to = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                from = Path.Combine(from, parts[i]);
                to = Path.Combine(to, parts[i]);
                // A folder made real for an earlier file has no link target and is kept, so
                // several patches can share it. Deleting a link leaves the folder it points to
                // alone.
                if (new DirectoryInfo(to).LinkTarget != null)
                {
                    Directory.Delete(to);
                    Mirror(from, to);
                }
            }
            var file = Path.Combine(to, parts[^1]);
            // The link must go first; writing through it would overwrite the original file.
            File.Delete(file);
            File.WriteAllText(file, text);
        }
        Application.ContentRoot = root;
    }

    // A real folder at `to` holding a link to each entry of `from`.
    private static void Mirror(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var link = Path.Combine(to, Path.GetFileName(entry));
            // Windows has separate kinds of link for folders and files, so the entry decides which
            // is made.
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
    }

    public void Dispose()
    {
        // The root is restored before the delete, so a failed delete cannot leave the game
        // pointing at this folder. The recursive delete removes links without following them.
        Application.ContentRoot = _saved;
        try { Directory.Delete(_top, recursive: true); } catch (IOException) { }
    }
}
