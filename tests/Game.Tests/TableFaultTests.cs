/*
 * Feeds damaged CSV text to the loaders of DataModel and checks both the logged error and what
 * stays loaded. Tables describes the CSV files, and Cases pairs a way to spoil shipped text with
 * the error it should cause; FaultCases crosses the two. Other tests write files to CsvFolder and
 * let LoadCSVs run over several frames, or start LoadingStart and read the message on the canvas.
 * Damaged text refuses the whole table, while a path leaving the content root is reported and the
 * table still serves. Messages count rows from 1 and columns from 0.
 */
using System.Text;
using Assets.Scripts;
using Assets.Scripts.Configs;
using Engine.Core;

namespace Game.Tests;

/// <summary>Bad table text through the real loading path: a clear logged error and the previous table kept whole.</summary>
public class TableFaultTests : TableTestBase
{
    /// <summary>
    /// Load hands text to one table's callback, Get reads the list it fills and Seed puts an empty
    /// list there. Get returns a plain object because the tests only compare identity and null, so
    /// one test body serves lists of different types.
    /// </summary>
    private sealed record Table(string File, Type Record, Action<DataModel, string> Load, Func<DataModel, object?> Get, Action<DataModel> Seed);

    /// <summary>
    /// The fault cases and the file tests run over this array, so a table added here is covered by
    /// them. File and Record must stay unique, since both are looked up with Single.
    /// </summary>
    private static readonly Table[] Tables =
    {
        new("Level.csv", typeof(TavikFramework.Level), (m, t) => m.LoadLevelCSVCallBack(t), m => m.LevelConfigs, m => m.LevelConfigs = new()),
        new("RewardLevel.csv", typeof(TavikFramework.RewardLevel), (m, t) => m.LoadRewardLevelCSVCallBack(t), m => m.RewardLevelConfigs, m => m.RewardLevelConfigs = new()),
        new("Targets.csv", typeof(TavikFramework.Targets), (m, t) => m.LoadTargetCSVCallBack(t), m => m.TargetConfigs, m => m.TargetConfigs = new()),
        new("Weapons.csv", typeof(TavikFramework.Weapons), (m, t) => m.LoadWeaponCSVCallBack(t), m => m.WeaponsConfigs, m => m.WeaponsConfigs = new()),
        new("LanguageConfig.csv", typeof(TavikFramework.LanguageConfig), (m, t) => m.LoadLanguageCSVCallBack(t), m => m.LanguageConfigs, m => m.LanguageConfigs = new()),
        new("WeaponBuffer.csv", typeof(TavikFramework.WeaponBuffer), (m, t) => m.LoadWeaponBufferCSVCallBack(t), m => m.WeaponBufferConfigs, m => m.WeaponBufferConfigs = new()),
        new("NewPlayerConfigs.csv", typeof(TavikFramework.NewPlayerConfigs), (m, t) => m.LoadNewPlayerCSVCallBack(t), m => m.NewPlayerConfigsList, m => m.NewPlayerConfigsList = new()),
    };

    private static Table TableOf(string file) => Tables.Single(t => t.File == file);

    private static string Shipped(string file) => File.ReadAllText(Path.Combine(RepoPaths.ShippedCsv, file));

    /// <summary>
    /// Empty pieces are dropped, so the final line feed adds no line: "a\nb\n" gives two. The count
    /// is therefore also the row number of the last line as the messages show it.
    /// </summary>
    private static List<string> LinesOf(string text) => text.Split('\n').Where(l => l.Length > 0).ToList();

    private static string Join(IEnumerable<string> lines) => string.Join("\n", lines) + "\n";

