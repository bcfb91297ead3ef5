using System.Reflection;
using System.Text;
using Engine.Assets;

namespace TavikFramework;

/// <summary>
/// Checks a table's text as a whole before its rows convert: a size cap, the three header lines,
/// the property-name line against the record class, the width of every row, a key repeated in the
/// first column, and characters that only binary data, broken UTF-8 or mixed line endings put into
/// a cell. The record readers take cells by position and the reader never fails, so without this a
/// cut, shifted or binary file would load as a table of wrong or missing rows.
/// </summary>
public static class TableShape
{
    /// <summary>About a thousand times the largest shipped table; longer text is refused before it is split.</summary>
    public const int MaxChars = 4 << 20;

    /// <summary>Header lines before the first data row: descriptions, property names, types.</summary>
    public const int HeaderRows = 3;

    private const int NamesRow = 1;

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
        for (int row = 0; row < reader.Row; row++)
        {
            var cells = reader.csvData[row];
            for (int column = 0; column < cells.Count; column++)
            {
                var reason = BadCharacter(cells[column]);
                if (reason != null) throw new TableReadException(row, column, NameAt(names, column), cells[column], reason);
            }
        }

        var header = reader.csvData[NamesRow];
        for (int column = 0; column < names.Length; column++)
        {
            var cell = column < header.Count ? header[column] : "";
            if (cell != names[column])
                throw new TableReadException(NamesRow, column, names[column], cell,
                    $"is not the property name \"{names[column]}\"; the names line of this table reads {string.Join(",", names)}");
        }
        for (int row = NamesRow; row < reader.Row; row++)
        {
            var cells = reader.csvData[row];
            if (row >= HeaderRows && cells.Count < names.Length)
                throw new TableReadException(row, cells.Count, names[cells.Count], "",
                    $"is missing: the row ends after {cells.Count} of the table's {names.Length} columns (a cut line?)");
            for (int column = names.Length; column < cells.Count; column++)
                if (cells[column].Length > 0)
                    throw new TableReadException(row, column, "", cells[column],
                        $"lies beyond the table's {names.Length} columns (an unquoted comma?)");
        }
        // Every table is looked up by its first column; a repeated key would hide one of the rows.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int row = HeaderRows; row < reader.Row; row++)
        {
            var key = reader.GetData(0, row);
            if (!keys.Add(key)) throw TableCells.DuplicateKey(row, 0, names[0], key);
        }
        return reader;
    }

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
