/*
 * Holds the tables in code (BufferKinds and PropKinds) against the content they describe. Buffer
 * rows come from the CSV; prop tags are gathered by Tags, which walks the JSON files, and are
 * compared in both directions, content against code and code against content. The other tests play
 * a case through the fixture's controller, obstacles and boss, and read the outcome from the game
 * state or the captured log. The comparisons gather all mismatches and put them in the failure
 * message, so one run names them all.
 */
using System.Numerics;
using System.Text.Json;
using Assets.Scripts;
using Engine.Core;
using TavikFramework;

namespace Game.Tests.Gameplay;

/// <summary>The buffer and prop kinds against the content: a row, tag or kill the game has no behaviour for fails here by name.</summary>
public sealed class KindsTests : ObstacleFixture
{
    private static List<WeaponBuffer> BufferRows() => WeaponBuffer.ReturnList(ContentTables.Text("WeaponBuffer.csv"));

    [Fact]
    public void Every_buffer_row_has_its_kind_and_every_kind_its_row()
    {
        // An empty list is the pass; otherwise the faults themselves become the failure message,
        // one to a line.
        var faults = BufferKinds.Faults(BufferRows());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_ninth_buffer_row_without_its_kind_is_named_by_the_check_and_at_start_up()
    {
        // Row 8 is tried in two ways: passed straight to the check, then added to the CSV text and
        // loaded as at start-up, where the fault is logged as an error.
        var rows = BufferRows();
        rows.Add(new WeaponBuffer { BufferId = 8, BufferType = 0, BufferTitleEn = "Buff_Freeze_Title" });
        Assert.Contains(BufferKinds.Faults(rows), f => f.StartsWith("buffer row 8 (Buff_Freeze_Title)"));

        var text = ContentTables.Text("WeaponBuffer.csv");
        // The added row uses the table's own line ending, and trailing breaks are trimmed first,
        // so it follows the last row without a blank line between.
        string nl = text.Contains("\r\n") ? "\r\n" : "\n";
        text = text.TrimEnd('\r', '\n') + nl + "8,0,冰冻,Buff_Freeze_Title,冻住老板,Buff_Freeze_Desc,Sprites/Buffers/Freeze,100" + nl;
        DataModel.Instance.LoadWeaponBufferCSVCallBack(text);
        Assert.Contains(Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("buffer row 8"));
    }

    [Fact]
    public void The_golden_slot_is_the_tables_alone()
    {
        var data = DataModel.Instance;
        // These are the rows DataModel holds, changed in place, so the controller judges by the
        // new slots without another load.
        var rows = data.WeaponBufferConfigs!;
        // Slots swapped in the table: the swapped buffers count, and are offered, in their new slots.
        foreach (var row in rows) row.BufferType = row.BufferId == (int)BufferType.TimeSlow ? BufferKinds.GOLDEN_SLOT : 0;

        data.WeaponBufferGolden = (int)BufferType.TimeSlow;
        Assert.True(Pc.IsBuffer(BufferType.TimeSlow));
        // Emptied first, or TimeSlow would still count through the golden slot and hide that the
        // common slot refuses it.
        data.WeaponBufferGolden = -1;
        data.WeaponBufferCom1 = (int)BufferType.TimeSlow;
        Assert.False(Pc.IsBuffer(BufferType.TimeSlow));
        data.WeaponBufferCom1 = (int)BufferType.WeaponFilm;
        Assert.True(Pc.IsBuffer(BufferType.WeaponFilm));

        // TimeSlow is now the one row in the golden slot, so the golden draw has a single possible
        // answer.
        Assert.True(Assets.Scripts.UI.UIMain.Draw(rows, 20, out var golden, out _, out _));
        Assert.Equal((int)BufferType.TimeSlow, golden.BufferId);
    }

    // Every tagged object in the templates and levels, and whether it is an obstacle.
    private static IEnumerable<(string File, string Name, string Tag, bool Obstacle)> Tags()
    {
        var root = Path.Combine(ContentTables.ContentRoot, "Resources");
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            // The content files may carry comments, on which the parser would throw by default.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var found = new List<(string, string, string, bool)>();
            Walk(doc.RootElement, Path.GetRelativePath(root, file), found);
            // The tuples hold plain strings and a bool, not JSON elements, so they stay valid
            // after the document is disposed. Files are read as the caller enumerates, and again
            // on each call of Tags.
            foreach (var f in found) yield return f;
        }
    }

