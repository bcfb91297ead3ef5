/*
 * Turns a content folder's tables into picture files, with an exit code for the caller. Run takes
 * the folder from ContentFolder.Parse, then has IconGenerator write the buffer icons, the UI
 * pictures and the 9-slice atlas, and after that, unless told otherwise, has ModelIcons render the
 * weapon atlas. Tables finds columns by header name and gives back cells with their line numbers,
 * so a bad value can be reported by its place. Files are written as the work proceeds, so a
 * failure part way leaves the earlier ones on disk.
 */
using System.Globalization;
using System.Text;
using Throwline.Tools.ContentKit;

namespace Throwline.Tools.IconGen;

public static class IconGenProgram
{
    private const string Usage = """
        usage: IconGen [--content DIR] [--drawn-only]
          renders <content>/Resources/WeaponAtlas.png + .atlas + .manifest (one icon per IconName of
          Weapons.csv, drawn from the row's Prefab template with the game's renderer: needs a display,
          e.g. xvfb-run), and draws the buffer icons named by WeaponBuffer.csv's BufferIcon column,
          the UI art under Resources/Sprites/UI (with Sliced.png + Sliced.atlas: the 9-slice art with
          borders) and the tutorial portrait Resources/Sprites/Tutorial/Colleague.png
          --content     the content folder (default: the nearest "content" folder at or above the current one)
          --drawn-only  only the drawn art (buffers, UI, portrait): no display needed
        """;

    /// <summary>
    /// Returns 0 when done or when help was asked for, 2 when the arguments or content folder are
    /// unusable, and 1 when reading, drawing or writing failed.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help is looked for before parsing, so it works even where no content folder exists.
        if (args.Any(a => a is "-h" or "--help")) { output.WriteLine(Usage); return 0; }
        if (ContentFolder.Parse(args, out var why) is not ({ } content, var rest))
        {
            error.WriteLine(why);
            return 2;
        }
        bool drawnOnly = false;
        foreach (var a in rest)
        {
            if (a == "--drawn-only") drawnOnly = true;
            else { error.WriteLine($"unknown argument \"{a}\"\n{Usage}"); return 2; }
        }
        try
        {
            // The drawn art comes first because it needs no display: if RenderAtlas then fails for
            // lack of one, these files are already written and the exit code is 1.
            IconGenerator.Generate(content, output);
            if (!drawnOnly) ModelIcons.RenderAtlas(content, output);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or Engine.Assets.ContentException)
        {
            // A missing table or display arrives here too, as FileNotFoundException and
            // IOException; exception types outside the filter go on to the caller.
            error.WriteLine($"IconGen: {e.Message}");
            return 1;
        }
    }
}

/// <summary>Writes the drawn art (buffer icons, UI pictures, the portrait) into a content folder, reading the names it needs from the tables there.</summary>
public static class IconGenerator
{
    /// <summary>Atlas cells are the picture plus this much clear space on every side, so filtering never bleeds a neighbour in.</summary>
    private const int Pad = 2;

    /// <summary>Draws everything; returns the files written.</summary>
    public static IReadOnlyList<string> Generate(string contentDir, TextWriter log)
    {
        var resources = Path.Combine(contentDir, "Resources");
        var csv = Path.Combine(contentDir, "StreamingAssets", "csv");
        var written = new List<string>();
        BufferIcons(resources, Path.Combine(csv, "WeaponBuffer.csv"), log, written);
        UiPictures(resources, log, written);
        return written;
    }

    /// <summary>
    /// Draws one icon per table row, with cells in the order the columns are asked for: 0 is the
    /// id, 1 the type, 2 the icon path. Rows are checked one at a time, so a bad row stops the run
    /// after the icons above it were written.
    /// </summary>
    private static void BufferIcons(string resources, string table, TextWriter log, List<string> written)
    {
        var rows = Tables.ReadRows(table, "BufferId", "BufferType", "BufferIcon");
        foreach (var (line, cells) in rows)
        {
            if (!int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new FormatException($"{table}: line {line}: BufferId \"{cells[0]}\" is not a whole number");
            bool golden = cells[1].Trim() == "1";
            var path = ResourceFile(resources, cells[2], $"{table}: line {line}: BufferIcon");
            if (!BufferArt.ById.ContainsKey(id))
                throw new FormatException($"{table}: line {line}: no buffer icon is drawn for BufferId {id} (known: {string.Join(", ", BufferArt.ById.Keys)})");
            Write(path, BufferArt.Draw(id, golden).ToPng(), log, written);
        }
    }

    private static void UiPictures(string resources, TextWriter log, List<string> written)
    {
        var sliced = new List<(UiPicture Pic, byte[] Rgba)>();
        foreach (var pic in UiArt.All)
        {
            var canvas = pic.Render();
            var rgba = canvas.ToRgba();
            // The path carries no extension; ResourceFile adds it. The same pixels are kept for
            // the atlas when the picture has a border.
            Write(ResourceFile(resources, pic.Path, pic.Path), Png.Encode(pic.Width, pic.Height, rgba), log, written);
            if (pic.Border != null) sliced.Add((pic, rgba));
        }

        // single pictures carry no slicing borders, so the 9-slice art is also packed into one
        // atlas whose entries have them: Resources.Load<SpriteAtlas>("Sprites/UI/Sliced").GetSprite("Panel")
        int width = sliced.Max(s => s.Pic.Width) + 2 * Pad, height = sliced.Sum(s => s.Pic.Height + 2 * Pad);
        var image = new Image(width, height);
        var json = new StringBuilder("{\n  \"pixelsPerUnit\": 100,\n  \"sprites\": [\n");
        int y = 0;
        for (int i = 0; i < sliced.Count; i++)
        {
            var (pic, rgba) = sliced[i];
            // The offsets here must match the rect written below. In the 40×20 and 64×30 example
            // the pictures start at y = 2 and y = 24 + 2 = 26.
            image.Blit(rgba, pic.Width, pic.Height, Pad, y + Pad);
            var b = pic.Border!;
            // The sprite's name is the last segment of its path, so bordered pictures need
            // distinct file names even in different folders.
            json.Append(CultureInfo.InvariantCulture,
                $"    {{ \"name\": {Quote(Path.GetFileName(pic.Path))}, \"rect\": [{Pad}, {y + Pad}, {pic.Width}, {pic.Height}], \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}] }}");
            json.Append(i + 1 < sliced.Count ? ",\n" : "\n");
            y += pic.Height + 2 * Pad;
        }
        json.Append("  ]\n}\n");
        Write(Path.Combine(resources, "Sprites", "UI", "Sliced.png"), image.ToPng(), log, written);
        Write(Path.Combine(resources, "Sprites", "UI", "Sliced.atlas"), Encoding.UTF8.GetBytes(json.ToString()), log, written);
    }

    /// <summary>
    /// Also used by ModelIcons for its atlas files. It replaces an existing file, and lists a path
    /// only once its bytes are on disk.
    /// </summary>
    internal static void Write(string path, byte[] bytes, TextWriter log, List<string> written)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        written.Add(path);
        log.WriteLine($"wrote {path} ({bytes.Length} bytes)");
    }

