/*
 * Runs workbooks through the table tool and then through the game's own language loader, to prove
 * that a cell arrives as the spreadsheet shows it. Some workbooks are built in code with chosen
 * cell formats, others are typed and saved by LibreOffice. A good sheet goes from the XLSX folder
 * to a CSV file and on into DataModel; a bad one must stop the tool with a message giving the
 * cell's place. The tool's output and error text are captured in two writers for the asserts.
 */
extern alias TableTool;
using System.Text;
using Assets.Scripts;
using TableTool::TavikFramework.EditorExtended;

namespace Game.Tests.Tables;

/// <summary>What a designer types in a spreadsheet cell reaches the game as the cell shows it, or the table tool refuses the cell.</summary>
public sealed class SpreadsheetConversionTests : TableTestBase
{
    /// <summary>
    /// Serves both as cells, split at the commas by Texts, and as a raw CSV line in the typed
    /// sheets, so no heading may contain a comma or a quote.
    /// </summary>
    private const string Header = "键,中文,English";
    private string Content => Path.Combine(Root, "tool");
    private string Xlsx_ => Path.Combine(Content, "XLSX");
    private readonly StringWriter _out = new(), _error = new();

    /// <summary>
    /// The base constructor has run by now; this adds the input folder the tool reads.
    /// </summary>
    public SpreadsheetConversionTests() => Directory.CreateDirectory(Xlsx_);

    /// <summary>
    /// Splits at each comma with no regard for quotes, so it suits headings only.
    /// </summary>
    private static IEnumerable<XlsxCell> Texts(string line) => line.Split(',').Select(t => (XlsxCell)t);

    /// <summary>
    /// Three heading rows, so the data starts at sheet row 4; the row numbers in the expected
    /// errors count from there.
    /// </summary>
    private static readonly XlsxCell[][] LanguageHeader =
    {
        Texts(Header).ToArray(),
        Texts("Key,Chinese,English").ToArray(),
        Texts("string,string,string").ToArray(),
    };

    // Converts the sheets with the tool's command and loads the language table the way the game does.
    private Dictionary<string, TavikFramework.LanguageConfig> ConvertAndLoad(string sheet)
    {
        // Arguments are evaluated from left to right, so the error text is read after the tool has
        // run and explains a failed conversion.
        Assert.True(EditorMenuExtention.XlsxToCSV(new TableToolContext(Content) { Out = _out, Error = _error }), _error.ToString());
        var csv = File.ReadAllText(Path.Combine(Content, "StreamingAssets", "csv", sheet + ".csv"));
        var model = DataModel.Instance;
        // Hands the text straight to the loader's callback, without a download. The loader's
        // complaints go to the engine log, which is why Errors is checked before the table is
        // used.
        model.LoadLanguageCSVCallBack(csv);
        Assert.Empty(Errors());
        return model.LanguageConfigs!;
    }

