/*
 * Checks the shipped CSV tables for form and for the rules that tie their rows together.
 * ContentTables reads a file from the content folder beside the test binaries, splits it with the
 * game's CSVReader and turns the rows after the three header rows into dictionaries keyed by
 * column name. The tests then work on three levels: raw bytes and cells against Schemas, row
 * counts through the game's record classes, and relations between values such as id order, prices
 * and tutorial steps. Level rows are also matched against project.json and the template files on
 * disk.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Tests;

/// <summary>Reads the shipped tables the way the game does: the file text through <see cref="CSVReader"/>.</summary>
internal static class ContentTables
{
    public static string ContentRoot { get; } = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Built from ContentRoot, and static initializers run in textual order, so this must stay
    /// below it.
    /// </summary>
    public static string CsvFolder { get; } = Path.Combine(ContentRoot, "StreamingAssets", "csv");

    /// <summary>Column names (header row 2) and type words (header row 3) of every table, in column order.</summary>
    public static readonly IReadOnlyDictionary<string, (string Name, string Type)[]> Schemas =
        new Dictionary<string, (string, string)[]>
        {
            ["Level.csv"] = [("ID", "int"), ("SceneID", "string"), ("LevelPrefab", "string"), ("Target", "int")],
            ["RewardLevel.csv"] = [("ID", "int"), ("SceneID", "string"), ("LevelPrefab", "string")],
            ["Targets.csv"] = [("ID", "int"), ("ItemType", "string"), ("Prefab", "string")],
            ["Weapons.csv"] =
            [
                ("ID", "int"), ("WeaponType", "int"), ("Prefab", "string"), ("Name", "string"), ("Price", "int"),
                ("IconName", "string"),
            ],
            ["LanguageConfig.csv"] = [("Key", "string"), ("Chinese", "string"), ("English", "string")],
            ["WeaponBuffer.csv"] =
            [
                ("BufferId", "int"), ("BufferType", "int"), ("BufferTitleZh", "string"), ("BufferTitleEn", "string"),
                ("BufferDescZh", "string"), ("BufferDescEn", "string"), ("BufferIcon", "string"), ("BufferMoney", "int"),
            ],
            ["NewPlayerConfigs.csv"] =
            [
                ("ID", "int"), ("NewPlayerStage", "int"), ("NewPlayerStageID", "int"), ("NewPlayerType", "int"),
                ("ShowLevel", "int"), ("TriggerCondition", "En_ConditionType"), ("PaintAddress", "string"),
                ("PaintPoint", "int"), ("IsStopGame", "bool"), ("IsForce", "bool"), ("IsOpenMask", "bool"),
                ("IsShowMouse", "bool"), ("ContinueNexId", "int"), ("TextDesc", "string"), ("Boss_Animation", "string"),
                ("Player_Animation", "string"), ("AudioSource", "string"),
            ],
        };

    /// <summary>
    /// File.ReadAllText drops a leading byte order mark whatever encoding is passed, so a mark
    /// can't be seen in this text; the header test reads the raw bytes for that.
    /// </summary>
    public static string Text(string file) => File.ReadAllText(Path.Combine(CsvFolder, file), new UTF8Encoding(false));

    /// <summary>All rows of a table, header rows included, as the game's reader splits them.</summary>
    public static string[][] Rows(string file)
    {
        // Row counts and cell splitting come from CSVReader itself, so quoting and line ends are
        // judged by the game's rules and not by a second parser here.
        var reader = new CSVReader(Text(file));
        var rows = new string[reader.Row][];
        for (int i = 0; i < rows.Length; i++) rows[i] = reader.GetRow(i);
        return rows;
    }

    /// <summary>The data rows (from row 4) as dictionaries from column name to cell.</summary>
    public static List<Dictionary<string, string>> Records(string file)
    {
        var names = Schemas[file].Select(c => c.Name).ToArray();
        // Cells are paired with names by position. A short row is filled up with empty strings and
        // surplus cells are dropped: three cells in Level.csv give an empty Target. Wrong cell
        // counts therefore go unnoticed here and are caught by the header test.
        return Rows(file).Skip(3)
            .Select(r => names.Select((n, i) => (n, v: i < r.Length ? r[i] : "")).ToDictionary(p => p.n, p => p.v))
            .ToList();
    }

    /// <summary>
    /// Accepts surrounding blanks and a leading sign only, so " -5 " gives -5 while "1,000", "1.0"
    /// and an empty cell throw and fail the calling test. The invariant culture keeps the result
    /// the same on any machine.
    /// </summary>
    public static int Int(string cell) => int.Parse(cell.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public static bool Bool(string cell) => bool.Parse(cell.Trim());
}

public class ContentTablesTests
{
    /// <summary>
    /// Taken from the keys of Schemas, so adding a table there also adds its test case.
    /// </summary>
    public static TheoryData<string> Files => new(ContentTables.Schemas.Keys);

    [Theory]
    [MemberData(nameof(Files))]
    public void Table_has_its_header_rows_and_every_row_converts_by_its_column_types(string file)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(ContentTables.CsvFolder, file));
        Assert.False(bytes is [0xEF, 0xBB, 0xBF, ..], $"{file} starts with a byte order mark");
        string text = ContentTables.Text(file);
        // A single CR anywhere switches the reader to CR LF lines, so one ending style throughout.
        if (text.Contains('\r'))
            Assert.DoesNotContain('\r', text.Replace("\r\n", ""));

        var schema = ContentTables.Schemas[file];
        var rows = ContentTables.Rows(file);
        // Must come before the header comparisons, which index rows 1 and 2 and would otherwise
        // end in an index error without naming the file.
        Assert.True(rows.Length >= 3, $"{file} has {rows.Length} rows, needs the three header rows");
        Assert.Equal(schema.Select(c => c.Name), rows[1]);
        Assert.Equal(schema.Select(c => c.Type), rows[2]);
        Assert.All(rows[0], d => Assert.False(string.IsNullOrWhiteSpace(d), $"{file}: empty column description"));

        for (int r = 0; r < rows.Length; r++)
        {
            string where = $"{file} line {r + 1}";
            // Runs for the header rows too, and before the cell loop, which indexes rows[r] up to
            // the schema's length.
            Assert.True(rows[r].Length == schema.Length, $"{where}: {rows[r].Length} cells, expected {schema.Length}");
            if (r < 3) continue;
            for (int c = 0; c < schema.Length; c++)
            {
                string cell = rows[r][c];
                // The type word from the schema picks the check. Any word without its own arm, in
                // practice "string", only has to not start with a quote, since a leading quote
                // left in the cell means the reader did not take it as quoting.
                bool ok = schema[c].Type switch
                {
                    "int" => int.TryParse(cell.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
                    "bool" => bool.TryParse(cell.Trim(), out _),
                    "En_ConditionType" => cell is "GameStart" or "GameRun" or "0" or "1",
                    _ => !cell.StartsWith('"'),
                };
                Assert.True(ok, $"{where}, column {schema[c].Name}: '{cell}' is not a valid {schema[c].Type}");
            }
        }
    }

    [Fact]
    public void Every_table_reads_whole_through_its_record_class()
    {
        // Subtracts the three header rows, so a table of 18 split rows must give 15 records; a
        // record class that skips or merges a row shows up as a lower count.
        int DataRows(string file) => ContentTables.Rows(file).Length - 3;

        Assert.Equal(DataRows("Level.csv"), TavikFramework.Level.ReturnList(ContentTables.Text("Level.csv")).Count);
        Assert.Equal(DataRows("RewardLevel.csv"), TavikFramework.RewardLevel.ReturnList(ContentTables.Text("RewardLevel.csv")).Count);
        Assert.Equal(DataRows("Targets.csv"), TavikFramework.Targets.ReturnList(ContentTables.Text("Targets.csv")).Count);
        var weapons = TavikFramework.Weapons.ReturnList(ContentTables.Text("Weapons.csv"));
        Assert.Equal(DataRows("Weapons.csv"), weapons.Count);
        // A dictionary holds a key once, so this count can match only if the language keys are
        // distinct.
        Assert.Equal(DataRows("LanguageConfig.csv"), TavikFramework.LanguageConfig.ReturnDictionary(ContentTables.Text("LanguageConfig.csv")).Count);
        Assert.Equal(DataRows("WeaponBuffer.csv"), TavikFramework.WeaponBuffer.ReturnList(ContentTables.Text("WeaponBuffer.csv")).Count);
        var tutorial = TavikFramework.NewPlayerConfigs.ReturnList(ContentTables.Text("NewPlayerConfigs.csv"));
        Assert.Equal(DataRows("NewPlayerConfigs.csv"), tutorial.Count);

        // The start-up selections are looked up by position.
        Assert.Equal(0, weapons[0].ID);
        Assert.Equal(14, weapons[14].ID);
        Assert.All(tutorial, t => Assert.Equal(TavikFramework.ConditionType.GameStart, t.TriggerCondition));
    }

    [Fact]
    public void Weapons_ids_are_row_positions_with_the_starting_items_and_the_five_advanced_weapons()
    {
        var rows = ContentTables.Records("Weapons.csv");
        var items = rows.Select(r => (Id: ContentTables.Int(r["ID"]), Kind: ContentTables.Int(r["WeaponType"]),
            Price: ContentTables.Int(r["Price"]), r)).ToList();

        // Compared without sorting, so ids must run 0, 1, 2 and so on in file order. The checks
        // below depend on it: items[14], Take(14) and Skip(14) use positions as ids.
        Assert.Equal(Enumerable.Range(0, items.Count), items.Select(i => i.Id));
        Assert.All(items, i => Assert.InRange(i.Kind, 0, 3));
        // Only these five have silhouettes in the lucky-box showcase.
        Assert.Equal([1, 4, 6, 9, 10], items.Where(i => i.Kind == 1).Select(i => i.Id));
        Assert.True(items[0] is { Kind: 0, Price: 0 }, "weapon 0 is the ordinary weapon owned from the start");
        Assert.True(items[14] is { Kind: 2, Price: 0 }, "skin 14 is the ordinary skin owned from the start");
        Assert.All(items.Take(14), i => Assert.True(i.Kind is 0 or 1, $"row {i.Id} below 14 must be a weapon"));
        Assert.All(items.Skip(14), i => Assert.True(i.Kind is 2 or 3, $"row {i.Id} from 14 must be a skin"));
        Assert.Contains(items, i => i.Kind == 3);

        // Everything else the market sells costs gold; the sign-in draws two unowned ordinary weapons
        // and its ninth day wants more than two candidates.
        Assert.All(items.Where(i => i.Kind is 0 or 2 && i.Id is not (0 or 14)), i => Assert.True(i.Price > 0, $"row {i.Id}"));
        Assert.True(items.Count(i => i.Kind == 0 && i.Id != 0) >= 3);

        foreach (var column in new[] { "Prefab", "IconName" })
        {
            var values = items.Select(i => i.r[column]).ToList();
            // Allows no dot, blank or backslash, so a value can't carry a file extension.
            Assert.All(values, v => Assert.Matches("^[A-Za-z0-9_/]+$", v));
            Assert.Equal(values.Count, values.Distinct().Count());
        }
        Assert.All(items, i => Assert.StartsWith(i.Kind < 2 ? "Prefabs/Weapons/" : "Prefabs/Skins/", i.r["Prefab"]));
    }

    [Fact]
    public void Weapon_buffers_are_the_eight_effects_once_each_with_the_four_golden_ones()
    {
        var rows = ContentTables.Records("WeaponBuffer.csv");
        var ids = rows.Select(r => ContentTables.Int(r["BufferId"])).ToList();
        // Sorted before comparing, so the rows may stand in any order, but a missing or repeated
        // id fails.
        Assert.Equal(Enumerable.Range(0, 8), ids.Order());

        var golden = rows.Where(r => ContentTables.Int(r["BufferType"]) == 1).Select(r => ContentTables.Int(r["BufferId"]));
        // Penetrate, explode, electric, poison.
        Assert.Equal([1, 3, 5, 6], golden.Order());

        // With ids 0 to 7 and 1, 3, 5 and 6 golden, this leaves 0, 2, 4 and 7; without 4 there are
        // three left for the two offers.
        var common = rows.Where(r => ContentTables.Int(r["BufferType"]) != 1).ToList();
        Assert.All(common, r => Assert.True(ContentTables.Int(r["BufferMoney"]) > 0, $"common buffer {r["BufferId"]} has no price"));
        // Up to level 9 the stun buffer is left out and two common offers are still drawn.
        Assert.True(common.Count(r => r["BufferId"] != "4") >= 2);
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r["BufferIcon"])));
    }

    [Fact]
    public void Tutorial_rows_cover_the_six_stages_with_the_three_steps_of_stage_two()
    {
        var rows = ContentTables.Records("NewPlayerConfigs.csv");
        var steps = rows.Select(r => (Id: ContentTables.Int(r["ID"]), Stage: ContentTables.Int(r["NewPlayerStage"]),
            Step: ContentTables.Int(r["NewPlayerStageID"]), Level: ContentTables.Int(r["ShowLevel"]),
            Next: ContentTables.Int(r["ContinueNexId"]), r)).ToList();

        Assert.Equal(steps.Count, steps.Select(s => s.Id).Distinct().Count());
        Assert.Equal(Enumerable.Range(1, 6), steps.Select(s => s.Stage).Distinct().Order());
        foreach (var stage in steps.GroupBy(s => s.Stage))
        {
            // A stage is looked up by (level, stage, step) and moves on to step + 1, so steps run 1..n on one level.
            Assert.Equal(Enumerable.Range(1, stage.Count()), stage.Select(s => s.Step).Order());
            // Steps that shared a stage but not a level would break the lookup partway through the
            // stage.
            Assert.Single(stage.Select(s => s.Level).Distinct());
        }
        Assert.Equal(3, steps.Count(s => s.Stage == 2));
        Assert.All(steps, s => Assert.Equal("GameStart", s.r["TriggerCondition"]));
        Assert.All(steps, s => Assert.True(s.Level >= 1));
        // A ContinueNexId of 0 means no link to check. Any other value is a row ID, not a step
        // number, and must lead to the following step of the same stage: from stage 2, step 1 only
        // to the row holding stage 2, step 2.
        Assert.All(steps.Where(s => s.Next != 0), s => Assert.Contains(steps, o => o.Id == s.Next && o.Stage == s.Stage && o.Step == s.Step + 1));
        // Shop and upgrades only show after the first chapter.
        Assert.All(steps.Where(s => s.Stage == 2), s => Assert.True(s.Level > 20));
    }

    [Theory]
    [InlineData("Level.csv")]
    [InlineData("RewardLevel.csv")]
    public void Level_rows_name_existing_scenes_and_templates(string file)
    {
        using var project = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentTables.ContentRoot, "project.json")));
        // Collected into a set of exact names, so a SceneID that differs in case or has a stray
        // blank is not found.
        var scenes = project.RootElement.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()).ToHashSet();
        var rows = ContentTables.Records(file);
        for (int i = 0; i < rows.Count; i++)
        {
            // Only Level.csv needs ids that count up from 1 in file order; RewardLevel.csv ids are
            // not checked here.
            if (file == "Level.csv")
                Assert.Equal(i + 1, ContentTables.Int(rows[i]["ID"]));
            Assert.Contains(rows[i]["SceneID"], scenes);
            // LevelPrefab holds a path below Resources without extension, so ".json" is added to
            // reach the file.
            string template = Path.Combine(ContentTables.ContentRoot, "Resources", rows[i]["LevelPrefab"] + ".json");
            Assert.True(File.Exists(template), $"{file} row {i + 1}: no template {rows[i]["LevelPrefab"]}");
        }
    }

    [Fact]
    public void Target_kinds_are_unique()
    {
        var rows = ContentTables.Records("Targets.csv");
        // Needed because the assertions after it would all hold for a table without data rows.
        Assert.NotEmpty(rows);
        // IDs are compared as numbers, so "1" and "01" clash, while the item types below are
        // compared as exact text.
        Assert.Equal(rows.Count, rows.Select(r => ContentTables.Int(r["ID"])).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r["ItemType"]).Distinct().Count());
        Assert.All(rows, r => Assert.StartsWith("Prefabs/Targets/", r["Prefab"]));
    }
}
