extern alias TableTool;
using TavikFramework;
using TableTool::TavikFramework.EditorExtended;
using CSVParser = TableTool::CSVParser;
using CSVParserOptions = TableTool::CSVParserOptions;
using CSVWriter = Throwline.Tools.ContentKit.CSVWriter;

namespace Game.Tests.Content;

public class GeneratorTests
{
    private const string Header = "编号,名称\nID,Name\nint,string\n";

    private static string Generate(string csv, string className = "Sample") =>
        CSVParser.CreateCS(className, csv, new CSVParserOptions { Created = new DateTime(2024, 5, 6, 7, 8, 9) });

    public static TheoryData<object?[], string> WriterRows => new()
    {
        { new object?[] { "a,b", "c" }, "\"a,b\",c\r\n" },
        { new object?[] { "x\"y", "z" }, "\"x\"\"y\",z\r\n" },
        // the reader takes a line's last cell as it stands, so only a comma gets it quoted
        { new object?[] { "1", "Say \"hi\" now" }, "1,Say \"hi\" now\r\n" },
        { new object?[] { "1", "\"hi\", she said" }, null! },
        { new object?[] { "1", "hi, \"you\"" }, "1,\"hi, \"\"you\"\"\"\r\n" },
        { new object?[] { "", null, 1.5, true }, ",,1.5,True\r\n" },
    };

    [Theory]
    [MemberData(nameof(WriterRows))]
    public void CSVWriter_quotes_only_what_needs_it(object?[] row, string? line)
    {
        var writer = new CSVWriter();
        if (line == null)
        {
            Assert.Throws<ArgumentException>(() => writer.AddRow(row));
            return;
        }
        writer.AddRow(row);
        Assert.Equal(line, writer.ToString());
    }

    [Theory]
    [InlineData("l1\nl2", "a line break")]
    [InlineData("l1\r\nl2", "a line break")]
    [InlineData("x\",y", "a double quote followed by a comma")]
    [InlineData("bell\u0007", "U+0007")]
    [InlineData("\uFFFD", "U+FFFD")]
    public void CSVWriter_refuses_what_no_table_line_can_carry(string value, string why)
    {
        Assert.Contains(why, CSVWriter.Unwritable(value));
        var e = Assert.Throws<ArgumentException>(() => new CSVWriter().AddRow(new object?[] { "1", value, "z" }));
        Assert.Contains("value 1", e.Message);
        Assert.Null(CSVWriter.Unwritable("tab\there, \"quoted\" and 中文"));
    }

    [Fact]
    public void A_written_line_reads_back_as_the_same_values()
    {
        var rows = new List<List<string>> { new() { "a,b", "c" }, new() { "say \"hi\" twice, ok", "\"", "" }, new() { "", "\"last\"" } };
        var reader = new CSVReader(new CSVWriter(rows).ToString());
        Assert.Equal(3, reader.Row);
        for (int r = 0; r < rows.Count; r++) Assert.Equal(rows[r], reader.GetRow(r));
    }

    // Every short text over the characters that matter to the grammar, in every place of a row:
    // the writer either refuses it or the reader gives it back unchanged.
    [Fact]
    public void Every_value_the_writer_accepts_reads_back_unchanged()
    {
        var alphabet = new[] { 'a', ',', '"', ' ' };
        var values = new List<string> { "" };
        for (int length = 1; length <= 4; length++)
            values.AddRange(values.Where(v => v.Length == length - 1).SelectMany(v => alphabet.Select(c => v + c)).ToList());
        int written = 0;
        foreach (var value in values)
            foreach (var row in new[] { new[] { value }, new[] { value, "x" }, new[] { "x", value }, new[] { "x", value, "y" } })
            {
                if (row.Any(v => CSVWriter.Unwritable(v) != null)) continue;
                var writer = new CSVWriter();
                writer.AddRow(row);
                var read = new CSVReader(writer.ToString());
                // a row of one empty value is an empty line, which the reader drops
                if (row.Length == 1 && value.Length == 0) { Assert.Equal(0, read.Row); continue; }
                Assert.True(read.Row == 1 && read.GetRow(0).SequenceEqual(row), $"[{string.Join("|", row)}] read back as [{string.Join("|", read.Row == 0 ? Array.Empty<string>() : read.GetRow(0))}] from {writer}");
                written++;
            }
        Assert.True(written > 1000, $"only {written} rows written");
    }

