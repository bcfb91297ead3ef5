/// <summary>
/// One CSV text split into rows of cells. The grammar is deliberately small: lines end at CR LF
/// when the text holds a CR anywhere, at LF otherwise; a line break never lives inside a quoted
/// cell; cells are never trimmed; the last cell of a line is taken literally.
/// </summary>
public class CSVReader
{
    private const char Quote = '"';
    private const char Comma = ',';

    public List<List<string>> csvData;

    /// <summary>Rows (from 0) holding a quoted cell whose closing quote never came before the line's end; such a cell keeps the rest of the line.</summary>
    public List<int> UnclosedRows { get; private set; } = new();

    public CSVReader(string? csv)
    {
        csvData = new List<List<string>>();
        ParseCSV(csv);
    }

    public int Row => csvData.Count;

    /// <summary>Cells in the first row; 0 when there are no rows.</summary>
    public int Colume => csvData.Count == 0 ? 0 : csvData[0].Count;

    /// <summary>Replaces the rows with those of <paramref name="csv"/>.</summary>
    public void ParseCSV(string? csv)
    {
        csvData = new List<List<string>>();
        UnclosedRows = new List<int>();
        if (string.IsNullOrEmpty(csv)) return;
        var lines = csv.Contains('\r') ? csv.Split("\r\n") : csv.Split('\n');
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            csvData.Add(SplitLine(line, out bool unclosed));
            if (unclosed) UnclosedRows.Add(csvData.Count - 1);
        }
    }

    /// <summary>Column <paramref name="x"/> of row <paramref name="y"/>, from 0; the empty text outside the rows.</summary>
    public string GetData(int x, int y)
    {
        if (y < 0 || y >= csvData.Count) return "";
        var row = csvData[y];
        return x < 0 || x >= row.Count ? "" : row[x];
    }

    /// <summary>The cells of an existing row, as a new array.</summary>
    public string[] GetRow(int index) => csvData[index].ToArray();

    private static List<string> SplitLine(string line, out bool unclosed)
    {
        unclosed = false;
        var cells = new List<string>();
        int pos = 0;
        while (true)
        {
            int comma = line.IndexOf(Comma, pos);
            if (comma < 0)
            {
                cells.Add(line.Substring(pos));
                return cells;
            }
            int start = pos, end = comma;
            pos = comma + 1;
            if (line[start] != Quote || end == start)
            {
                cells.Add(line.Substring(start, end - start));
                continue;
            }

            // A quoted cell takes in the following pieces until one ends with a quote.
            bool restTaken = false;
            while (!IsClosed(line, start, end))
            {
                if (restTaken)
                {
                    // Never closed before the end of the line: keep the rest as it stands.
                    unclosed = true;
                    cells.Add(line.Substring(start));
                    return cells;
                }
                int next = line.IndexOf(Comma, pos);
                if (next < 0) { end = line.Length; pos = line.Length; restTaken = true; }
                else { end = next; pos = next + 1; }
            }
            cells.Add(line.Substring(start + 1, end - start - 2).Replace("\"\"", "\""));
            if (restTaken) return cells;
        }
    }

    // The opening quote alone does not close a cell: a lone quote is an unclosed cell.
    private static bool IsClosed(string line, int start, int end) => end - start >= 2 && line[end - 1] == Quote;
}
