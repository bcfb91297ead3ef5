using System.IO.Compression;
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

namespace Throwline.Tools.ContentKit;

/// <summary>
/// Writes a content table from one list of rows: the CSV the game reads (CR LF, as checked out) and the
/// designers' spreadsheet, every cell a text cell so nothing is turned into a number or a date.
/// </summary>
public static class TableWriter
{
    /// <summary>Writes <paramref name="csvPath"/> and <paramref name="xlsxPath"/> from the same rows.</summary>
    public static void Write(string csvPath, string xlsxPath, IReadOnlyList<IReadOnlyList<string>> rows)
    {
        WriteCsv(csvPath, rows);
        WriteSheet(xlsxPath, rows);
    }

    /// <summary>Writes the CSV alone (for a copy of the content the game plays, which needs no spreadsheet).</summary>
    public static void WriteCsv(string csvPath, IReadOnlyList<IReadOnlyList<string>> rows)
    {
        var csv = new CSVWriter();
        foreach (var row in rows) csv.AddRow(row.ToArray<object?>());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(csvPath))!);
        File.WriteAllText(csvPath, csv.ToString());
    }

    /// <summary>
    /// Writes the rows as the first sheet of a spreadsheet; the same rows always give the same bytes
    /// (fixed part names and entry times), so an unchanged table leaves its file unchanged.
    /// </summary>
    public static void WriteSheet(string xlsxPath, IReadOnlyList<IReadOnlyList<string>> rows)
    {
        var sheetName = Path.GetFileNameWithoutExtension(xlsxPath);
        using var built = new MemoryStream();
        using (var doc = SpreadsheetDocument.Create(built, SpreadsheetDocumentType.Workbook))
        {
            // named parts: the SDK would otherwise give each relationship a random id
            var workbook = doc.AddNewPart<WorkbookPart>("application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml", "rId1");
            workbook.Workbook = new Workbook();
            var sheetPart = workbook.AddNewPart<WorksheetPart>("rId1");
            var data = new SheetData();
            for (int r = 0; r < rows.Count; r++)
            {
                var row = new Row { RowIndex = (uint)(r + 1) };
                for (int c = 0; c < rows[r].Count; c++)
                {
                    if (rows[r][c].Length == 0) continue;
                    row.Append(new Cell
                    {
                        CellReference = ColumnName(c) + (r + 1),
                        DataType = CellValues.InlineString,
                        InlineString = new InlineString(new Text(rows[r][c]) { Space = SpaceProcessingModeValues.Preserve }),
                    });
                }
                data.Append(row);
            }
            sheetPart.Worksheet = new Worksheet(data);
            workbook.Workbook.AppendChild(new Sheets(new Sheet { Id = "rId1", SheetId = 1, Name = sheetName.Length > 31 ? sheetName[..31] : sheetName }));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(xlsxPath))!);
        File.WriteAllBytes(xlsxPath, Settled(built.ToArray()));
    }

    /// <summary>The package again with every entry dated the same, in the same order.</summary>
    private static byte[] Settled(byte[] package)
    {
        var fixedTime = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var input = new ZipArchive(new MemoryStream(package), ZipArchiveMode.Read);
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in input.Entries.OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                var copy = zip.CreateEntry(entry.FullName, CompressionLevel.Optimal);
                copy.LastWriteTime = fixedTime;
                using var from = entry.Open();
                using var to = copy.Open();
                from.CopyTo(to);
            }
        }
        return output.ToArray();
    }

    private static string ColumnName(int index)
    {
        var name = "";
        for (int n = index + 1; n > 0; n = (n - 1) / 26) name = (char)('A' + (n - 1) % 26) + name;
        return name;
    }
}