    public static TheoryData<string, string, string?> TypeWords => new()
    {
        { "", "public string Value { get; set; } = \"\";", "record.Value = reader.GetData(2, row);" },
        { "int", "public int Value { get; set; }", "TableCells.Int);" },
        { "\"long\"", "public long Value { get; set; }", "TableCells.Long);" },
        { "dou ble", "public double Value { get; set; }", "TableCells.Double);" },
        { "Dic<int|string>", "public Dictionary<int, string> Value { get; set; } = new();", "cell => TableCells.Dictionary(cell, TableCells.Int, TableCells.String));" },
        { "List<En_ConditionType>", "public List<ConditionType> Value { get; set; } = new();", "cell => TableCells.List(cell, TableCells.Enum<ConditionType>));" },
        { "List<List<float>>", "public List<List<float>> Value { get; set; } = new();", "cell => TableCells.ListOfLists(cell, TableCells.Float));" },
        { "En_ConditionType", "public ConditionType Value { get; set; }", "TableCells.Enum<ConditionType>);" },
        { "ConditionType", "public ConditionType Value { get; set; }", "TableCells.Enum<ConditionType>);" },
        { "Vector3", "public Vector3 Value { get; set; }", "TableCells.Vector3);" },
        { "DateTime", "public DateTime Value { get; set; }", "TableCells.DateTime);" },
        { "List<Dic<int|int>>", "", null },
        { "Dic<int>", "", null },
        { "weird-type", "", null },
    };

    [Theory]
    [MemberData(nameof(TypeWords))]
    public void Type_words_give_the_property_type_and_its_cell_reading(string word, string property, string? reading)
    {
        var csv = $"编号,名称,值\nID,Name,Value\nint,string,{word}\n";
        if (reading == null)
        {
            var e = Assert.Throws<FormatException>(() => Generate(csv));
            Assert.Contains("column 2 (Value)", e.Message);
            return;
        }
        var code = Generate(csv);
        Assert.Contains("\t\tpublic " + property[7..] + "\n", code);
        Assert.Contains(reading, code);
    }

    [Theory]
    [InlineData("d\nID\n", "three header rows")]
    [InlineData("d,d\nID,ID\nint,int\n", "used twice")]
    [InlineData("d,d\nID,2nd\nint,int\n", "\"2nd\" in row 2 is not a property name")]
    [InlineData("d,d\nID,,Name\nint,int,string\n", "\"\" in row 2 is not a property name")]
    [InlineData("d,d\nID,Sample\nint,int\n", "taken by the class")]
    [InlineData("d,d\nID,ReturnList\nint,int\n", "taken by the class")]
    public void Bad_header_rows_are_refused_with_the_reason(string csv, string reason)
    {
        Assert.Contains(reason, Assert.Throws<FormatException>(() => Generate(csv)).Message);
    }

