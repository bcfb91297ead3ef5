/*
 * Lets tests make spreadsheets and read them back: Xlsx.Write builds a small workbook from rows of
 * XlsxCell, Soffice.Convert runs LibreOffice on a file, and Rfc4180.Parse splits CSV text into
 * cells. Only Convert needs LibreOffice and throws when Soffice.Path is null; SofficeFact skips a
 * test in that same case. The path is looked up once per process and then kept.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security;
using System.Text;

namespace Game.Tests;

/// <summary>A cell of a spreadsheet made by code: a text, a number in one of <see cref="Xlsx"/>'s styles, or a truth value.</summary>
public sealed record XlsxCell(object Value, int Style = 0)
{
    /// <summary>
    /// Lets a row list plain strings among its cells. Numbers need the constructor and must be
    /// doubles: Write refuses a boxed int.
    /// </summary>
    public static implicit operator XlsxCell(string text) => new((object)text, 0);
}

/// <summary>A cell whose formula gives an error, shown as <paramref name="Shown"/> (#DIV/0!).</summary>
public sealed record XlsxFormulaError(string Formula, string Shown);

/// <summary>The smallest .xlsx a spreadsheet program opens: one sheet, inline texts, a few number formats.</summary>
public static class Xlsx
{
    /// <summary>
    /// Each value is a position in the cellXfs list that Write puts in styles.xml, so the two must
    /// keep the same order. IsoDate = 2, for example, picks the third xf, whose format 164 is
    /// yyyy-mm-dd.
    /// </summary>
    public const int General = 0, BuiltInDate = 1, IsoDate = 2, Percent = 3, TwoDecimals = 4, DateAndTime = 5;

    public static void Write(string path, string sheet, IEnumerable<IEnumerable<XlsxCell>> rows)
    {
        // Create mode throws if the file already exists, so the path must be new.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        void Part(string name, string xml)
        {
            // A zip being created allows one open entry at a time; the using closes this one
            // before the next Part call. The encoding writes no byte order mark ahead of the XML
            // declaration.
            using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
            w.Write("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n" + xml);
        }
        const string main = "http://schemas.openxmlformats.org/spreadsheetml/2006/main";
        const string rel = "http://schemas.openxmlformats.org/officeDocument/2006/relationships";
        Part("[Content_Types].xml", """
            <Types xmlns="http://schemas.openxmlformats.org/package/2006/content-types"><Default Extension="rels" ContentType="application/vnd.openxmlformats-package.relationships+xml"/><Default Extension="xml" ContentType="application/xml"/><Override PartName="/xl/workbook.xml" ContentType="application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml"/><Override PartName="/xl/worksheets/sheet1.xml" ContentType="application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml"/><Override PartName="/xl/styles.xml" ContentType="application/vnd.openxmlformats-officedocument.spreadsheetml.styles+xml"/></Types>
            """);
        // A reader finds the sheet by following links: this part leads to the workbook, whose r:id
        // of rId1 is resolved in workbook.xml.rels to sheet1.xml. The ids and part names have to
        // agree across these parts and the content types.
        Part("_rels/.rels", $"""<Relationships xmlns="http://schemas.openxmlformats.org/package/2006/relationships"><Relationship Id="rId1" Type="{rel}/officeDocument" Target="xl/workbook.xml"/></Relationships>""");
        Part("xl/_rels/workbook.xml.rels", $"""<Relationships xmlns="http://schemas.openxmlformats.org/package/2006/relationships"><Relationship Id="rId1" Type="{rel}/worksheet" Target="worksheets/sheet1.xml"/><Relationship Id="rId2" Type="{rel}/styles" Target="styles.xml"/></Relationships>""");
        Part("xl/workbook.xml", $"""<workbook xmlns="{main}" xmlns:r="{rel}"><sheets><sheet name="{SecurityElement.Escape(sheet)}" sheetId="1" r:id="rId1"/></sheets></workbook>""");
        // Format ids from 164 up are defined here, while 14, 9 and 2 are built into the format. A
        // new style needs an xf at the end of cellXfs, a higher count and a constant to match.
        Part("xl/styles.xml", $"""
            <styleSheet xmlns="{main}"><numFmts count="2"><numFmt numFmtId="164" formatCode="yyyy\-mm\-dd"/><numFmt numFmtId="165" formatCode="yyyy\-mm\-dd\ hh:mm"/></numFmts><fonts count="1"><font><sz val="11"/><name val="Calibri"/></font></fonts><fills count="1"><fill><patternFill patternType="none"/></fill></fills><borders count="1"><border/></borders><cellStyleXfs count="1"><xf numFmtId="0" fontId="0" fillId="0" borderId="0"/></cellStyleXfs><cellXfs count="6"><xf numFmtId="0" fontId="0" fillId="0" borderId="0" xfId="0"/><xf numFmtId="14" fontId="0" fillId="0" borderId="0" xfId="0" applyNumberFormat="1"/><xf numFmtId="164" fontId="0" fillId="0" borderId="0" xfId="0" applyNumberFormat="1"/><xf numFmtId="9" fontId="0" fillId="0" borderId="0" xfId="0" applyNumberFormat="1"/><xf numFmtId="2" fontId="0" fillId="0" borderId="0" xfId="0" applyNumberFormat="1"/><xf numFmtId="165" fontId="0" fillId="0" borderId="0" xfId="0" applyNumberFormat="1"/></cellXfs></styleSheet>
            """);
        var data = new StringBuilder();
        int r = 0;
        foreach (var row in rows)
        {
            // Sheet rows count from 1. An empty row still gets its element and number, so later
            // rows keep their place.
            r++;
            data.Append($"<row r=\"{r}\">");
            int c = 0;
            foreach (var cell in row)
            {
                // The third cell of row 2 becomes C2. The column is a single letter, so a row may
                // hold at most 26 cells.
                var at = $"{(char)('A' + c++)}{r}";
                // Texts sit in the cell itself, so no shared string table is needed, and xml:space
                // keeps their outer blanks. Only doubles carry the style, which changes how they
                // show and not what is stored: 0.25 in Percent stays 0.25 and shows as 25%. The
                // invariant culture keeps the decimal point a dot. Null and other types end in the
                // exception.
                data.Append(cell.Value switch
                {
                    string s => $"<c r=\"{at}\" t=\"inlineStr\"><is><t xml:space=\"preserve\">{SecurityElement.Escape(s)}</t></is></c>",
                    bool b => $"<c r=\"{at}\" t=\"b\"><v>{(b ? 1 : 0)}</v></c>",
                    XlsxFormulaError e => $"<c r=\"{at}\" t=\"e\"><f>{SecurityElement.Escape(e.Formula)}</f><v>{SecurityElement.Escape(e.Shown)}</v></c>",
                    double d => $"<c r=\"{at}\" s=\"{cell.Style}\"><v>{d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}</v></c>",
                    _ => throw new ArgumentException("a text, a double or a bool"),
                });
            }
            data.Append("</row>");
        }
        Part("xl/worksheets/sheet1.xml", $"""<worksheet xmlns="{main}"><sheetData>{data}</sheetData></worksheet>""");
    }
}

/// <summary>LibreOffice's soffice, when installed (CI installs libreoffice-calc).</summary>
public static class Soffice
{
    /// <summary>
    /// Null when no candidate exists. This property hides System.IO.Path inside the class, which is
    /// why that type is written out in full here.
    /// </summary>
    public static string? Path { get; } = Find();

    private static string? Find()
    {
        // Folders on PATH come before the fixed install places. Empty entries are dropped because
        // combining one with the name would give a bare "soffice", looked up in the current
        // folder.
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => System.IO.Path.Combine(d, "soffice"))
            .Append("/usr/lib/libreoffice/program/soffice").Append("/opt/libreoffice/program/soffice")
            .Append("/Applications/LibreOffice.app/Contents/MacOS/soffice");
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Converts <paramref name="source"/> into <paramref name="outDir"/> with a profile of its own, so parallel runs do not meet.</summary>
    public static void Convert(string source, string target, string outDir, string? inFilter = null)
    {
        // Uri accepts only an absolute path here, so outDir must be absolute. Runs that overlap
        // need different output folders, since the profile lies inside.
        var profile = new Uri(System.IO.Path.Combine(outDir, "profile")).AbsoluteUri;
        var info = new ProcessStartInfo(Path ?? throw new InvalidOperationException("soffice is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths with blanks need no quoting.
        info.ArgumentList.Add("-env:UserInstallation=" + profile);
        info.ArgumentList.Add("--headless");
        if (inFilter != null) info.ArgumentList.Add("--infilter=" + inFilter);
        info.ArgumentList.Add("--convert-to");
        info.ArgumentList.Add(target);
        info.ArgumentList.Add("--outdir");
        info.ArgumentList.Add(outDir);
        info.ArgumentList.Add(source);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs; otherwise a full pipe would block soffice
        // and the wait would end in the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // soffice may have started further processes, which killing the first alone would
            // leave running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("soffice did not finish converting " + source);
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"soffice exited {process.ExitCode}: {output.Result}{error.Result}");
    }
}

/// <summary>A test that needs LibreOffice; without it, it is reported as skipped with the reason.</summary>
public sealed class SofficeFactAttribute : FactAttribute
{
    public SofficeFactAttribute()
    {
        // xUnit skips a test whose Skip is not null.
        if (Soffice.Path == null) Skip = "soffice not found: install libreoffice-calc (apt-get install -y libreoffice-calc)";
    }
}

/// <summary>RFC 4180 CSV (quoted cells may hold commas, quotes and line breaks), as LibreOffice writes it.</summary>
public static class Rfc4180
{
    /// <summary>
    /// Walks the text once, with quoted telling whether the position lies inside quotes. The input
    /// a,"b,""c""" gives two cells: a and b,"c". Empty text gives no rows, and a blank line gives a
    /// row with one empty cell.
    /// </summary>
    public static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        // any records that the current row has begun, which an empty cell buffer alone cannot
        // show.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // The doubled quote has to be tested before the closing one; i++ steps over its
                // second half.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
                // Inside quotes, commas and line breaks are content and must not reach the switch.
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; any = true; break;
                case ',': row.Add(cell.ToString()); cell.Clear(); any = true; break;
                // Dropped outside quotes, so a row ends at the line feed with either kind of line
                // end.
                case '\r': break;
                // The finished list now belongs to rows, so a new one is started; clearing it
                // would empty the stored row.
                case '\n': row.Add(cell.ToString()); cell.Clear(); rows.Add(row); row = new(); any = false; break;
                default: cell.Append(c); any = true; break;
            }
        }
        // Keeps a last row that has no line end: "a," gives a and an empty cell. After a final
        // line feed any is false and the buffer empty, so no extra row appears.
        if (any || cell.Length > 0) { row.Add(cell.ToString()); rows.Add(row); }
        return rows;
    }
}
