/*
 * Feeds damaged, unusual and oversized table text to DataModel and checks which tables end up set
 * and what is logged. Tables pairs each CSV name with delegates that load, read and seed it; Cases
 * pairs a way to spoil the shipped text with a fragment of the expected error, and FaultCases
 * crosses the two. Some tests hand a string straight to a load callback, while those on BOMs, big
 * files and start-up write files and then step frames. Logged rows count from 1 and columns from
 * 0, and the first three lines are headers, so index 3 in a line list is row 4, the first data
 * row.
 */
using System.Text;
using Assets.Scripts;
using Assets.Scripts.Configs;
using Engine.Core;

namespace Game.Tests.Tables;

/// <summary>Bad table text through the real loading path: a clear logged error and the previous table kept whole.</summary>
public class TableFaultTests : TableTestBase
{
    /// <summary>
    /// Load and Get hide that some tables are lists and others dictionaries, which is why Get
    /// returns a plain object. Seed stores a fresh empty table, giving a test a known instance to
    /// compare with after a failed load.
    /// </summary>
    private sealed record Table(string File, Type Record, Action<DataModel, string> Load, Func<DataModel, object?> Get, Action<DataModel> Seed);

    /// <summary>
    /// File has to equal the name DataModel puts after "csv/" in its errors, and Record has to be
    /// the type used in DataModel.PathColumns, because tests look entries up by both.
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
        new("Hint.csv", typeof(TavikFramework.Hint), (m, t) => m.LoadHintCSVCallBack(t), m => m.HintConfigs, m => m.HintConfigs = new()),
    };

    /// <summary>
    /// Single throws when a name is missing or listed twice, so a mistyped file name fails the test
    /// at once.
    /// </summary>
    private static Table TableOf(string file) => Tables.Single(t => t.File == file);

    /// <summary>
    /// ReadAllText decodes UTF-8 and drops a leading BOM, so tests built on this text never see
    /// one; the BOM test reads raw bytes for that reason.
    /// </summary>
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(RepoPaths.ShippedCsv, file));

    /// <summary>
    /// Blank lines are dropped, the final one included, so the count of the result is also the
    /// 1-based number of the last row in an error message.
    /// </summary>
    private static List<string> LinesOf(string text) => text.Replace("\r\n", "\n").Split('\n').Where(l => l.Length > 0).ToList();

    /// <summary>
    /// The closing newline matters: a last row without it is refused as cut, so text meant to load
    /// has to end this way.
    /// </summary>
    private static string Join(IEnumerable<string> lines) => string.Join("\n", lines) + "\n";

    // Each case turns the shipped text of a table into a bad one; the expected text is part of the logged error.
    private static readonly (string Name, Func<string, string> Spoil, Func<string, string> Expected)[] Cases =
    {
        ("empty", _ => "", _ => "the file is empty"),
        ("header lines only in part", t => Join(LinesOf(t).Take(2)), _ => "the file has 2 line(s)"),
        ("row cut inside a quoted cell", t => Join(LinesOf(t)) + "\"1,Office", t => $"row {LinesOf(t).Count + 1}, column 0"),
        ("a quote opened and never closed", t => Insert(t, "\""), _ => "opens a quoted cell that never closes"),
        ("NUL byte in a cell", t => Insert(t, "\0"), t => $"row {LinesOf(t).Count}, column 1"),
        ("undecodable bytes", t => Insert(t, "\uFFFD"), _ => "holds U+FFFD"),
        ("mixed line endings", MixLineEndings, _ => "the file mixes CR LF and LF line endings"),
        ("binary header", _ => "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR\0\0\u0001\0", _ => "line(s)"),
        ("control bytes through the rows", t => t.Replace(",", ",\u0001"), _ => "U+0001"),
        ("huge text", t => t + new string('x', TavikFramework.TableShape.MaxChars), _ => "characters are refused"),
    };

    // CR LF everywhere but before the last line, which the reader then takes as part of the line above.
    private static string MixLineEndings(string text)
    {
        // Normalising through LinesOf first gives one known ending on each line, whatever the
        // shipped file uses.
        var crlf = Join(LinesOf(text)).Replace("\n", "\r\n");
        // The search starts at Length - 3 to step over the final CR LF at Length - 2. It finds the
        // break before the last line, and removing one character there drops the CR and leaves a
        // lone LF.
        return crlf.Remove(crlf.LastIndexOf("\r\n", crlf.Length - 3, StringComparison.Ordinal), 1);
    }

    /// <summary>
    /// Puts the text at the start of column 1 of the last row: "1,Office" with a quote becomes
    /// "1,\"Office". That position is what lets the NUL case expect "column 1" on the last row.
    /// </summary>
    private static string Insert(string text, string what)
    {
        var lines = LinesOf(text);
        int comma = lines[^1].IndexOf(',');
        lines[^1] = lines[^1].Insert(comma + 1, what);
        return Join(lines);
    }

    /// <summary>
    /// Line and column are both 0-based, so (3, 4) is reported as row 4, column 4. The split
    /// ignores quoting, so a quoted comma to the left of the target would shift the cell that gets
    /// replaced.
    /// </summary>
    private static string WithCell(string text, int line, int column, string value)
    {
        var lines = LinesOf(text);
        var cells = lines[line].Split(',');
        cells[column] = value;
        lines[line] = string.Join(',', cells);
        return Join(lines);
    }

    /// <summary>
    /// Crosses 8 tables with 10 cases into 80 runs. Only strings are passed, not the delegates, so
    /// the test runner can list each run by name; the test looks the delegates up again.
    /// </summary>
    public static TheoryData<string, string> FaultCases()
    {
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
        // Seeding comes before the load so that "kept" can be told apart from "never set".
        table.Seed(model);
        var before = table.Get(model);

        table.Load(model, c.Spoil(shipped));

        // Same compares references, so replacing the seeded table with another empty one would
        // fail here even though both hold nothing.
        Assert.Same(before, table.Get(model));
        var error = Assert.Single(Errors());
        Assert.StartsWith($"csv/{file}: ", error);
        Assert.Contains(c.Expected(shipped), error);
        Assert.EndsWith("; the table is not loaded", error);
        // Guards against echoing a whole cell: the huge-text case adds MaxChars characters, and
        // the message must still stay short.
        Assert.True(error.Length < 1000, $"the message is {error.Length} characters long");
        // The NUL and binary cases put NUL characters in the text, which may reach the log only in
        // escaped form.
        Assert.DoesNotContain('\0', error);
        // The ready flag belongs to the level table, so a refused level table must not raise it.
        if (file == "Level.csv") Assert.False(DataModel.LevelConfigInit);
    }

    public static TheoryData<string> TableNames()
    {
        var data = new TheoryData<string>();
        foreach (var t in Tables) data.Add(t.File);
        return data;
    }

    /// <summary>
    /// List and Dictionary both implement ICollection. A null table takes the second arm and
    /// throws, so a load that set nothing cannot pass as a count of zero.
    /// </summary>
    private static int Count(object? table) => table switch
    {
        System.Collections.ICollection c => c.Count,
        _ => throw new InvalidOperationException("not a table"),
    };

    // Cells are taken by position: a notes column, a renamed names line, a short row whose missing
    // cells are texts and, in a list table, a repeated key are all tables the game reads.
    [Theory]
    [MemberData(nameof(TableNames))]
    public void What_the_grammar_allows_loads_by_position(string file)
    {
        var table = TableOf(file);
        var shipped = Shipped(file);
        var lines = LinesOf(shipped);
        // Reflection promises no order for properties. Sorting by metadata token gives their
        // declaration order, which is the column order the checks below index by.
        var properties = table.Record.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .OrderBy(p => p.MetadataToken).ToArray();
        var model = DataModel.Instance;

        // a notes column on every line, the names line in other words
        var noted = lines.Select((l, i) => l + (i == 0 ? ",备注" : i == 1 ? ",Notes" : i == 2 ? ",string" : ",see the sheet, row " + i)).ToList();
        noted[1] = string.Join(",", noted[1].Split(',').Select(n => "Renamed" + n));
        table.Load(model, Join(noted));
        Assert.Empty(Errors());
        // Three header lines come off the total; the extra column must neither add nor drop a row.
        Assert.Equal(lines.Count - 3, Count(table.Get(model)));
        var expected = RowsAsRead(shipped, table);
        var read = RowsAsRead(Join(noted), table);
        // Equal counts alone would miss shifted cells, so each property value is compared with
        // what the unmodified text gives.
        Assert.Equal(expected, read);

        // the last row without its trailing text cells
        int keep = properties.Length;
        while (keep > 1 && properties[keep - 1].PropertyType == typeof(string)) keep--;
        // keep has moved left past trailing string columns. Targets (int, string, string) goes
        // from 3 to 1, so its last row is cut to the ID alone; Level ends in an int, keeps all 4
        // columns and skips this block.
        if (keep < properties.Length)
        {
            var shortened = lines.ToList();
            shortened[^1] = string.Join(",", shortened[^1].Split(',').Take(keep));
            table.Load(model, Join(shortened));
            Assert.Empty(Errors());
            var got = table.Get(model)!;
            // Takes the last row read, which is the shortened one; for a dictionary this relies on
            // values coming back in insertion order.
            var last = got is System.Collections.IDictionary d ? d.Values.Cast<object>().Last() : ((System.Collections.IEnumerable)got).Cast<object>().Last();
            for (int i = keep; i < properties.Length; i++) Assert.Equal("", properties[i].GetValue(last));
        }

        // a repeated key refuses only a table read as a dictionary
        table.Load(model, Join(lines.Append(lines[^1])));
        // The collection type decides the outcome. The appended copy of the last line is row
        // lines.Count + 1, and a dictionary refuses it by its key in column 0.
        if (table.Get(model) is System.Collections.IDictionary)
        {
            var error = Assert.Single(Errors());
            Assert.Contains($"row {lines.Count + 1}, column 0 ({properties[0].Name}): ", error);
            Assert.Contains("repeats a key of an earlier row", error);
        }
        else
        {
            Assert.Empty(Errors());
            // One line more than the shipped text, less three headers: lines.Count + 1 - 3.
            Assert.Equal(lines.Count - 2, Count(table.Get(model)));
        }
    }

    // The rows as the record reads them, property by property, so two texts can be compared.
    private static List<string> RowsAsRead(string text, Table table)
    {
        // A separate model keeps this reading from replacing the tables on DataModel.Instance that
        // the calling test goes on to check.
        var model = new DataModel();
        table.Load(model, text);
        var records = table.Get(model) is System.Collections.IDictionary d ? d.Values.Cast<object>() : ((System.Collections.IEnumerable)table.Get(model)!).Cast<object>();
        // The invariant culture keeps the text of numbers the same on every machine.
        return records.Select(r => string.Join("|", r.GetType().GetProperties().Select(p => Convert.ToString(p.GetValue(r), System.Globalization.CultureInfo.InvariantCulture)))).ToList();
    }

    [Fact]
    public void A_short_row_that_lacks_a_number_is_refused_with_the_place_even_while_the_log_is_off()
    {
        var model = DataModel.Instance;
        var lines = LinesOf(Shipped("Weapons.csv"));
        // Index 4 is row 5. Keeping cells 0 to 3 removes Price at column 4, an int, which has no
        // default the way a text cell does.
        lines[4] = string.Join(",", lines[4].Split(',').Take(4));
        // start-up keeps the log off; a damaged table is reported all the same
        Log.Enabled = false;
        // Log.Enabled is static, so finally has to restore it even when the load throws; otherwise
        // later tests would run with the log off.
        try { model.LoadWeaponCSVCallBack(Join(lines)); }
        finally { Log.Enabled = true; }

        Assert.Null(model.WeaponsConfigs);
        Assert.Equal(new[] { "csv/Weapons.csv: row 5, column 4 (Price): \"\" is empty; expected an int; the table is not loaded" }, Errors());
    }

    // As `head -c N` leaves it: every cut inside the last line, the last cell included.
    [Theory]
    [MemberData(nameof(TableNames))]
    public void A_file_cut_inside_its_last_row_is_refused_with_the_row(string file)
    {
        var table = TableOf(file);
        // Both endings are tried because a cut in CR LF text can also fall between the CR and the
        // LF.
        foreach (var crlf in new[] { false, true })
        {
            var whole = Join(LinesOf(Shipped(file)));
            if (crlf) whole = whole.Replace("\n", "\r\n");
            int rows = LinesOf(whole).Count;
            // Starting at Length - 2 skips the newline that ends the file, so this is the index of
            // the first character of the last row.
            int lastLine = whole.LastIndexOf('\n', whole.Length - 2) + 1;
            // Starts with one character of the row left and ends with just the final character
            // missing. With LF, that last cut leaves a complete row without its newline, and it
            // must be refused too.
            for (int cut = lastLine + 1; cut < whole.Length; cut++)
            {
                // A new model for each cut starts with unset tables, so Null below proves that
                // this load stored nothing.
                var model = new DataModel();
                table.Load(model, whole[..cut]);
                Assert.Null(table.Get(model));
                var error = Assert.Single(Errors());
                Assert.StartsWith($"csv/{file}: row {rows}, column ", error);
                Assert.Contains("the file was cut inside this row", error);
                // Emptied after each cut because Assert.Single would otherwise count the errors of
                // earlier passes.
                lock (Lines.Lines) Lines.Lines.Clear();
            }
        }
    }

    [Fact]
    public void Numbers_out_of_range_and_unknown_enumerators_name_the_cell()
    {
        var model = DataModel.Instance;
        // 99999999999 is a well-formed number but above int.MaxValue, 2147483647, so the message
        // has to speak of range and not of format.
        model.LoadWeaponCSVCallBack(WithCell(Shipped("Weapons.csv"), 3, 4, "99999999999"));
        // Enumerator names are matched by case, so "gamestart" fails where "GameStart" would load.
        model.LoadNewPlayerCSVCallBack(WithCell(Shipped("NewPlayerConfigs.csv"), 3, 5, "gamestart"));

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
        // Works on bytes, not strings, so that the preamble is really in the file and the rest
        // stays exactly as shipped.
        foreach (var f in Tables.Select(t => t.File))
            File.WriteAllBytes(Path.Combine(CsvFolder, f), Encoding.UTF8.GetPreamble().Concat(File.ReadAllBytes(Path.Combine(RepoPaths.ShippedCsv, f))).ToArray());
        // a lead byte with no continuation byte, in the last row's English text
        var language = File.ReadAllBytes(Path.Combine(RepoPaths.ShippedCsv, "LanguageConfig.csv")).ToList();
        // Two bytes past the start of the last cell, so the damage falls inside the English text
        // and not on the separator.
        int at = language.LastIndexOf((byte)',') + 3;
        // 0xC3 announces a two-byte sequence, but 0x28 is "(" and cannot continue it, so decoding
        // yields U+FFFD, which the table check then reports.
        language.InsertRange(at, new byte[] { 0xC3, 0x28 });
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
        // A genuine data row is repeated so that size is the only thing wrong with the file.
        var row = LinesOf(Shipped("Level.csv"))[3] + "\n";
        // 24 << 20 is 25,165,824, so the loop appends at least that many characters.
        using (var w = new StreamWriter(Path.Combine(CsvFolder, "Level.csv"), append: true))
            for (int written = 0; written < 24 << 20; written += row.Length) w.Write(row);
        var model = DataModel.Instance;

        model.LoadCSVs();
        // the big file is read on a worker thread; frames go on meanwhile
        for (int i = 0; i < 2000 && (Errors().Count == 0 || model.WeaponsConfigs == null); i++) { Frame(); Thread.Sleep(1); }

        // The refusal of one file must leave the ready flag down without stopping the weapon table
        // from arriving.
        Assert.False(DataModel.LevelConfigInit);
        Assert.Null(model.LevelConfigs);
        Assert.NotNull(model.WeaponsConfigs);
        var error = Assert.Single(Errors());
        Assert.StartsWith("csv/Level.csv: the text is ", error);
        Assert.Contains($"tables longer than {TavikFramework.TableShape.MaxChars} characters are refused", error);
    }

    /// <summary>
    /// Covers parent steps at the start and in the middle, a rooted path, drive letters with either
    /// slash, a network share and a home shortcut.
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
            // The position of a name in this array is its column number, which both the edit and
            // the expected message use.
            var names = TavikFramework.TableShape.Properties(record);
            var text = Shipped(table.File);
            foreach (var property in columns)
            {
                int column = Array.IndexOf(names, property);
                // The text is carried from one column to the next, so a table with several path
                // columns is loaded once with all of them bad.
                text = WithCell(text, 3, column, path);
                expected.Add($"csv/{table.File}: row 4, column {column} ({property}): resource path \"{path}\"");
            }
            table.Load(model, text);
            // Unlike a cell that does not convert, a bad path is reported but does not cost the
            // table.
            Assert.NotNull(table.Get(model));
        }

        var errors = Errors();
        // One error per path cell, compared in the order of PathColumns and of the columns within
        // it.
        Assert.Equal(expected.Count, errors.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.StartsWith(expected[i], errors[i]);
            Assert.EndsWith("; the game will not load it", errors[i]);
        }
        // The record keeps the path as written; the check reports it and does not blank or rewrite
        // it.
        Assert.Equal(path, model.LevelConfigs![0].LevelPrefab);
        Assert.Equal(LinesOf(Shipped("Level.csv")).Count - 3, model.LevelConfigs.Count);
    }

    [Fact]
    public void A_path_with_a_NUL_refuses_its_table_with_the_place()
    {
        var model = DataModel.Instance;
        var lines = LinesOf(Shipped("Targets.csv"));
        // Swaps the last cell, column 2, for a path with a NUL inside. A control character refuses
        // the whole table, whereas a path that merely leaves the root does not.
        lines[3] = lines[3][..lines[3].LastIndexOf(',')] + ",Prefabs/Targets/Boss\0.json";
        model.LoadTargetCSVCallBack(Join(lines));

        Assert.Null(model.TargetConfigs);
        Assert.Equal(new[] { "csv/Targets.csv: row 4, column 2 (Prefab): \"Prefabs/Targets/Boss\\u0000.json\" holds the control character U+0000 (binary data?); the table is not loaded" }, Errors());
    }

    [Theory]
    [InlineData("", "csv/Level.csv: the file is empty")]
    [InlineData("\u0089PNG\r\n\u001a\n\0\0\0\rIHDR\r\n\0\0\0\0\r\n", "csv/Level.csv: row 2, column 0 (ID): \"\\u001A\\u000A")]
    [InlineData("a,b,c,d\nID,SceneID,LevelPrefab,Target\nint,string,string,int\n1,Office,Levels/L1\n", "csv/Level.csv: row 4, column 3 (Target): \"\" is empty; expected an int")]
    public void At_start_up_a_level_table_of_the_wrong_shape_is_explained_on_screen(string table, string reason)
    {
        // The other tables are copied intact first, so the overwritten level table is the only
        // cause of the message.
        CopyShippedTables();
        WriteTable("Level.csv", table);
        // The message is looked up beneath this canvas, so it has to exist before LoadingStart
        // gets its first frame.
        var root = new GameObject("Canvas_Root") { Tag = "Canvas_Root" };
        root.AddComponent<Engine.UI.RectTransform>();
        root.AddComponent<Engine.UI.Canvas>();
        new GameObject("LoadingStart").AddComponent<LoadingStart>();

        Frame(10);

        // The null-conditional turns a missing message object into a failed NotNull instead of a
        // NullReferenceException.
        var text = root.Transform.Find(LoadingStart.TableErrorName + "/Text")?.GameObject.GetComponent<Engine.UI.Text>();
        Assert.NotNull(text);
        Assert.Contains(reason, text!.Value);
        Assert.False(DataModel.LevelConfigInit);
    }

    [Fact]
    public void A_level_whose_template_path_is_refused_is_reported_and_nothing_is_built()
    {
        Directory.CreateDirectory(Path.Combine(Root, "content", "Resources"));
        // The file exists two folders above content/Resources, where the path points, so the test
        // cannot pass merely because nothing was there to load.
        File.WriteAllText(Path.Combine(Root, "Outside.json"), """{ "name": "Outside" }""");

        LevelManager.Instance.LoadLevel(new TavikFramework.Level { ID = 7, LevelPrefab = "../../Outside" });

        Assert.Null(LevelManager.Instance.PrefabScene);
        Assert.Null(GameObject.Find("Outside"));
        // Two errors are looked for: one says the path was refused, the other ties the path to
        // level 7, so a maintainer can find the row.
        var errors = Errors();
        Assert.Contains(errors, e => e.Contains("refused") && e.Contains("../../Outside"));
        Assert.Contains(errors, e => e.Contains("../../Outside") && e.Contains("关卡 7"));
    }
}