    [Fact]
    public void The_source_is_indented_by_open_braces_even_with_braces_in_descriptions()
    {
        var code = Generate("编号 {0},名称 }}<&>\nID,Name\nint,\n");
        var lines = code.Split('\n');
        Assert.Equal("", lines[^1]);
        Assert.Equal("}", lines[^2]);
        Assert.Equal("\t}", lines[^3]);
        Assert.Contains("\t\t/// 编号 {0}", lines);
        Assert.Contains("\t\t/// 名称 }}&lt;&amp;&gt;", lines);
        Assert.Contains("\t\t\trecord.ID = TableCells.Read(reader, row, 0, \"ID\", TableCells.Int);", lines);
        Assert.Contains("\t/// 创建时间:2024-05-06 07:08:09", lines);
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9), CSVParser.ReadCreated(code));
        Assert.DoesNotContain("\r", code);
        Assert.Equal(code, Generate("编号 {0},名称 }}<&>\nID,Name\nint,\n"));
    }

    [Fact]
    public void The_spreadsheet_fixture_converts_to_CSV_and_to_the_record_class_that_reads_it()
    {
        string csv;
        using (var stream = File.OpenRead(Path.Combine(RepoPaths.Fixtures, "ShopItems.xlsx"))) csv = XMLConver.XLSXTOCSV(stream);
        Assert.Equal(
            "编号,名称,价格,启用,触发,位置,标签,奖励,系数,备注\r\n" +
            "ID,Name,Price,Enabled,Trigger,Position,Tags,Rewards,Scale,Note\r\n" +
            "int,string,int,bool,En_ConditionType,Vector3,List<int>,Dic<int|string>,float,\r\n" +
            "1,\"Desk, \"\"oak\"\"\",120,TRUE,GameStart,\"(1,2,3)\",1;2;3,1|a;2|b,0.5,first row\r\n" +
            "2,台灯,80,FALSE,GameRun,\"(0,0.5,-1)\",,3|c,1.25,\r\n", csv);

        // The committed class is exactly what the spreadsheet command writes for it.
        var committed = File.ReadAllText(Path.Combine(RepoPaths.Fixtures, "ShopItems.cs"));
        var options = EditorMenuExtention.Options("ShopItems", "ShopItems.xlsx", EditorMenuExtention.CsvToCsCommand);
        options.Created = CSVParser.ReadCreated(committed);
        Assert.Equal(committed, CSVParser.CreateCS("ShopItems", csv, options));

        var items = ShopItems.ReturnList(csv);
        Assert.Equal(2, items.Count);
        var desk = items[0];
        Assert.Equal((1, "Desk, \"oak\"", 120, true, ConditionType.GameStart), (desk.ID, desk.Name, desk.Price, desk.Enabled, desk.Trigger));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), desk.Position);
        Assert.Equal(new[] { 1, 2, 3 }, desk.Tags);
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, desk.Rewards);
        Assert.Equal((0.5f, "first row"), (desk.Scale, desk.Note));
        var lamp = items[1];
        Assert.Equal((2, "台灯", 80, false, ConditionType.GameRun), (lamp.ID, lamp.Name, lamp.Price, lamp.Enabled, lamp.Trigger));
        Assert.Equal(new System.Numerics.Vector3(0, 0.5f, -1), lamp.Position);
        Assert.Empty(lamp.Tags);
        Assert.Equal(new Dictionary<int, string> { [3] = "c" }, lamp.Rewards);
        Assert.Equal((1.25f, ""), (lamp.Scale, lamp.Note));
        Assert.Equal(new[] { 1, 2 }, ShopItems.ReturnDictionary(csv).Keys);
    }

    [Fact]
    public void The_committed_record_classes_are_the_generator_output_of_the_shipped_headers()
    {
        var tables = Path.Combine(RepoPaths.Root, "src", "Game", "tables");
        var context = new TableToolContext(Path.Combine(RepoPaths.Root, "content"), tables);
        var sources = TableToolProgram.DefaultRecordSources(context, RepoPaths.Root);
        Assert.Equal(10, sources.Count);

        foreach (var source in sources)
        {
            var name = Path.GetFileNameWithoutExtension(source);
            var target = Path.Combine(tables, name + ".cs");
            Assert.True(File.Exists(target), $"{name}.cs is not committed; run: {CSVParserOptions.DefaultCommand}");
            var committed = File.ReadAllText(target);
            var options = EditorMenuExtention.Options(name, Path.GetFileName(source), CSVParserOptions.DefaultCommand);
            options.Created = CSVParser.ReadCreated(committed);
            Assert.True(committed == CSVParser.CreateCS(name, File.ReadAllText(source), options),
                $"{name}.cs differs from what its header rows generate; run: {CSVParserOptions.DefaultCommand}");
        }

        // Nothing generated is left over without its table.
        var generated = Directory.GetFiles(tables, "*.cs")
            .Where(f => File.ReadLines(f).FirstOrDefault() == "// <auto-generated>")
            .Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(sources.Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal), generated);
    }

    [Fact]
    public void The_designers_spreadsheets_convert_to_the_rows_of_the_shipped_tables()
    {
        var sheets = Directory.GetFiles(Path.Combine(RepoPaths.Root, "content", "XLSX"), "*.xlsx");
        Assert.NotEmpty(sheets);
        foreach (var sheet in sheets)
        {
            var name = Path.GetFileNameWithoutExtension(sheet);
            string csv;
            using (var stream = File.OpenRead(sheet)) csv = XMLConver.XLSXTOCSV(stream);
            var converted = new CSVReader(csv);
            var shipped = new CSVReader(File.ReadAllText(Path.Combine(RepoPaths.ShippedCsv, name + ".csv")));
            Assert.True(shipped.Row == converted.Row, $"{name}.xlsx has {converted.Row} rows, {name}.csv {shipped.Row}: convert the table again (content/XLSX/README.md)");
            for (int r = 0; r < shipped.Row; r++)
                Assert.True(shipped.GetRow(r).SequenceEqual(converted.GetRow(r)), $"{name}.xlsx row {r + 1} differs from {name}.csv: convert the table again (content/XLSX/README.md)");
        }
    }
}
