/*
 * Turns the table tool's command line into one call on EditorMenuExtention and its result into the
 * process exit code. Run first lets ContentFolder.Parse take out the content folder, then sorts
 * the remaining arguments into an output folder and table files, and last picks the command. The
 * folders and both writers travel in a TableToolContext. The exit code is 0 for success or
 * requested help, 1 when a command returns false, and 2 when the command line is wrong.
 */
using TavikFramework.EditorExtended;
using Throwline.Tools.ContentKit;

// The table tool: spreadsheets to CSV tables, and table headers to record classes.
return TableToolProgram.Run(args, Console.Out, Console.Error);

namespace TavikFramework.EditorExtended
{
    public static class TableToolProgram
    {
        private const string Usage = """
            usage: TableTool <command> [--content DIR] [--code-out DIR] [FILE.csv ...]
              xlsx2csv   convert the spreadsheets of <content>/XLSX to CSV tables in <content>/StreamingAssets/csv
              csv2xlsx   write the spreadsheet of every CSV table of <content>/StreamingAssets/csv to <content>/XLSX
                         (only those whose sheet no longer converts to the table's rows)
              xlsx2cs    xlsx2csv, and write each table's record class to --code-out (default <content>/Scripts/CSV)
              records    write the record classes from the header rows of CSV tables (default: every table of
                         <content>/StreamingAssets/csv and tools/TableTool/Headers) to --code-out (default src/Game/tables)
              --content  the content folder (default: the nearest "content" folder at or above the current one)
            """;

        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            // Help is recognised in first place alone. An empty command line counts as a mistake,
            // so the same text goes to the error writer with exit code 2.
            if (args.Length == 0 || args[0] is "-h" or "--help")
            {
                (args.Length == 0 ? error : output).WriteLine(Usage);
                return args.Length == 0 ? 2 : 0;
            }
            string command = args[0];
            if (ContentFolder.Parse(args.Skip(1).ToList(), out var why) is not ({ } content, var rest))
            {
                error.WriteLine(why);
                return 2;
            }
            string? codeOut = null;
            var files = new List<string>();
            for (int i = 0; i < rest.Count; i++)
            {
                switch (rest[i])
                {
                    // The guard asks for a following value, so a trailing --code-out drops to the
                    // default case and is reported as incomplete. When the option is repeated, the
                    // last value wins.
                    case "--code-out" when i + 1 < rest.Count: codeOut = rest[++i]; break;
                    default:
                        if (rest[i].StartsWith("--", StringComparison.Ordinal))
                        {
                            error.WriteLine($"unknown or incomplete option \"{rest[i]}\"\n{Usage}");
                            return 2;
                        }
                        files.Add(rest[i]);
                        break;
                }
            }
            // The trailing separator must go first: GetDirectoryName of "/a/content/" is
            // "/a/content", not "/a". A root folder has no parent and gives ".".
            var repo = Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar)) ?? ".";

            switch (command)
            {
                // The three spreadsheet commands take no file names; with any, the guard fails and
                // the default case reports the whole line as unknown. They pass codeOut on even
                // when it is null.
                case "xlsx2csv" when files.Count == 0:
                    return EditorMenuExtention.XlsxToCSV(new TableToolContext(content, codeOut) { Out = output, Error = error }) ? 0 : 1;
                case "csv2xlsx" when files.Count == 0:
                    return EditorMenuExtention.CsvToXlsx(new TableToolContext(content, codeOut) { Out = output, Error = error }) ? 0 : 1;
                case "xlsx2cs" when files.Count == 0:
                    return EditorMenuExtention.CsvToCs(new TableToolContext(content, codeOut) { Out = output, Error = error }) ? 0 : 1;
                case "records":
                {
                    var context = new TableToolContext(content, codeOut ?? Path.Combine(repo, "src", "Game", "tables")) { Out = output, Error = error };
                    // Files named by the user replace the default list rather than add to it.
                    if (files.Count == 0) files.AddRange(DefaultRecordSources(context, repo));
                    return EditorMenuExtention.GenerateRecords(context, files) ? 0 : 1;
                }
                default:
                    error.WriteLine($"unknown command \"{string.Join(' ', args)}\"\n{Usage}");
                    return 2;
            }
        }

        /// <summary>The shipped tables, then the header-only tables of records that ship no file.</summary>
        public static List<string> DefaultRecordSources(TableToolContext context, string repo)
        {
            var files = new List<string>();
            foreach (var folder in new[] { context.CsvPath, Path.Combine(repo, "tools", "TableTool", "Headers") })
            {
                // GetFiles throws on a missing folder, so one that is absent adds nothing.
                if (!Directory.Exists(folder)) continue;
                var found = Directory.GetFiles(folder, "*.csv");
                // GetFiles promises no order; sorting keeps the list the same from run to run.
                Array.Sort(found, StringComparer.Ordinal);
                files.AddRange(found);
            }
            return files;
        }
    }
}
