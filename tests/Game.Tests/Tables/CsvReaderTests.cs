namespace Game.Tests.Tables;

public class CsvReaderTests
{
    public static TheoryData<string, string[][]> Grammar => new()
    {
        // CR LF line ends with a trailing CR LF: no empty last row
        { "a,b\r\nc,d\r\n", new[] { new[] { "a", "b" }, new[] { "c", "d" } } },
        // blank lines never make rows
        { "a\n\n\nb\n", new[] { new[] { "a" }, new[] { "b" } } },
        { "a,,b", new[] { new[] { "a", "", "b" } } },
        { "a,b,", new[] { new[] { "a", "b", "" } } },
        { ",a", new[] { new[] { "", "a" } } },
        // a quoted cell keeps its comma and blank
        { "\"x, y\",z", new[] { new[] { "x, y", "z" } } },
        // doubled quotes become one
        { "\"say \"\"hi\"\" and \"\"bye\"\"\",z", new[] { new[] { "say \"hi\" and \"bye\"", "z" } } },
        // the last cell of a line is taken literally
        { "1,\"last\"", new[] { new[] { "1", "\"last\"" } } },
        // LF file with a CR inside a cell: split at CR LF only, so one row
        { "a,b\rc\nd,e\n", new[] { new[] { "a", "b\rc\nd", "e\n" } } },
        // the first piece ending with a quote closes the cell
        { "\"a\"\",b\"", new[] { new[] { "a\"", "b\"" } } },
        // cells are never trimmed
        { " a , b ", new[] { new[] { " a ", " b " } } },
        { "x,\"\",y", new[] { new[] { "x", "", "y" } } },
        // a quoted cell closed by the rest of the line ends the row
        { "\"a,b\"", new[] { new[] { "a,b" } } },
        { "\"a,b\",", new[] { new[] { "a,b", "" } } },
        // rows may differ in length
        { "a\nb,c,d", new[] { new[] { "a" }, new[] { "b", "c", "d" } } },
        // malformed: never closed, the rest of the line stays one cell as written
        { "a,\"b,c", new[] { new[] { "a", "\"b,c" } } },
        { "\",x", new[] { new[] { "\",x" } } },
        { "a,\",b", new[] { new[] { "a", "\",b" } } },
        { "\"", new[] { new[] { "\"" } } },
        { "\",", new[] { new[] { "\"," } } },
        { "\"abc,d\"e,f", new[] { new[] { "\"abc,d\"e,f" } } },
    };

    [Theory]
    [MemberData(nameof(Grammar))]
    public void Lines_split_into_cells_as_the_grammar_says(string csv, string[][] expected)
    {
        var reader = new CSVReader(csv);
        Assert.Equal(expected.Length, reader.Row);
        for (int r = 0; r < expected.Length; r++) Assert.Equal(expected[r], reader.GetRow(r));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("\r\n\r\n")]
    public void Missing_empty_or_blank_text_has_no_rows(string? csv)
    {
        var reader = new CSVReader(csv);
        Assert.Equal(0, reader.Row);
        Assert.Equal(0, reader.Colume);
        Assert.Equal("", reader.GetData(0, 0));
    }

    [Fact]
    public void GetData_outside_the_rows_and_columns_is_empty_and_ParseCSV_replaces_the_rows()
    {
        var reader = new CSVReader("a,b,c\nd");
        Assert.Equal(2, reader.Row);
        Assert.Equal(3, reader.Colume);
        Assert.Equal("c", reader.GetData(2, 0));
        Assert.Equal("d", reader.GetData(0, 1));
        Assert.Equal("", reader.GetData(1, 1));
        Assert.Equal("", reader.GetData(0, 2));
        Assert.Equal("", reader.GetData(-1, 0));
        Assert.Equal("", reader.GetData(0, -1));

        var row = reader.GetRow(0);
        row[0] = "changed";
        Assert.Equal("a", reader.GetData(0, 0));

        reader.ParseCSV("x");
        Assert.Equal(1, reader.Row);
        Assert.Equal(1, reader.Colume);
        Assert.Equal("x", reader.GetData(0, 0));
    }

    [Fact]
    public async Task Junk_and_huge_lines_finish_without_throwing()
    {
        var random = new System.Random(1234);
        var inputs = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            var bytes = new byte[random.Next(0, 400)];
            random.NextBytes(bytes);
            inputs.Add(System.Text.Encoding.UTF8.GetString(bytes));
            inputs.Add(System.Text.Encoding.Latin1.GetString(bytes));
        }
        // Pieces that each open a quote and never close it, and pieces that each close at once.
        inputs.Add(string.Concat(Enumerable.Repeat("\"a,", 200_000)));
        inputs.Add(string.Concat(Enumerable.Repeat("\"\",", 200_000)));
        inputs.Add(new string('"', 500_000) + "," + new string(',', 500_000));

        // Guards against a parser that loops forever; not a speed check.
        var work = Task.Run(() =>
        {
            foreach (var text in inputs)
            {
                var reader = new CSVReader(text);
                var lines = text.Contains('\r') ? text.Split("\r\n") : text.Split('\n');
                Assert.Equal(lines.Count(l => l.Length > 0), reader.Row);
            }
        });
        await work.WaitAsync(TimeSpan.FromMinutes(2));

        var unclosed = new CSVReader(inputs[^3]);
        Assert.Equal(1, unclosed.Row);
        Assert.Single(unclosed.GetRow(0));
        var closed = new CSVReader(inputs[^2]);
        Assert.Equal(200_001, closed.GetRow(0).Length);
        Assert.All(closed.GetRow(0), c => Assert.Equal("", c));
    }
}
