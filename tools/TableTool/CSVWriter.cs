using System.Globalization;
using System.Text;

namespace TavikFramework.EditorExtended;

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
    /// One line: a value holding a comma, a CR LF pair or a double quote is put between double
    /// quotes with its own quotes doubled; the others are written as they are.
    /// </summary>
    public void AddRow(object?[] row)
    {
        ArgumentNullException.ThrowIfNull(row);
        for (int i = 0; i < row.Length; i++)
        {
            if (i > 0) _text.Append(',');
            var text = Convert.ToString(row[i], CultureInfo.InvariantCulture) ?? "";
            if (text.Contains(',') || text.Contains("\r\n", StringComparison.Ordinal) || text.Contains('"'))
                _text.Append('"').Append(text.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
            else
                _text.Append(text);
        }
        _text.Append("\r\n");
    }

    public override string ToString() => _text.ToString();
}