    // Each case turns the shipped text of a table into a bad one; the expected text is part of the logged error.
    private static readonly (string Name, Func<string, string> Spoil, Func<string, string> Expected)[] Cases =
    {
        ("empty", _ => "", _ => "the file is empty"),
        ("header lines only in part", t => Join(LinesOf(t).Take(2)), _ => "the file has 2 line(s)"),
        ("last row cut before its last column", t =>
            {
                // Cuts the last line at its last comma, so a row "1,a,b" becomes "1,a" and its
                // final column is missing.
                var lines = LinesOf(t);
                lines[^1] = lines[^1][..lines[^1].LastIndexOf(',')];
                return Join(lines);
            }, t => $"row {LinesOf(t).Count}, column "),
        ("row cut inside a quoted cell", t => Join(LinesOf(t)) + "\"1,Office", t => $"row {LinesOf(t).Count + 1}, column 1"),
        ("NUL byte in a cell", t => Insert(t, "\0"), t => $"row {LinesOf(t).Count}, column 1"),
        ("undecodable bytes", t => Insert(t, "\uFFFD"), _ => "holds U+FFFD"),
        ("mixed line endings", MixLineEndings, _ => "the file mixes CR LF and LF line endings"),
        ("binary header", _ => "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR\0\0\u0001\0", _ => "line(s)"),
        ("control bytes through the rows", t => t.Replace(",", ",\u0001"), _ => "U+0001"),
        ("huge text", t => t + new string('x', TavikFramework.TableShape.MaxChars), _ => "characters are refused"),
        ("a hundred thousand columns", t => t.TrimEnd('\n') + new string(',', 100_000) + "x\n", _ => "lies beyond the table's"),
        ("a row repeating the key of the one above", t => Join(LinesOf(t).Append(LinesOf(t)[^1])), t => $"row {LinesOf(t).Count + 1}, column 0"),
        ("names line shifted", t =>
            {
                // The extra name pushes the others one place to the right, so the mismatch already
                // shows at column 0 of row 2.
                var lines = LinesOf(t);
                lines[1] = "Extra," + lines[1];
                return Join(lines);
            }, _ => "row 2, column 0"),
    };

    // CR LF everywhere but before the last line, which the reader then takes as part of the line above.
    private static string MixLineEndings(string text)
    {
        // The search starts three characters from the end to pass over the final CR LF and find
        // the one before it; removing one character takes only the CR. With "a\r\nb\r\n" it starts
        // at 3, finds 1 and gives "a\nb\r\n".
        var crlf = Join(LinesOf(text)).Replace("\n", "\r\n");
        return crlf.Remove(crlf.LastIndexOf("\r\n", crlf.Length - 3, StringComparison.Ordinal), 1);
    }

    private static string Insert(string text, string what)
    {
        // Puts the text right behind the first comma of the last line, at the start of column 1,
        // which is the place the NUL case expects in the error.
        var lines = LinesOf(text);
        int comma = lines[^1].IndexOf(',');
        lines[^1] = lines[^1].Insert(comma + 1, what);
        return Join(lines);
    }

    private static string WithCell(string text, int line, int column, string value)
    {
        var lines = LinesOf(text);
        var cells = lines[line].Split(',');
        cells[column] = value;
        lines[line] = string.Join(',', cells);
        return Join(lines);
    }

