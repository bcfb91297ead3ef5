/*
 * Checks the table records and cell converters directly on strings, with no DataModel, files or
 * frames. TableCells turns one cell into a value or throws FormatException; ReturnList and
 * ReturnDictionary apply such conversions row by row and throw TableReadException with the place
 * of the first bad cell. RowIndex in that exception counts from 0 with the headers included, while
 * its message counts rows from 1, so the first data row is index 3 and "row 4".
 */
using TavikFramework;

namespace Game.Tests.Tables;

public class TableRecordTests
{
    /// <summary>
    /// Three lines, as the readers skip exactly that many; text appended to this starts at row
    /// index 3.
    /// </summary>
    private const string LevelHeader = "编号,场景,模板,目标\nID,SceneID,LevelPrefab,Target\nint,string,string,int\n";
    private const string LanguageHeader = "键,中文,英文\nKey,Chinese,English\nstring,string,string\n";

    /// <summary>
    /// A null expectation means that the cell must throw. The pairs around the int limits show that
    /// 2147483647 passes and 2147483648 is refused, not wrapped.
    /// </summary>
    public static TheoryData<string, int?> IntCells => new()
    {
        { "7", 7 }, { " -12 ", -12 }, { "+3", 3 }, { "\t5\t", 5 }, { "2147483647", int.MaxValue }, { "-2147483648", int.MinValue },
        { "", null }, { "   ", null }, { "1.5", null }, { "abc", null }, { "1 2", null }, { "2147483648", null }, { "0x10", null }, { "1e3", null },
    };

    /// <summary>
    /// Blanks around the number are fine, but blanks inside it, fractions, hex and exponents are
    /// not, and an empty cell does not become 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntCells))]
    public void Int_cells_are_signed_decimals_with_blanks_allowed(string cell, int? expected)
    {
        if (expected is int value) Assert.Equal(value, TableCells.Int(cell));
        else Assert.Throws<FormatException>(() => TableCells.Int(cell));
    }

