using System.Reflection;
using System.Text;
using Engine.Assets;

namespace TavikFramework;

/// <summary>
/// Checks a table's text as a whole before its rows convert: a size cap, the three header lines,
/// a file cut short (a quoted cell that never closes, a last line without the line break the
/// others end with), and characters that only binary data, broken UTF-8 or mixed line endings put
/// into a cell. What the grammar allows is left alone: cells are taken by position, so the names
/// line, extra columns to the right and short rows are the record readers' business (a missing
/// number fails there, a missing text reads as empty), and only the dictionary readers refuse a
/// repeated key.
/// </summary>
public static class TableShape
{
    /// <summary>About a thousand times the largest shipped table; longer text is refused before it is split.</summary>
    public const int MaxChars = 4 << 20;

    /// <summary>Header lines before the first data row: descriptions, property names, types.</summary>
    public const int HeaderRows = 3;

    /// <summary>Checks <paramref name="text"/> against <paramref name="record"/>, then reads it; a fault throws <see cref="TableReadException"/>.</summary>
    public static T Read<T>(string? text, Type record, Func<string, T> read)
    {
        Check(text, record);
        return read(text ?? "");
    }

    /// <summary>The rows of a text that has the shape of a <paramref name="record"/> table; a fault throws <see cref="TableReadException"/>.</summary>
    public static CSVReader Check(string? text, Type record)
    {
        text ??= "";
        if (text.Length > MaxChars)
            throw new TableReadException($"the text is {text.Length} characters long; tables longer than {MaxChars} characters are refused");
        var reader = new CSVReader(text);
        if (reader.Row < HeaderRows)
            throw new TableReadException(reader.Row == 0
                ? "the file is empty; a table starts with three header lines (descriptions, property names, types)"
                : $"the file has {reader.Row} line(s); a table starts with three header lines (descriptions, property names, types)");

        var names = Properties(record);

        // Every line of a whole file ends with a line break; a last line without one, after lines
        // that have it, is where the file was cut, possibly inside its last cell.
        if (!EndsWithLineBreak(text))
        {
            int row = reader.Row - 1;
            var cells = reader.csvData[row];
            int column = cells.Count - 1;
            throw new TableReadException(row, column, NameAt(names, column), cells[column],
                "ends the file without the line break that ends every other line: the file was cut inside this row (or saved without its last line break)");
        }
        for (int row = 0; row < reader.Row; row++)
        {
            var cells = reader.csvData[row];
            for (int column = 0; column < cells.Count; column++)
            {
                var reason = BadCharacter(cells[column]);
                if (reason != null) throw new TableReadException(row, column, NameAt(names, column), cells[column], reason);
            }
        }

        // A quoted cell opened before a comma closes before its line ends; one that does not is a
        // cut (or hand-broken) line, and it would swallow the rest of its row.
        if (reader.UnclosedRows.Count > 0)
        {
            int row = reader.UnclosedRows[0];
            var cells = reader.csvData[row];
            int column = cells.Count - 1;
            throw new TableReadException(row, column, NameAt(names, column), cells[column],
                "opens a quoted cell that never closes before the line ends (a cut file?)");
        }

        return reader;
    }

    private static bool EndsWithLineBreak(string text) =>
        text.Contains('\r') ? text.EndsWith("\r\n", StringComparison.Ordinal) : text.EndsWith('\n');

    /// <summary>The record's properties in declaration order, which is the column order the readers use.</summary>
    public static string[] Properties(Type record) =>
        record.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(p => p.MetadataToken)
            .Select(p => p.Name)
            .ToArray();

    /// <summary>
    /// Every non-empty cell of the <paramref name="columns"/> that would leave the content root,
    /// as (row, column, property, cell, reason). Such a path is never opened: the resource store
    /// refuses it again when the game asks for it, so the item shows as missing.
    /// </summary>
    public static List<(int Row, int Column, string Property, string Cell, string Reason)> EscapingPaths(CSVReader reader, Type record, params string[] columns)
    {
        var names = Properties(record);
        var found = new List<(int, int, string, string, string)>();
        foreach (var property in columns)
        {
            int column = Array.IndexOf(names, property);
            if (column < 0) throw new ArgumentException($"{record.Name} has no column \"{property}\"", nameof(columns));
            for (int row = HeaderRows; row < reader.Row; row++)
            {
                var cell = reader.GetData(column, row);
                if (cell.Length == 0) continue;
                try { Resources.Confine(Resources.Root, cell); }
                catch (ContentPathException e) { found.Add((row, column, property, cell, e.Message)); }
            }
        }
        return found;
    }

    private static string NameAt(string[] names, int column) => column < names.Length ? names[column] : "";

    // Tabs may stand in texts; other control characters, and the replacement character that
    // undecodable bytes turn into, never belong in an authored table.
    private static string? BadCharacter(string cell)
    {
        foreach (var c in cell)
        {
            if (c == '\uFFFD') return "holds U+FFFD, the mark of bytes that are not UTF-8 text";
            if ((c < ' ' && c != '\t') || c == '\u007F')
                return c is '\r' or '\n'
                    ? $"holds a line break (U+{(int)c:X4}): the file mixes CR LF and LF line endings"
                    : $"holds the control character U+{(int)c:X4} (binary data?)";
        }
        return null;
    }

    /// <summary>A cell as a message shows it: control characters escaped, long text cut.</summary>
    internal static string Printable(string cell)
    {
        var s = cell.Length > 120 ? cell[..120] : cell;
        var sb = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            if ((c < ' ' && c != '\t') || c == '\u007F') sb.Append("\\u").Append(((int)c).ToString("X4"));
            else sb.Append(c);
        }
        if (cell.Length > s.Length) sb.Append($"… ({cell.Length} characters)");
        return sb.ToString();
    }
}
