using System.Globalization;
using System.Text;

namespace Throwline.Tools.ContentKit;

/// <summary>Builds CSV text line by line; lines end with CR LF.</summary>
public class CSVWriter
{
    private readonly StringBuilder _text = new();

    public CSVWriter() { }

    public CSVWriter(List<List<string>> rows) => Write(rows);

    public void Write(List<List<string>> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        foreach (var row in rows) AddRow(row.ToArray<object?>());
    }

    /// <summary>
    /// One line that the game's reader gives back value for value: a value holding a comma or a
    /// double quote is put between double quotes with its own quotes doubled, except the last one,
    /// which the reader takes literally unless it holds a comma. A value no table line can carry
    /// (see <see cref="Unwritable"/>) is refused.
    /// </summary>
    public void AddRow(object?[] row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var line = new StringBuilder();
        for (int i = 0; i < row.Length; i++)
        {
            if (i > 0) line.Append(',');
            var text = Convert.ToString(row[i], CultureInfo.InvariantCulture) ?? "";
            if (Unwritable(text) is { } why) throw new ArgumentException($"value {i} \"{text}\" {why}", nameof(row));
            bool last = i == row.Length - 1;
            if (text.Contains(',') || (!last && text.Contains('"')))
                line.Append('"').Append(text.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
            else
                line.Append(text);
        }
        _text.Append(line).Append("\r\n");
    }

    /// <summary>
    /// Why <paramref name="text"/> cannot be a table cell, or null when it can. A line break ends
    /// the line wherever it stands; a double quote followed by a comma closes a quoted cell early;
    /// control characters and U+FFFD are what the game takes for a damaged file.
    /// </summary>
    public static string? Unwritable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Contains("\",", StringComparison.Ordinal))
            return "holds a double quote followed by a comma, which a table cell cannot carry (the reader would end the cell there)";
        foreach (var c in text)
        {
            if (c is '\r' or '\n') return "holds a line break; a table cell is one line of text";
            if ((c < ' ' && c != '\t') || c == '\u007F') return $"holds the control character U+{(int)c:X4}";
            if (c == '\uFFFD') return "holds U+FFFD, which the game takes for bytes that are not UTF-8 text";
        }
        return null;
    }

    public override string ToString() => _text.ToString();
}