    /// <summary>The .png file of a resource path, refusing paths that would leave the resource folder.</summary>
    private static string ResourceFile(string resources, string resourcePath, string where)
    {
        var p = resourcePath.Trim().Replace('\\', '/');
        // Empty segments are refused along with dots, so "a//b" and "a/" fail, as does a blank
        // cell.
        if (p.Length == 0 || p.StartsWith('/') || p.Contains(':') || p.Contains('\0') || p.Split('/').Any(s => s is "" or "." or ".."))
            throw new FormatException($"{where}: \"{resourcePath}\" is not a resource path inside the content folder");
        return Path.Combine(resources, p.Replace('/', Path.DirectorySeparatorChar) + ".png");
    }

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A plain RGBA8 picture to pack others into.</summary>
    private sealed class Image(int width, int height)
    {
        private readonly byte[] _rgba = new byte[width * height * 4];

        /// <summary>
        /// Copies row by row, both sides being tightly packed at 4 bytes a pixel. Nothing is
        /// clipped: a picture too wide for its place would run on into the next row, so the caller
        /// sizes the image first.
        /// </summary>
        public void Blit(byte[] src, int w, int h, int x, int y)
        {
            for (int row = 0; row < h; row++)
                Array.Copy(src, row * w * 4, _rgba, ((y + row) * width + x) * 4, w * 4);
        }

        public byte[] ToPng() => Png.Encode(width, height, _rgba);
    }
}

/// <summary>The generator's reading of a table: line 1 notes, line 2 column names, line 3 types, data from line 4.</summary>
internal static class Tables
{
    /// <summary>
    /// Cells come back in the order of the columns argument, whatever the table's own order. Header
    /// names must match exactly, and a missing one throws.
    /// </summary>
    public static List<(int Line, string[] Cells)> ReadRows(string table, params string[] columns)
    {
        if (!File.Exists(table)) throw new FileNotFoundException($"table {table} was not found", table);
        var lines = File.ReadAllLines(table, Encoding.UTF8);
        if (lines.Length < 3) throw new FormatException($"{table}: a table needs its notes, column-name and type rows");
        var header = SplitCsv(lines[1]);
        var index = columns.Select(c =>
        {
            int i = Array.IndexOf(header, c);
            return i >= 0 ? i : throw new FormatException($"{table}: no column \"{c}\" (columns: {string.Join(", ", header)})");
        }).ToArray();
        var rows = new List<(int, string[])>();
        // Index 3 is the fourth line. Blank lines are skipped but still counted, so the reported
        // number, n + 1, matches a text editor's.
        for (int n = 3; n < lines.Length; n++)
        {
            if (lines[n].Trim().Length == 0) continue;
            var cells = SplitCsv(lines[n]);
            // A row shorter than the header gives empty strings for the cells it lacks.
            rows.Add((n + 1, index.Select(i => i < cells.Length ? cells[i] : "").ToArray()));
        }
        return rows;
    }

    /// <summary>
    /// Splits one line at commas outside quotes: "a,""b""",c gives the two cells a,"b" and c. A
    /// cell cannot span lines, since an open quote ends with the line.
    /// </summary>
    private static string[] SplitCsv(string line)
    {
        var cells = new List<string>();
        var cur = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cur.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cur.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cur.ToString()); cur.Clear(); }
            else cur.Append(c);
        }
        // The last cell has no comma after it, so it is added here; a line ending in a comma gets
        // an empty last cell.
        cells.Add(cur.ToString());
        return cells.ToArray();
    }
}