    [Fact]
    public void Texts_numbers_dates_and_truth_values_of_a_sheet_made_by_code_reach_the_game_as_shown()
    {
        // The values are chosen to be fragile in CSV: quotes at the start and inside, commas,
        // outer blanks and a tab. Cells with a second argument hold a number and the format it is
        // shown in.
        var rows = LanguageHeader.Concat(new[]
        {
            new XlsxCell[] { "quotes", "说 \"你好\"", "Say \"hi\" now" },
            new XlsxCell[] { "quote first", "\"引号\"开头", "\"Hi\" first" },
            new XlsxCell[] { "commas", "一, 二", "one, \"two\" and three" },
            new XlsxCell[] { "blanks", "  两边  ", " tab\there " },
            new XlsxCell[] { "date", new(45413.0, Xlsx.IsoDate), new(45413.0, Xlsx.BuiltInDate) },
            new XlsxCell[] { "date and time", new(45413.5, Xlsx.DateAndTime), new(45413.0, Xlsx.DateAndTime) },
            new XlsxCell[] { "numbers", new(0.1 + 0.2), new(120.0) },
            new XlsxCell[] { "formatted", new(0.5, Xlsx.Percent), new(1.5, Xlsx.TwoDecimals) },
            new XlsxCell[] { "truth", new(true), new(false) },
        });
        Xlsx.Write(Path.Combine(Xlsx_, "Texts.xlsx"), "Texts", rows);

        var table = ConvertAndLoad("Texts");

        // Stored value and shown text differ here. Day 45413 shows as 2024-05-01 and the added .5
        // as 12:00; 0.1 + 0.2 is not exactly 0.3 in binary but shows as 0.3; 0.5 as a percentage
        // shows as 50%.
        var expected = new Dictionary<string, (string, string)>
        {
            ["quotes"] = ("说 \"你好\"", "Say \"hi\" now"),
            ["quote first"] = ("\"引号\"开头", "\"Hi\" first"),
            ["commas"] = ("一, 二", "one, \"two\" and three"),
            ["blanks"] = ("  两边  ", " tab\there "),
            ["date"] = ("2024-05-01", "2024-05-01"),
            ["date and time"] = ("2024-05-01 12:00", "2024-05-01 00:00"),
            ["numbers"] = ("0.3", "120"),
            ["formatted"] = ("50%", "1.50"),
            ["truth"] = ("TRUE", "FALSE"),
        };
        // Catches surplus rows, which the loop over the expected keys would not notice.
        Assert.Equal(expected.Count, table.Count);
        foreach (var (key, (chinese, english)) in expected)
            Assert.Equal((key, chinese, english), (key, table[key].Chinese, table[key].English));
    }

