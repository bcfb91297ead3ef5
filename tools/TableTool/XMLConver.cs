using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using ExcelDataReader;
using ExcelNumberFormat;
using Throwline.Tools.ContentKit;

namespace TavikFramework.EditorExtended;

/// <summary>
/// Spreadsheet to CSV: the first sheet of an .xlsx file, as the rows the table readers expect.
/// The table's columns are those up to the last one named in the three header rows; rows with no
/// text at all are left out. Each cell is written as the spreadsheet shows it: a value is
/// formatted by the cell's own number format (a date as its date format writes it, 0.5 as 50% in a
/// percent cell), a General number in its shortest form up to 15 digits, as spreadsheets show it,
/// and a date in a locale's short format as 2024-05-01.
/// A cell no table can carry (a line break, a quote followed by a comma, a formula error, text right
/// of the named columns) is refused with its sheet, row and column, never written in another form.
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
        long start = stream.CanSeek ? stream.Position : 0;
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

        var errors = stream.CanSeek ? ErrorCells(stream, start, sheet) : new Dictionary<(int, int), string>();
        var refused = new List<string>();
        void Refuse(int r, int c, string text, string why) =>
            refused.Add($"sheet \"{sheet}\", row {r + 1}, column {c + 1} ({ColumnLetters(c)}): \"{Shown(text)}\" {why}");
        foreach (var ((r, c), error) in errors.OrderBy(e => e.Key))
            Refuse(r, c, error, "is a formula error, which has no value to write; fix the formula or clear the cell");

        var writer = new CSVWriter();
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var cells = new object?[width];
            bool any = false;
            for (int c = 0; c < Math.Max(width, row.Count); c++)
            {
                var text = c < row.Count ? row[c] : "";
                if (c >= width)
                {
                    if (text.Length > 0)
                        Refuse(r, c, text, $"lies right of the table's last column ({ColumnLetters(width - 1)}, the last one the header rows name); name the column or clear the cell");
                    continue;
                }
                cells[c] = text;
                if (text.Length > 0) any = true;
                if (CSVWriter.Unwritable(text) is { } why) Refuse(r, c, text, why);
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

    /// <summary>
    /// The cells of <paramref name="sheet"/> that hold a formula error (#DIV/0!, #N/A, …), by row
    /// and column from 0. The reader gives such a cell as empty; the sheet's own XML says which.
    /// </summary>
    private static Dictionary<(int Row, int Column), string> ErrorCells(Stream stream, long start, string sheet)
    {
        var found = new Dictionary<(int, int), string>();
        stream.Position = start;
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        string? id = null, target = null;
        using (var workbook = XmlReader.Create(zip.GetEntry("xl/workbook.xml")?.Open() ?? Stream.Null))
            while (id == null && workbook.Read())
                if (workbook.NodeType == XmlNodeType.Element && workbook.LocalName == "sheet" && workbook.GetAttribute("name") == sheet)
                    id = AttributeByLocalName(workbook, "id");
        using (var rels = XmlReader.Create(zip.GetEntry("xl/_rels/workbook.xml.rels")?.Open() ?? Stream.Null))
            while (target == null && id != null && rels.Read())
                if (rels.NodeType == XmlNodeType.Element && rels.LocalName == "Relationship" && rels.GetAttribute("Id") == id)
                    target = rels.GetAttribute("Target");
        if (target == null) return found;
        var path = target.StartsWith('/') ? target[1..] : "xl/" + target;
        var entry = zip.GetEntry(path);
        if (entry == null) return found;
        using var cells = XmlReader.Create(entry.Open());
        while (cells.Read())
        {
            if (cells.NodeType != XmlNodeType.Element || cells.LocalName != "c" || cells.GetAttribute("t") != "e") continue;
            var at = cells.GetAttribute("r");
            var value = "";
            using (var inner = cells.ReadSubtree())
                while (inner.Read())
                    if (inner.NodeType == XmlNodeType.Element && inner.LocalName == "v") { value = inner.ReadElementContentAsString(); break; }
            if (at != null && ParseReference(at) is { } place) found[place] = value;
        }
        return found;
    }

    private static string? AttributeByLocalName(XmlReader reader, string localName)
    {
        for (int i = 0; i < reader.AttributeCount; i++)
        {
            reader.MoveToAttribute(i);
            if (reader.LocalName == localName) { var value = reader.Value; reader.MoveToElement(); return value; }
        }
        reader.MoveToElement();
        return null;
    }

    // "B4" → (3, 1)
    private static (int Row, int Column)? ParseReference(string reference)
    {
        int i = 0, column = 0;
        while (i < reference.Length && char.IsAsciiLetterUpper(reference[i])) column = column * 26 + (reference[i++] - 'A' + 1);
        if (column == 0 || !int.TryParse(reference.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int row) || row < 1) return null;
        return (row - 1, column - 1);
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
