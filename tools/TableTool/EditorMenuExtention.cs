using System.Text;
using Throwline.Tools.ContentKit;

namespace TavikFramework.EditorExtended;

/// <summary>Where the table commands read and write, and where they report.</summary>
public sealed class TableToolContext
{
    public TableToolContext(string dataPath, string? codePath = null)
    {
        DataPath = Path.GetFullPath(dataPath);
        CodePath = Path.GetFullPath(codePath ?? Path.Combine(DataPath, "Scripts", "CSV"));
    }

    /// <summary>The project's data folder (the content folder).</summary>
    public string DataPath { get; }
    /// <summary>The designers' spreadsheets and plain-text tables.</summary>
    public string XlsxPath => Path.Combine(DataPath, "XLSX");
    /// <summary>The read-only data folder the app ships.</summary>
    public string StreamingAssetsPath => Path.Combine(DataPath, "StreamingAssets");
    public string CsvPath => Path.Combine(StreamingAssetsPath, "csv");
    public string ListFilePath => Path.Combine(StreamingAssetsPath, "csvList.txt");
    /// <summary>Where generated record classes go.</summary>
    public string CodePath { get; }
    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Error { get; init; } = Console.Error;
}

/// <summary>The table commands: spreadsheets to CSV tables, and record classes from table headers.</summary>
public static class EditorMenuExtention
{
    public const string XlsxToCsvCommand = "dotnet run --project tools/TableTool -- xlsx2csv";
    public const string CsvToCsCommand = "dotnet run --project tools/TableTool -- xlsx2cs";
    private const string CodeExtension = ".cs";
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // This record never carried the vector parser; its users rely on nothing more.
    private static readonly HashSet<string> WithoutVectorParser = new(StringComparer.Ordinal) { "RewardLevel" };

    /// <summary>Converts every spreadsheet of the XLSX folder to a CSV table; false after the first failure.</summary>
    public static bool XlsxToCSV(TableToolContext context) => Convert(context, generateCode: false);

    /// <summary>Converts the spreadsheets and writes the record class of each.</summary>
    public static bool CsvToCs(TableToolContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Out.WriteLine("配置文件转化为代码  开始!");
        Directory.CreateDirectory(context.CodePath);
        return Convert(context, generateCode: true);
    }