    [Fact]
    public void A_cell_no_table_can_carry_is_refused_with_sheet_row_column_and_why()
    {
        // Row 4 is good and rows 5 to 8 each hold one bad cell, so each message can be told by its
        // row.
        var rows = LanguageHeader.Concat(new[]
        {
            new XlsxCell[] { "fine", "好", "fine" },
            new XlsxCell[] { "two lines", "第一行\n第二行", "ok" },
            new XlsxCell[] { "quote comma", "ok", "\"Hi\", she said" },
            new XlsxCell[] { "error", new(new XlsxFormulaError("1/0", "#DIV/0!")), "ok" },
            new XlsxCell[] { "note", "好", "ok", "a note with no column" },
        });
        Xlsx.Write(Path.Combine(Xlsx_, "Texts.xlsx"), "文本", rows);

        Assert.False(EditorMenuExtention.XlsxToCSV(new TableToolContext(Content) { Out = _out, Error = _error }));

        var error = _error.ToString();
        Assert.StartsWith("Texts.xlsx: ", error);
        Assert.Contains("sheet \"文本\", row 5, column 2 (B): \"第一行\\u000A第二行\" holds a line break", error);
        // Such a text cannot survive the game's reader, which ends a quoted cell at the first
        // quote before a comma, even a doubled one: "a"",b" is read there as two cells.
        Assert.Contains("sheet \"文本\", row 6, column 3 (C): \"\"Hi\", she said\" holds a double quote followed by a comma", error);
        Assert.Contains("sheet \"文本\", row 7, column 2 (B): \"#DIV/0!\" is a formula error", error);
        Assert.Contains("sheet \"文本\", row 8, column 4 (D): \"a note with no column\" lies right of the table's last column (C", error);
        // Four bad cells give four lines, so the tool carries on after the first one and reports
        // them together.
        Assert.Equal(4, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // One refused cell holds back the whole table; the good row 4 is not written either.
        Assert.False(File.Exists(Path.Combine(Content, "StreamingAssets", "csv", "Texts.csv")));
    }

    // LibreOffice reads the typed texts as a designer's typing is read (numbers, dates, percentages
    // and truth values become such cells), saves the sheet, and then says itself, in its own CSV
    // export, how each cell shows: the tool's table must hold exactly that.
    [SofficeFact]
    public void A_sheet_saved_by_LibreOffice_converts_to_the_texts_LibreOffice_shows()
    {
        // A folder outside the tool's input, so that only the finished workbook is copied to where
        // the tool looks.
        var work = Directory.CreateDirectory(Path.Combine(Root, "lo")).FullName;
        var typed = Path.Combine(work, "Texts.csv");
        // Cells with commas or quotes are quoted, with inner quotes doubled: \"\"\"Hi\"\" first\"
        // stands for "Hi" first.
        File.WriteAllText(typed, string.Join("\n",
            Header, "Key,Chinese,English", "string,string,string",
            "quotes,\"说 \"\"你好\"\"\",\"Say \"\"hi\"\" now\"",
            "quote first,\"\"\"引号\"\"开头\",\"\"\"Hi\"\" first\"",
            "commas,\"一, 二\",\"one, \"\"two\"\" and three\"",
            "date,2024-05-01,05/01/2024",
            "numbers,1.5,120",
            "percent,50%,12.5%",
            "truth,TRUE,false",
            "formula,=1/4,=2*3",
            "zeros,007,0.10") + "\n", new UTF8Encoding(false));
        // separator, quote, UTF-8, first line 1; every column read as a designer's typing
        Soffice.Convert(typed, "xlsx", work, "CSV:44,34,76,1");
        File.Copy(Path.Combine(work, "Texts.xlsx"), Path.Combine(Xlsx_, "Texts.xlsx"));
        var shownDir = Directory.CreateDirectory(Path.Combine(work, "shown")).FullName;
        Soffice.Convert(Path.Combine(work, "Texts.xlsx"), "csv:Text - txt - csv (StarCalc):44,34,76,1", shownDir);
        // Read with a separate parser, not the game's reader, so that a mistake in the reader
        // cannot hide by appearing on both sides.
        var shown = Rfc4180.Parse(File.ReadAllText(Path.Combine(shownDir, "Texts.csv"), Encoding.UTF8));

        var table = ConvertAndLoad("Texts");

        // The export still has the three heading rows, which the loaded table does not.
        Assert.Equal(shown.Count - 3, table.Count);
        foreach (var row in shown.Skip(3))
            Assert.Equal((row[0], row[1], row[2]), (row[0], table[row[0]].Chinese, table[row[0]].English));
        // Fixed values on top of the comparison: it would also pass if the export and the tool
        // were wrong in the same way.
        Assert.Equal("Say \"hi\" now", table["quotes"].English);
        Assert.Equal("2024-05-01", table["date"].Chinese);
    }

    [SofficeFact]
    public void A_line_break_or_a_formula_error_in_a_LibreOffice_sheet_is_refused_with_its_place()
    {
        var work = Directory.CreateDirectory(Path.Combine(Root, "lo")).FullName;
        var typed = Path.Combine(work, "Texts.csv");
        // The quoted cell spans two lines of the typed file but is one sheet row, so the formula
        // error after it is in row 6, not 7.
        File.WriteAllText(typed, string.Join("\n", Header, "Key,Chinese,English", "string,string,string",
            "fine,好,fine", "two lines,\"第一行\n第二行\",ok", "error,=1/0,ok") + "\n", new UTF8Encoding(false));
        Soffice.Convert(typed, "xlsx", work, "CSV:44,34,76,1,,0,false,true");
        File.Copy(Path.Combine(work, "Texts.xlsx"), Path.Combine(Xlsx_, "Texts.xlsx"));

        // The tool must refuse the workbook as a whole; the asserts below then look for the place
        // of each bad cell.
        Assert.False(EditorMenuExtention.XlsxToCSV(new TableToolContext(Content) { Out = _out, Error = _error }));

        Assert.Contains("row 5, column 2 (B): \"第一行\\u000A第二行\" holds a line break", _error.ToString());
        Assert.Contains("row 6, column 2 (B): \"#DIV/0!\" is a formula error", _error.ToString());
    }
}
