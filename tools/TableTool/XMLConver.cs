using System.Globalization;
using System.Text;
using ExcelDataReader;
using ExcelNumberFormat;

namespace TavikFramework.EditorExtended;

/// <summary>
/// Spreadsheet to CSV: the first sheet of an .xlsx file, as the rows the table readers expect.
/// The table's columns are those up to the last one named in the three header rows; rows with no
/// text at all are left out. Each cell is written as the spreadsheet shows it: a value is
/// formatted by the cell's own number format (a date as its date format writes it, 0.5 as 50% in a
/// percent cell), a General number in its shortest form up to 15 digits, as spreadsheets show it,
/// and a date in a locale's short format as 2024-05-01.
/// A cell no table can carry (a line break, a quote followed by a comma) is refused with its sheet,
/// row and column, never written in another form.
/// </summary>
public static class XMLConver
{
    private const int HeaderRows = 3;
    private const string General = "General";

    // The built-in short date (14) and date-and-time (22) show in the viewer's locale (5/1/2024,
    // 01.05.2024): such a cell is written in the one form every locale reads alike, 2024-05-01.
    private static readonly HashSet<int> LocaleDateFormats = new() { 14, 22 };

    static XMLConver()
    {
        // Spreadsheets saved with legacy code pages need these encodings to open at all.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public static string XLSXTOCSV(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var rows = new List<List<string>>();
        string sheet;
        using (var reader = ExcelReaderFactory.CreateOpenXmlReader(stream, new ExcelReaderConfiguration { LeaveOpen = true }))
        {
            sheet = reader.Name;
            while (reader.Read())
            {
                var row = new List<string>(reader.FieldCount);
                for (int i = 0; i < reader.FieldCount; i++)
                    row.Add(CellText(reader.GetValue(i), LocaleDateFormats.Contains(reader.GetNumberFormatIndex(i)) ? null : reader.GetNumberFormatString(i)));
                rows.Add(row);
            }
        }

        int width = 0;
        for (int r = 0; r < Math.Min(HeaderRows, rows.Count); r++)
            for (int c = rows[r].Count - 1; c >= width; c--)
                if (rows[r][c].Length > 0) { width = c + 1; break; }

        var refused = new List<string>();
        var writer = new CSVWriter();
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var cells = new object?[width];
            bool any = false;
            for (int c = 0; c < width; c++)
            {
                var text = c < row.Count ? row[c] : "";
                cells[c] = text;
                if (text.Length > 0) any = true;
                if (CSVWriter.Unwritable(text) is { } why)
                    refused.Add($"sheet \"{sheet}\", row {r + 1}, column {c + 1} ({ColumnLetters(c)}): \"{Shown(text)}\" {why}");
            }
            if (any && refused.Count == 0) writer.AddRow(cells);
        }
        if (refused.Count > 0) throw new FormatException(string.Join("\n", refused));
        return writer.ToString();
    }

    /// <summary>A cell's text as the spreadsheet shows it.</summary>
    internal static string CellText(object? value, string? format)
    {
        if (value is null) return "";
        if (value is string s) return s;
        if (value is bool b) return b ? "TRUE" : "FALSE";
        if (!string.IsNullOrEmpty(format) && !format.Equals(General, StringComparison.OrdinalIgnoreCase))
        {
            var numberFormat = new NumberFormat(format);
            if (numberFormat.IsValid)
            {
                var shown = numberFormat.Format(value, CultureInfo.InvariantCulture);
                if (shown != null) return shown;
            }
        }
        return value switch
        {
            double d => d.ToString("G15", CultureInfo.InvariantCulture),
            DateTime t => t.TimeOfDay == TimeSpan.Zero
                ? t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
                : t.ToString(t.Second == 0 ? "yyyy-MM-dd HH:mm" : "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            TimeSpan t => t.ToString("c", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }

    /// <summary>A, B, … Z, AA, AB, …: the column as the spreadsheet names it.</summary>
    private static string ColumnLetters(int column)
    {
        var letters = "";
        for (int n = column + 1; n > 0; n = (n - 1) / 26) letters = (char)('A' + (n - 1) % 26) + letters;
        return letters;
    }

    private static string Shown(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text.Length > 80 ? text[..80] + "…" : text)
            sb.Append(c < ' ' || c == '\u007F' ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }
}