    /// <summary>
    /// Case and outer blanks are ignored, but 1 and yes are refused, so a flag column cannot hold
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData(" fAlSe ", false)]
    [InlineData("yes", null)]
    [InlineData("1", null)]
    [InlineData("", null)]
    public void Bool_cells_are_true_or_false_in_any_case(string cell, bool? expected)
    {
        if (expected is bool value) Assert.Equal(value, TableCells.Bool(cell));
        else Assert.Throws<FormatException>(() => TableCells.Bool(cell));
    }

    /// <summary>
    /// A number passes only if an enumerator has that value, so 2 and -1 fail. Enum.Parse by itself
    /// would accept both, and also the comma-separated pair, so the converter has to be stricter.
    /// </summary>
    [Theory]
    [InlineData("GameStart", ConditionType.GameStart)]
    [InlineData("GameRun", ConditionType.GameRun)]
    [InlineData("1", ConditionType.GameRun)]
    [InlineData("0", ConditionType.GameStart)]
    [InlineData("gamestart", null)]
    [InlineData("GAMERUN", null)]
    [InlineData("2", null)]
    [InlineData("-1", null)]
    [InlineData("GameStart, GameRun", null)]
    [InlineData("", null)]
    public void Enum_cells_are_exact_names_or_defined_values(string cell, ConditionType? expected)
    {
        if (expected is ConditionType value) Assert.Equal(value, TableCells.Enum<ConditionType>(cell));
        else Assert.Throws<FormatException>(() => TableCells.Enum<ConditionType>(cell));
    }

    [Fact]
    public void Rows_are_read_by_position_from_the_fourth_row_on()
    {
        // The first row has two cells more than the record has properties, and they are ignored.
        // The blank line between the rows is skipped and does not become a record.
        var levels = Level.ReturnList(LevelHeader + "1,Office,Levels/L1, 20 ,extra,cells\n\n2,Lab,Levels/L2,-3\n");
        Assert.Equal(2, levels.Count);
        Assert.Equal((1, "Office", "Levels/L1", 20), (levels[0].ID, levels[0].SceneID, levels[0].LevelPrefab, levels[0].Target));
        Assert.Equal((2, "Lab", "Levels/L2", -3), (levels[1].ID, levels[1].SceneID, levels[1].LevelPrefab, levels[1].Target));
        Assert.Equal(new[] { 1, 2 }, Level.ReturnDictionary(LevelHeader + "1,a,b,0\n2,c,d,0\n").Keys);
    }

    [Fact]
    public void Three_header_rows_only_give_an_empty_table()
    {
        Assert.Empty(Level.ReturnList(LevelHeader));
        Assert.Empty(LanguageConfig.ReturnDictionary(LanguageHeader));
        // The reader itself takes empty text as an empty table; it is DataModel's load callback
        // that reports an empty file as an error.
        Assert.Empty(Level.ReturnList(""));
    }

    [Fact]
    public void A_short_row_fills_strings_with_empty_text_but_fails_on_a_missing_int()
    {
        // The row "4" has only its ID, and both missing cells are strings, so they become empty
        // text.
        var targets = Targets.ReturnList("d,d,d\nID,ItemType,Prefab\nint,string,string\n4\n");
        Assert.Equal((4, "", ""), (targets[0].ID, targets[0].ItemType, targets[0].Prefab));

        var e = Assert.Throws<TableReadException>(() => Level.ReturnList(LevelHeader + "1,Office,Levels/L1,0\n2,Office\n"));
        // The second data row is index 4, and Target is column 3. The missing cell is reported as
        // empty text, the same as a cell that is present but blank.
        Assert.Equal((4, 3, "Target", ""), (e.RowIndex, e.Column, e.Property, e.Cell));
        Assert.Equal("row 5, column 3 (Target): \"\" is empty; expected an int", e.Message);
    }

    /// <summary>
    /// The first line has one cell and the others nine, which is accepted because only the data
    /// rows have to fill the columns.
    /// </summary>
    private const string TutorialHeader = "d\nID,NewPlayerStage,NewPlayerStageID,NewPlayerType,ShowLevel,TriggerCondition,PaintAddress,PaintPoint,IsStopGame\nint,int,int,int,int,En_ConditionType,string,int,bool\n";

    /// <summary>
    /// Rows here are 0-based: the bad Weapons price is in the second data row, so 3 + 1 gives 4,
    /// and the message says row 5.
    /// </summary>
    public static TheoryData<string, string, int, int, string, string> BadCells => new()
    {
        { "Targets", "d,d,d\nID,ItemType,Prefab\nint,string,string\nx1,Boss,P\n", 3, 0, "ID", "x1" },
        { "Weapons", "d\nID,WeaponType,Prefab,Name,Price,IconName\nint,int,string,string,int,string\n0,0,P,N,0,I\n1,0,P,N,cheap,I\n", 4, 4, "Price", "cheap" },
        { "NewPlayerConfigs", TutorialHeader + "1,1,1,1,1,gamestart,P,1,True\n", 3, 5, "TriggerCondition", "gamestart" },
        { "NewPlayerConfigs", TutorialHeader + "1,1,1,1,1,GameRun,P,1,maybe\n", 3, 8, "IsStopGame", "maybe" },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void A_cell_that_does_not_convert_fails_the_whole_table_naming_row_column_and_cell(string table, string csv, int row, int column, string property, string cell)
    {
        // The last arm takes any name that is not listed, so a case for another table needs an arm
        // of its own or it will be read as NewPlayerConfigs.
        Action read = table switch
        {
            "Targets" => () => Targets.ReturnList(csv),
            "Weapons" => () => Weapons.ReturnList(csv),
            _ => () => NewPlayerConfigs.ReturnList(csv),
        };
        var e = Assert.Throws<TableReadException>(read);
        Assert.Equal((row, column, property, cell), (e.RowIndex, e.Column, e.Property, e.Cell));
        Assert.StartsWith($"row {row + 1}, column {column} ({property}): \"{cell}\" ", e.Message);
    }

    /// <summary>
    /// The third data row repeats the key of the first, so the index is 3 + 2 = 5. The column is 0
    /// because the key is the first property.
    /// </summary>
    [Fact]
    public void A_repeated_language_key_fails_the_dictionary()
    {
        var e = Assert.Throws<TableReadException>(() =>
            LanguageConfig.ReturnDictionary(LanguageHeader + "AP_Gold,金币,Gold\nAP_Speed,速度,Speed\nAP_Gold,金子,Coins\n"));
        Assert.Equal((5, 0, "Key", "AP_Gold"), (e.RowIndex, e.Column, e.Property, e.Cell));
    }

    /// <summary>
    /// Outer blanks survive in text cells, unlike in number cells. In a quoted cell a comma does
    /// not split it, and a doubled quote stands for one.
    /// </summary>
    [Fact]
    public void Language_cells_are_kept_as_written()
    {
        var table = LanguageConfig.ReturnDictionary(LanguageHeader + "AP_Gold,金币 , Gold coins {0} \nAP_Quote,\"他说，\"\"好\"\"\",\"a, \"\"b\"\"\"\nAP_Last,x,\"last\"\n");
        Assert.Equal(" Gold coins {0} ", table["AP_Gold"].English);
        Assert.Equal("金币 ", table["AP_Gold"].Chinese);
        Assert.Equal("他说，\"好\"", table["AP_Quote"].Chinese);
        Assert.Equal("a, \"b\"", table["AP_Quote"].English);
        // A last cell without a comma is literal, quotes and all.
        Assert.Equal("\"last\"", table["AP_Last"].English);
    }

    /// <summary>
    /// Round and square brackets both work, blanks around numbers are allowed and a fourth number
    /// is ignored. A null x marks text that must throw; the numbers are passed singly because an
    /// attribute cannot hold a Vector3.
    /// </summary>
    [Theory]
    [InlineData("(1,2,3)", 1f, 2f, 3f)]
    [InlineData("[ 1.5 , -2 ,0.25,9]", 1.5f, -2f, 0.25f)]
    [InlineData("(1,2)", null, 0f, 0f)]
    [InlineData("", null, 0f, 0f)]
    [InlineData("(a,2,3)", null, 0f, 0f)]
    public void ParseVector3_drops_the_brackets_and_reads_three_numbers(string text, float? x, float y, float z)
    {
        if (x is float vx) Assert.Equal(new System.Numerics.Vector3(vx, y, z), Level.ParseVector3(text));
        else Assert.Throws<FormatException>(() => Level.ParseVector3(text));
    }

    /// <summary>
    /// Looks the method up by name through reflection, so renaming ParseVector3 or changing its
    /// parameter breaks this test at run time, not at compile time.
    /// </summary>
    [Fact]
    public void Every_record_but_RewardLevel_has_the_vector_parser()
    {
        foreach (var type in new[] { typeof(Level), typeof(Targets), typeof(Weapons), typeof(LanguageConfig), typeof(WeaponBuffer), typeof(NewPlayerConfigs), typeof(Bowl), typeof(CutTool) })
            Assert.NotNull(type.GetMethod("ParseVector3", new[] { typeof(string) }));
        Assert.Null(typeof(RewardLevel).GetMethod("ParseVector3"));
    }
}
