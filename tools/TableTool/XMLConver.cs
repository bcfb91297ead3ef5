using System.Globalization;
using System.Text;
using ExcelDataReader;

namespace TavikFramework.EditorExtended;

/// <summary>
/// Spreadsheet to CSV: the first sheet of an .xlsx file, as the rows the table readers expect.
/// The table's columns are those up to the last one named in the three header rows; rows with no
/// text at all are left out. Numbers are written in their shortest invariant form (120, 0.5),
/// truth values as True/False, dates as yyyy-MM-dd HH:mm:ss.
/// </summary>
public static class XMLConver
{
    private const int HeaderRows = 3;

    static XMLConver()
    {
        // Spreadsheets saved with legacy code pages need these encodings to open at all.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public static string XLSXTOCSV(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var rows = new List<List<string>>();
        using (var reader = ExcelReaderFactory.CreateOpenXmlReader(stream, new ExcelReaderConfiguration { LeaveOpen = true }))
        {
            while (reader.Read())
            {
                var row = new List<string>(reader.FieldCount);
                for (int i = 0; i < reader.FieldCount; i++) row.Add(CellText(reader.GetValue(i)));
                rows.Add(row);
            }
        }

        int width = 0;
        for (int r = 0; r < Math.Min(HeaderRows, rows.Count); r++)
            for (int c = rows[r].Count - 1; c >= width; c--)
                if (rows[r][c].Length > 0) { width = c + 1; break; }

        var writer = new CSVWriter();
        foreach (var row in rows)
        {
            var cells = new object?[width];
            bool any = false;
            for (int c = 0; c < width; c++)
            {
                cells[c] = c < row.Count ? row[c] : "";
                if (((string)cells[c]!).Length > 0) any = true;
            }
            if (any) writer.AddRow(cells);
        }
        return writer.ToString();
    }

    private static string CellText(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        DateTime t => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        TimeSpan t => t.ToString("c", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
