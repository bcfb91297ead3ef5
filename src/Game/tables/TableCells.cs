using System.Globalization;
using System.Numerics;

namespace TavikFramework;

/// <summary>A table cell that did not convert, a repeated key or a file of the wrong shape; carries where it happened.</summary>
public sealed class TableReadException : FormatException
{
    public TableReadException(int rowIndex, int column, string property, string cell, string reason)
        : base($"row {rowIndex + 1}, column {column} ({property}): \"{TableShape.Printable(cell)}\" {reason}")
    {
        RowIndex = rowIndex;
        Column = column;
        Property = property;
        Cell = cell;
        Reason = reason;
    }

    /// <summary>A fault of the file as a whole (its size, its missing header lines); no row or column.</summary>
    public TableReadException(string reason) : base(reason)
    {
        RowIndex = -1;
        Column = -1;
        Property = "";
        Cell = "";
        Reason = reason;
    }

    /// <summary>Row index from 0 (the message shows it from 1, as a spreadsheet does); -1 for the file as a whole.</summary>
    public int RowIndex { get; }
    public int Column { get; }
    public string Property { get; }
    public string Cell { get; }
    public string Reason { get; }
}

/// <summary>
/// Cell conversions used by the generated record classes, so every table reads its types the same
/// way. Numbers are invariant-culture decimals with blanks allowed around them.
/// </summary>
public static class TableCells
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Converts column <paramref name="column"/> of row <paramref name="row"/>; a failure names the row, column, property and cell.</summary>
    public static T Read<T>(CSVReader reader, int row, int column, string property, Func<string, T> convert)
    {
        var cell = reader.GetData(column, row);
        try { return convert(cell); }
        catch (FormatException e) when (e is not TableReadException) { throw new TableReadException(row, column, property, cell, e.Message); }
        catch (OverflowException e) { throw new TableReadException(row, column, property, cell, e.Message); }
    }

    public static TableReadException DuplicateKey(int row, int column, string property, string cell) =>
        new(row, column, property, cell, "repeats a key of an earlier row");

    public static string String(string cell) => cell;

    public static int Int(string cell) => ParseChecked(cell, "an int", s => int.Parse(s, NumberStyles.Integer, Invariant));
    public static short Short(string cell) => ParseChecked(cell, "a short", s => short.Parse(s, NumberStyles.Integer, Invariant));
    public static long Long(string cell) => ParseChecked(cell, "a long", s => long.Parse(s, NumberStyles.Integer, Invariant));

    public static float Float(string cell) => ParseChecked(cell, "a float", s => float.Parse(s, NumberStyles.Float, Invariant));
    public static double Double(string cell) => ParseChecked(cell, "a double", s => double.Parse(s, NumberStyles.Float, Invariant));

    /// <summary>"True" or "False" in any letter case, blanks around allowed.</summary>
    public static bool Bool(string cell)
    {
        var s = cell.Trim();
        if (s.Equals("True", StringComparison.OrdinalIgnoreCase)) return true;
        if (s.Equals("False", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException("is not True or False");
    }

    public static DateTime DateTime(string cell)
    {
        if (System.DateTime.TryParse(cell, Invariant, DateTimeStyles.AllowWhiteSpaces, out var value)) return value;
        throw new FormatException("is not a date and time");
    }

    /// <summary>Exactly one character.</summary>
    public static char Char(string cell)
    {
        if (cell.Length == 1) return cell[0];
        throw new FormatException("is not a single character");
    }

    /// <summary>An enumerator by its exact name (letter case matters) or by the decimal value of one.</summary>
    public static T Enum<T>(string cell) where T : struct, System.Enum
    {
        var s = cell.Trim();
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, Invariant, out var number))
        {
            var value = (T)System.Enum.ToObject(typeof(T), number);
            if (System.Enum.IsDefined(value)) return value;
            throw new FormatException($"is not the value of any {typeof(T).Name} enumerator");
        }
        foreach (var name in System.Enum.GetNames<T>())
            if (name == s) return System.Enum.Parse<T>(name);
        throw new FormatException($"is not a {typeof(T).Name} enumerator (names are case-sensitive: {string.Join(", ", System.Enum.GetNames<T>())})");
    }

    /// <summary>A bracketed triple such as (1,2,3): the first and last characters are dropped, the rest split at commas.</summary>
    public static Vector3 Vector3(string str)
    {
        if (str.Length < 2) throw new FormatException("is not a bracketed triple such as (1,2,3)");
        var parts = str.Substring(1, str.Length - 2).Split(',');
        if (parts.Length < 3) throw new FormatException("has fewer than three numbers; expected a triple such as (1,2,3)");
        return new Vector3(Float(parts[0]), Float(parts[1]), Float(parts[2]));
    }

    /// <summary>Elements separated by ";"; an empty cell is an empty list.</summary>
    public static List<T> List<T>(string cell, Func<string, T> element)
    {
        var list = new List<T>();
        if (cell.Length == 0) return list;
        foreach (var piece in cell.Split(';')) list.Add(Element(piece, element));
        return list;
    }

    /// <summary>Groups separated by ";", elements of a group by "|"; an empty cell is an empty list.</summary>
    public static List<List<T>> ListOfLists<T>(string cell, Func<string, T> element)
    {
        var list = new List<List<T>>();
        if (cell.Length == 0) return list;
        foreach (var group in cell.Split(';'))
        {
            var inner = new List<T>();
            foreach (var piece in group.Split('|')) inner.Add(Element(piece, element));
            list.Add(inner);
        }
        return list;
    }

    /// <summary>Pairs separated by ";", key and value by "|"; an empty cell is an empty dictionary.</summary>
    public static Dictionary<TKey, TValue> Dictionary<TKey, TValue>(string cell, Func<string, TKey> key, Func<string, TValue> value)
        where TKey : notnull
    {
        var dictionary = new Dictionary<TKey, TValue>();
        if (cell.Length == 0) return dictionary;
        foreach (var pair in cell.Split(';'))
        {
            int bar = pair.IndexOf('|');
            if (bar < 0) throw new FormatException($"has the pair \"{pair}\" without a \"|\" between key and value");
            var k = Element(pair.Substring(0, bar), key);
            if (!dictionary.TryAdd(k, Element(pair.Substring(bar + 1), value)))
                throw new FormatException($"repeats the key \"{pair.Substring(0, bar)}\"");
        }
        return dictionary;
    }

    private static T ParseChecked<T>(string cell, string what, Func<string, T> parse)
    {
        if (cell.Trim().Length == 0) throw new FormatException($"is empty; expected {what}");
        try { return parse(cell); }
        catch (FormatException) { throw new FormatException($"is not {what}"); }
        catch (OverflowException) { throw new FormatException($"is out of the range of {what}"); }
    }

    private static T Element<T>(string piece, Func<string, T> element)
    {
        try { return element(piece); }
        catch (FormatException e) { throw new FormatException($"has the element \"{piece}\" that {e.Message}"); }
    }
}