    /// <summary>
    /// Writes the record class of each CSV table from its header rows. A file whose only change would
    /// be its creation time is left as it is, so regenerating touches only what changed.
    /// </summary>
    public static bool GenerateRecords(TableToolContext context, IEnumerable<string> csvFiles, string command = CSVParserOptions.DefaultCommand)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(csvFiles);
        string? current = null;
        try
        {
            Directory.CreateDirectory(context.CodePath);
            foreach (var file in csvFiles)
            {
                current = Path.GetFileName(file);
                var name = BaseName(file);
                var target = Path.Combine(context.CodePath, name + CodeExtension);
                var options = Options(name, Path.GetFileName(file), command);
                var csv = File.ReadAllText(file, Encoding.UTF8);
                if (File.Exists(target))
                {
                    var existing = File.ReadAllText(target, Encoding.UTF8);
                    options.Created = CSVParser.ReadCreated(existing);
                    if (options.Created != null && CSVParser.CreateCS(name, csv, options) == existing)
                    {
                        context.Out.WriteLine(name + "  unchanged");
                        continue;
                    }
                    options.Created = null;
                }
                CreateCSFile(context.CodePath, name + CodeExtension, CSVParser.CreateCS(name, csv, options));
                context.Out.WriteLine(name + "  代码生成成功！");
            }
            return true;
        }
        catch (Exception e) when (IsToolFailure(e))
        {
            context.Error.WriteLine(current == null ? e.Message : current + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes the spreadsheet of every CSV table from its rows (each cell a text cell). A sheet that
    /// already converts to the table's rows is left as it is, so only edited tables change.
    /// </summary>
    public static bool CsvToXlsx(TableToolContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string? current = null;
        try
        {
            var tables = Directory.GetFiles(context.CsvPath, "*.csv");
            Array.Sort(tables, StringComparer.Ordinal);
            foreach (var table in tables)
            {
                current = Path.GetFileName(table);
                var name = BaseName(table);
                var rows = new CSVReader(File.ReadAllText(table, Encoding.UTF8)).csvData;
                var sheet = Path.Combine(context.XlsxPath, name + ".xlsx");
                if (File.Exists(sheet))
                {
                    List<List<string>> old;
                    using (var stream = File.OpenRead(sheet)) old = new CSVReader(XLSXTOCSV(stream)).csvData;
                    if (old.Count == rows.Count && old.Zip(rows).All(p => p.First.SequenceEqual(p.Second)))
                    {
                        context.Out.WriteLine(name + "  unchanged");
                        continue;
                    }
                }
                TableWriter.WriteSheet(sheet, rows);
                context.Out.WriteLine(name + ".xlsx  written");
            }
            return true;
        }
        catch (Exception e) when (IsToolFailure(e))
        {
            context.Error.WriteLine(current == null ? e.Message : current + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The CSV text of an opened spreadsheet.</summary>
    public static string XLSXTOCSV(Stream stream) => XMLConver.XLSXTOCSV(stream);

    public static void CreateCSVFile(string path, string data) => File.WriteAllText(path, data, Utf8NoBom);

    /// <summary>Writes <paramref name="cs"/> to <paramref name="path"/>/<paramref name="className"/>, creating the folder.</summary>
    public static void CreateCSFile(string path, string className, string cs)
    {
        Directory.CreateDirectory(path);
        File.WriteAllText(path + "/" + className, cs, Utf8NoBom);
    }

    /// <summary>The options the commands generate with: the source named, the vector parser where the record has it.</summary>
    public static CSVParserOptions Options(string className, string source, string command) => new()
    {
        Source = source,
        Command = command,
        VectorParser = !WithoutVectorParser.Contains(className),
    };

    private static bool Convert(TableToolContext context, bool generateCode)
    {
        ArgumentNullException.ThrowIfNull(context);
        string? current = null;
        try
        {
            Directory.CreateDirectory(context.StreamingAssetsPath);
            using var list = new StreamWriter(context.ListFilePath, append: false, Utf8NoBom);
            try
            {
                Directory.CreateDirectory(context.CsvPath);
                if (!Directory.Exists(context.XlsxPath))
                    throw new DirectoryNotFoundException($"no spreadsheet folder at {context.XlsxPath}");
                // Sorted, so every run and every machine converts in the same order.
                var files = Directory.GetFiles(context.XlsxPath);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var file in files)
                {
                    var fileName = Path.GetFileName(file);
                    current = fileName;
                    if (fileName.StartsWith("~$", StringComparison.Ordinal)) continue; // a spreadsheet program's lock file
                    var extension = Path.GetExtension(file);
                    if (extension.Equals(".xlsx", StringComparison.OrdinalIgnoreCase))
                    {
                        var name = BaseName(file);
                        string csv;
                        using (var stream = File.OpenRead(file)) csv = XLSXTOCSV(stream);
                        CreateCSVFile(Path.Combine(context.CsvPath, name + ".csv"), csv);
                        context.Out.WriteLine(name + "  文件生成成功！");
                        list.WriteLine(name + ".csv");
                        if (generateCode)
                        {
                            var cs = CSVParser.CreateCS(name, csv, Options(name, fileName, CsvToCsCommand));
                            CreateCSFile(context.CodePath, name + CodeExtension, cs);
                        }
                    }
                    else if (extension.Equals(".txt", StringComparison.OrdinalIgnoreCase))
                    {
                        var target = Path.Combine(context.CsvPath, fileName);
                        if (File.Exists(target)) File.Delete(target);
                        File.Copy(file, target);
                        list.WriteLine(fileName);
                    }
                }
                return true;
            }
            finally { list.Flush(); }
        }
        catch (Exception e) when (IsToolFailure(e))
        {
            context.Error.WriteLine(current == null ? e.Message : current + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The part of the file name before its first ".".</summary>
    private static string BaseName(string file)
    {
        var name = Path.GetFileName(file);
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name.Substring(0, dot);
    }

    // Bad input and file-system trouble end a command with their message; a bug still surfaces as one.
    private static bool IsToolFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException
        || e.GetType().Namespace?.StartsWith("ExcelDataReader", StringComparison.Ordinal) == true;
}
