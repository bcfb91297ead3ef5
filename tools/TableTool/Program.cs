/*
 * Runs the table commands from the command line. Run reads the command, then the options and file
 * names, settles on the content folder, and passes a TableToolContext to EditorMenuExtention,
 * which does the work and reports through the same two writers. The commands answer true or false,
 * which become exit codes 0 and 1; 2 means the call itself was wrong or no content folder was
 * found.
 */
using TavikFramework.EditorExtended;

// The table tool: spreadsheets to CSV tables, and table headers to record classes.
return TableToolProgram.Run(args, Console.Out, Console.Error);

namespace TavikFramework.EditorExtended
{
    public static class TableToolProgram
    {
        private const string Usage = """
            usage: TableTool <command> [--content DIR] [--code-out DIR] [FILE.csv ...]
              xlsx2csv   convert the spreadsheets of <content>/XLSX to CSV tables in <content>/StreamingAssets/csv
              xlsx2cs    the same, and write each table's record class to --code-out (default <content>/Scripts/CSV)
              records    write the record classes from the header rows of CSV tables (default: every table of
                         <content>/StreamingAssets/csv and tools/TableTool/Headers) to --code-out (default src/Game/tables)
              --content  the content folder (default: the nearest "content" folder at or above the current one)
            """;

        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            // Help is recognised only as the first argument. Asked for, it goes to the output with
            // code 0; with no arguments at all the same text goes to the error writer with code 2.
            if (args.Length == 0 || args[0] is "-h" or "--help")
            {
                (args.Length == 0 ? error : output).WriteLine(Usage);
                return args.Length == 0 ? 2 : 0;
            }
            string command = args[0];
            string? content = null, codeOut = null;
            var files = new List<string>();
            for (int i = 1; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--content" when i + 1 < args.Length: content = args[++i]; break;
                    case "--code-out" when i + 1 < args.Length: codeOut = args[++i]; break;
                    default:
                        // An option missing its value fails the guards above and lands here as
                        // well. Anything without the leading "--" is taken as a file name.
                        if (args[i].StartsWith("--", StringComparison.Ordinal))
                        {
                            error.WriteLine($"unknown or incomplete option \"{args[i]}\"\n{Usage}");
                            return 2;
                        }
                        files.Add(args[i]);
                        break;
                }
            }
            content ??= FindContent(Directory.GetCurrentDirectory());
            if (content == null || !Directory.Exists(content))
            {
                error.WriteLine($"no content folder found{(content == null ? " at or above " + Directory.GetCurrentDirectory() : " at " + content)}; pass --content DIR");
                return 2;
            }
            // The repository is the folder that holds content. The trailing separator has to go
            // first: for /w/game/content/ GetDirectoryName would otherwise return /w/game/content
            // rather than /w/game. A root has no parent and gives ".".
            var repo = Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar)) ?? ".";

            switch (command)
            {
                // The spreadsheet commands take no file names; with any given, the guard fails and
                // the call ends in the default case. A null codeOut leaves the code folder to
                // TableToolContext.
                case "xlsx2csv" when files.Count == 0:
                    return EditorMenuExtention.XlsxToCSV(new TableToolContext(content, codeOut) { Out = output, Error = error }) ? 0 : 1;
                case "xlsx2cs" when files.Count == 0:
                    return EditorMenuExtention.CsvToCs(new TableToolContext(content, codeOut) { Out = output, Error = error }) ? 0 : 1;
                case "records":
                {
                    // Here the default output folder is under the repository, not the content
                    // folder.
                    var context = new TableToolContext(content, codeOut ?? Path.Combine(repo, "src", "Game", "tables")) { Out = output, Error = error };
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
            // The order matters when both folders hold a table of the same name: both produce the
            // same class file, and the one from Headers is written last.
            foreach (var folder in new[] { context.CsvPath, Path.Combine(repo, "tools", "TableTool", "Headers") })
            {
                if (!Directory.Exists(folder)) continue;
                var found = Directory.GetFiles(folder, "*.csv");
                // GetFiles promises no order, so an ordinal sort keeps runs alike on all machines.
                Array.Sort(found, StringComparer.Ordinal);
                files.AddRange(found);
            }
            return files;
        }

        /// <summary>
        /// Climbs from start to the root and returns the first "content" folder met, or null.
        /// </summary>
        private static string? FindContent(string start)
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate)) return candidate;
            }
            return null;
        }
    }
}