    public static TheoryData<string, string> FaultCases()
    {
        // Only names go into the data, not the delegates: strings let xUnit list and run each case
        // separately, and the test looks the case up again by name.
        var data = new TheoryData<string, string>();
        foreach (var t in Tables)
            foreach (var c in Cases) data.Add(t.File, c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void A_bad_table_logs_one_error_naming_the_file_and_place_and_keeps_the_previous_table(string file, string caseName)
    {
        var table = TableOf(file);
        var c = Cases.Single(x => x.Name == caseName);
        var shipped = Shipped(file);
        var model = DataModel.Instance;
        // Seeding gives the model a known list, so Assert.Same shows that the failed load neither
        // replaced it nor set it to null.
        table.Seed(model);
        var before = table.Get(model);

        table.Load(model, c.Spoil(shipped));

        Assert.Same(before, table.Get(model));
        var error = Assert.Single(Errors());
        Assert.StartsWith($"csv/{file}: ", error);
        Assert.Contains(c.Expected(shipped), error);
        Assert.EndsWith("; the table is not loaded", error);
        // Matters most for the huge text and the hundred thousand columns: the message must not
        // repeat the whole input. The NUL check after it demands that control characters are
        // escaped.
        Assert.True(error.Length < 1000, $"the message is {error.Length} characters long");
        Assert.DoesNotContain('\0', error);
        if (file == "Level.csv") Assert.False(DataModel.LevelConfigInit);
    }

    [Fact]
    public void Numbers_out_of_range_and_unknown_enumerators_name_the_cell()
    {
        var model = DataModel.Instance;
        // 99999999999 lies above int.MaxValue, 2147483647; "gamestart" in the next call differs
        // from an enumerator only in case. Each call spoils one cell of the first data row.
        model.LoadWeaponCSVCallBack(WithCell(Shipped("Weapons.csv"), 3, 4, "99999999999"));
        model.LoadNewPlayerCSVCallBack(WithCell(Shipped("NewPlayerConfigs.csv"), 3, 5, "gamestart"));

        // Nothing was seeded here, so a refused table leaves its list null.
        Assert.Null(model.WeaponsConfigs);
        Assert.Null(model.NewPlayerConfigsList);
        Assert.Equal(new[]
        {
            "csv/Weapons.csv: row 4, column 4 (Price): \"99999999999\" is out of the range of an int; the table is not loaded",
            "csv/NewPlayerConfigs.csv: row 4, column 5 (TriggerCondition): \"gamestart\" is not a ConditionType enumerator (names are case-sensitive: GameStart, GameRun); the table is not loaded",
        }, Errors());
    }

    [Fact]
    public void Files_with_a_BOM_load_and_files_with_undecodable_bytes_do_not()
    {
        foreach (var f in Tables.Select(t => t.File))
            File.WriteAllBytes(Path.Combine(CsvFolder, f), Encoding.UTF8.GetPreamble().Concat(File.ReadAllBytes(Path.Combine(RepoPaths.ShippedCsv, f))).ToArray());
        // a lead byte with no continuation byte, in the last row's English text
        var language = File.ReadAllBytes(Path.Combine(RepoPaths.ShippedCsv, "LanguageConfig.csv")).ToList();
        // Three past the last comma leaves two bytes of the cell in front of the bad ones. 0xC3
        // opens a two-byte sequence that 0x28 cannot continue, so decoding puts in U+FFFD, which
        // the loader then reports.
        int at = language.LastIndexOf((byte)',') + 3;
        language.InsertRange(at, new byte[] { 0xC3, 0x28 });
        // Must come after the loop, as it replaces the copy with a BOM that the loop wrote for the
        // same file.
        File.WriteAllBytes(Path.Combine(CsvFolder, "LanguageConfig.csv"), language.ToArray());
        var model = DataModel.Instance;

        model.LoadCSVs();
        Frame(3);

        Assert.True(DataModel.LevelConfigInit);
        Assert.NotNull(model.LevelConfigs);
        Assert.NotNull(model.NewPlayerConfigsList);
        Assert.Null(model.LanguageConfigs);
        var error = Assert.Single(Errors());
        Assert.StartsWith($"csv/LanguageConfig.csv: row {LinesOf(Shipped("LanguageConfig.csv")).Count}, column 2 (English): ", error);
        Assert.Contains("holds U+FFFD", error);
    }

    [Fact]
    public void A_table_file_of_tens_of_megabytes_is_refused_and_the_others_load()
    {
        foreach (var f in Tables.Select(t => t.File)) File.Copy(Path.Combine(RepoPaths.ShippedCsv, f), Path.Combine(CsvFolder, f));
        // Repeats a shipped row, so the added text has the right columns and the length is what
        // gets reported. The loop below writes at least 24 << 20 = 25165824 characters.
        var row = LinesOf(Shipped("Level.csv"))[3] + "\n";
        using (var w = new StreamWriter(Path.Combine(CsvFolder, "Level.csv"), append: true))
            for (int written = 0; written < 24 << 20; written += row.Length) w.Write(row);
        var model = DataModel.Instance;

        // The wait ends once an error and the weapons table have both arrived, or after 2000
        // rounds, so a load that never finishes fails the asserts and does not hang the run.
        model.LoadCSVs();
        // the big file is read on a worker thread; frames go on meanwhile
        for (int i = 0; i < 2000 && (Errors().Count == 0 || model.WeaponsConfigs == null); i++) { Frame(); Thread.Sleep(1); }

        Assert.False(DataModel.LevelConfigInit);
        Assert.Null(model.LevelConfigs);
        Assert.NotNull(model.WeaponsConfigs);
        var error = Assert.Single(Errors());
        Assert.StartsWith("csv/Level.csv: the text is ", error);
        Assert.Contains($"tables longer than {TavikFramework.TableShape.MaxChars} characters are refused", error);
    }

    /// <summary>
    /// Parent steps, a rooted path, drive letters with both slashes, a network share and a home
    /// folder. "a/../../b" goes down one folder and up two, so it ends outside although it starts
    /// with a plain name.
    /// </summary>
    public static TheoryData<string> EscapingPaths => new() { "../Secrets", "a/../../b", "/etc/passwd", "C:/Windows/x", "C:\\Windows\\x", "\\\\server\\share\\x", "~/x" };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void A_path_that_leaves_the_content_root_is_reported_with_table_row_and_column_and_the_table_still_serves(string path)
    {
        var model = DataModel.Instance;
        var expected = new List<string>();
        foreach (var (record, columns) in DataModel.PathColumns)
        {
            var table = Tables.Single(t => t.Record == record);
            var names = TavikFramework.TableShape.Properties(record);
            var text = Shipped(table.File);
            foreach (var property in columns)
            {
                // The position in the property list is the column number in the file. Spoiled
                // cells pile up in text, so a single load has to report each of them.
                int column = Array.IndexOf(names, property);
                text = WithCell(text, 3, column, path);
                expected.Add($"csv/{table.File}: row 4, column {column} ({property}): resource path \"{path}\"");
            }
            table.Load(model, text);
            Assert.NotNull(table.Get(model));
        }

        var errors = Errors();
        // Errors are compared by index, so they must come in the order of DataModel.PathColumns.
        // Only start and end of a message are fixed, which leaves the reason in between free to
        // differ by path.
        Assert.Equal(expected.Count, errors.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.StartsWith(expected[i], errors[i]);
            Assert.EndsWith("; the game will not load it", errors[i]);
        }
        // The refused path stays in the loaded row unchanged. The count leaves out the three
        // header lines, so no data row was dropped.
        Assert.Equal(path, model.LevelConfigs![0].LevelPrefab);
        Assert.Equal(LinesOf(Shipped("Level.csv")).Count - 3, model.LevelConfigs.Count);
    }

    [Fact]
    public void A_path_with_a_NUL_refuses_its_table_with_the_place()
    {
        var model = DataModel.Instance;
        var lines = LinesOf(Shipped("Targets.csv"));
        // Swaps the last cell of the first data row for a path with a NUL. A control character
        // refuses the whole table, unlike a path that merely points outside the content root.
        lines[3] = lines[3][..lines[3].LastIndexOf(',')] + ",Prefabs/Targets/Boss\0.json";
        model.LoadTargetCSVCallBack(Join(lines));

        Assert.Null(model.TargetConfigs);
        Assert.Equal(new[] { "csv/Targets.csv: row 4, column 2 (Prefab): \"Prefabs/Targets/Boss\\u0000.json\" holds the control character U+0000 (binary data?); the table is not loaded" }, Errors());
    }

    [Theory]
    [InlineData("", "csv/Level.csv: the file is empty")]
    [InlineData("\u0089PNG\r\n\u001a\n\0\0\0\rIHDR\r\n\0\0\0\0\r\n", "csv/Level.csv: row 2, column 0 (ID): \"\\u001A\\u000A")]
    [InlineData("a,b,c,d\nID,SceneID,LevelPrefab,Target\nint,string,string,int\n1,Office,Levels/L1\n", "csv/Level.csv: row 4, column 3 (Target): \"\" is missing: the row ends after 3 of the table's 4 columns")]
    public void At_start_up_a_level_table_of_the_wrong_shape_is_explained_on_screen(string table, string reason)
    {
        // The table is written and the tagged canvas built before LoadingStart is added, because
        // start-up reads the one and shows its message on the other.
        WriteTable("Level.csv", table);
        var root = new GameObject("Canvas_Root") { Tag = "Canvas_Root" };
        root.AddComponent<Engine.UI.RectTransform>();
        root.AddComponent<Engine.UI.Canvas>();
        new GameObject("LoadingStart").AddComponent<LoadingStart>();

        Frame(10);

        // A missing node or Text component gives null at either step, and the NotNull below then
        // fails in place of a null reference exception.
        var text = root.Transform.Find(LoadingStart.TableErrorName + "/Text")?.GameObject.GetComponent<Engine.UI.Text>();
        Assert.NotNull(text);
        Assert.Contains(reason, text!.Value);
        Assert.False(DataModel.LevelConfigInit);
    }

    [Fact]
    public void A_level_whose_template_path_is_refused_is_reported_and_nothing_is_built()
    {
        Directory.CreateDirectory(Path.Combine(Root, "content", "Resources"));
        // The file really exists where "../../Outside" leads from content/Resources, so the null
        // results below come from the refusal and not from a missing file.
        File.WriteAllText(Path.Combine(Root, "Outside.json"), """{ "name": "Outside" }""");

        // The level is built by hand and passes no table check, so the refusal has to happen when
        // its template is loaded.
        LevelManager.Instance.LoadLevel(new TavikFramework.Level { ID = 7, LevelPrefab = "../../Outside" });

        Assert.Null(LevelManager.Instance.PrefabScene);
        Assert.Null(GameObject.Find("Outside"));
        var errors = Errors();
        Assert.Contains(errors, e => e.Contains("refused") && e.Contains("../../Outside"));
        // One of the errors must also carry the level's ID, so that a bad path can be traced back
        // to its row.
        Assert.Contains(errors, e => e.Contains("../../Outside") && e.Contains("关卡 7"));
    }
}