    /// <summary>
    /// Visits an object before what it contains and adds each tagged one to found. Strings, numbers
    /// and other plain values end the descent.
    /// </summary>
    private static void Walk(JsonElement e, string file, List<(string, string, string, bool)> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Walk(item, file, found);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String)
        {
            // The presence of an "Obstacle" key is enough; its value is not looked at.
            bool obstacle = e.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Object
                && components.TryGetProperty("Obstacle", out _);
            found.Add((file, e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "", tag.GetString() ?? "", obstacle));
        }
        // Goes on below a tagged object too, so tagged children nested in it are found as well.
        foreach (var p in e.EnumerateObject()) Walk(p.Value, file, found);
    }

    [Fact]
    public void Every_tag_on_an_obstacle_in_the_content_is_a_declared_prop_kind()
    {
        // Tags an obstacle may carry without a prop kind of its own.
        var plain = new[] { "Untagged", "Success", nameof(InteractiveType.Obstacle), nameof(InteractiveType.CanBreak) };
        var undeclared = Tags().Where(t => t.Obstacle && PropKinds.Of(t.Tag) == null && !plain.Contains(t.Tag))
            .Select(t => $"{t.File}: \"{t.Name}\" has the tag \"{t.Tag}\", which no prop kind declares").ToList();
        Assert.True(undeclared.Count == 0, string.Join("\n", undeclared));
    }

    [Fact]
    public void Every_declared_prop_kind_is_used_by_the_content()
    {
        // Takes the tags of all objects, obstacles or not, since a prop kind may sit on something
        // without an Obstacle component.
        var used = Tags().Select(t => t.Tag).ToHashSet();
        var unused = PropKinds.All.Select(k => k.Tag).Where(t => !used.Contains(t)).ToList();
        Assert.True(unused.Count == 0, "prop kinds no content uses (a misspelt tag?): " + string.Join(", ", unused));
    }

    [Fact]
    public void An_obstacle_with_an_undeclared_tag_takes_its_type_and_says_so()
    {
        // The tag is replaced by the name of the obstacle's InteractiveType, which MakeObstacle
        // sets to Obstacle. The can below is the counter-case: a declared tag stays as it is.
        var lamp = MakeObstacle("Lamp", new Vector3(0, 0, 3), "DeskLamp");
        Assert.Equal(nameof(InteractiveType.Obstacle), lamp.GameObject.Tag);
        Assert.Contains(Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"DeskLamp\""));
        var can = MakeObstacle("Can", new Vector3(0, 0, 3), PropKinds.TrashCanTag);
        Assert.Equal(PropKinds.TrashCanTag, can.GameObject.Tag);
    }

    /// <summary>
    /// Drawn from PropKinds itself, so a kind that is given a kill gets its test case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Kills => new(PropKinds.All.Where(k => k.Kill != null).Select(k => k.Tag));

    [Theory]
    [MemberData(nameof(Kills))]
    public void Every_prop_kind_with_a_kill_brings_the_boss_down_and_pays_its_line(string tag)
    {
        // The boss stands one unit behind the prop along +z, the direction the weapon comes in,
        // and is there before the hit.
        MakeBoss(new Vector3(0, 0, 4));
        var prop = MakeObstacle(tag, new Vector3(0, 0, 3), tag, o => new GameObject("FX", o.Transform));
        Hit(prop);
        Assert.True(Pc.BossIsDeay);
        // The kill's value is the key to its reward; a kill without a paying line would give 0
        // here.
        Assert.True(SettlementInfo.Instance.GetReward(PropKinds.Of(tag)!.Kill!.Value) > 0);
        // Catches a kill that is declared but has no scene to play, which shows up as a message in
        // the log.
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains("no kill scene"));
    }
}
