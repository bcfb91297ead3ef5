/*
 * Runs the table tool at three levels: its command methods called directly, its argument handling
 * through TableToolProgram.Run, and the built tool as a separate process on a git clone. Each test
 * works in its own folder under the temp path, where the constructor makes content/XLSX and
 * Dispose deletes the whole tree. Context ties that folder and the two string writers to a
 * command, so a test calls a command and then inspects the files, the captured text and the
 * result. The clone test goes through Git and Run instead and reads the output of the child
 * processes.
 */
extern alias TableTool;
using System.Diagnostics;
using TableTool::TavikFramework.EditorExtended;

namespace Game.Tests.Content;

public sealed class GeneratorCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "throwline-tabletool-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Both writers collect text over all calls in a test, so a check after a second run also sees
    /// what the first one printed.
    /// </summary>
    private readonly StringWriter _out = new();
    private readonly StringWriter _error = new();

    /// <summary>
    /// Only the input folder is made. The output folders are left to the commands, apart from the
    /// test that plants an old file there.
    /// </summary>
    public GeneratorCommandTests() => Directory.CreateDirectory(Xlsx);

    private string Content => Path.Combine(_root, "content");
    private string Xlsx => Path.Combine(Content, "XLSX");
    private string Csv => Path.Combine(Content, "StreamingAssets", "csv");
    /// <summary>
    /// With no code folder given, record classes go to Scripts/CSV under the content folder.
    /// </summary>
    private TableToolContext Context(string? code = null) => new(Content, code) { Out = _out, Error = _error };

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void AddFixture(string name = "ShopItems.xlsx") => File.Copy(Path.Combine(RepoPaths.Fixtures, "ShopItems.xlsx"), Path.Combine(Xlsx, name));

    [Fact]
    public void Spreadsheets_become_CSV_tables_plain_texts_are_copied_and_the_list_names_both()
    {
        AddFixture();
        File.WriteAllText(Path.Combine(Xlsx, "Notes.txt"), "a=b\n");
        File.WriteAllText(Path.Combine(Xlsx, "Readme.md"), "skipped");
        Directory.CreateDirectory(Csv);
        // An older copy is already in place, so the test also shows that copying overwrites.
        File.WriteAllText(Path.Combine(Csv, "Notes.txt"), "old");

        Assert.True(EditorMenuExtention.XlsxToCSV(Context()));

        Assert.Equal("", _error.ToString());
        // The whole output is compared, so the copied text file must not be announced. Line ends
        // are evened out because a StringWriter uses the platform's own.
        Assert.Equal("ShopItems  文件生成成功！\n", _out.ToString().Replace("\r\n", "\n"));
        Assert.StartsWith("编号,名称,价格", File.ReadAllText(Path.Combine(Csv, "ShopItems.csv")));
        Assert.Equal("a=b\n", File.ReadAllText(Path.Combine(Csv, "Notes.txt")));
        Assert.False(File.Exists(Path.Combine(Csv, "Readme.md")));
        Assert.Equal(new[] { "Notes.txt", "ShopItems.csv" }, File.ReadAllLines(Path.Combine(Content, "StreamingAssets", "csvList.txt")));
        // The CSV command must leave no code behind; that is the only difference from the next
        // test's command that is checked here.
        Assert.False(Directory.Exists(Path.Combine(Content, "Scripts")));
    }

    [Fact]
    public void The_code_command_also_writes_each_record_class_into_Scripts_CSV()
    {
        AddFixture();
        Assert.True(EditorMenuExtention.CsvToCs(Context()));

        Assert.StartsWith("配置文件转化为代码  开始!", _out.ToString());
        var code = File.ReadAllText(Path.Combine(Content, "Scripts", "CSV", "ShopItems.cs"));
        var committed = File.ReadAllText(Path.Combine(RepoPaths.Fixtures, "ShopItems.cs"));
        // The creation time differs on each run, so that line is dropped from both sides; all else
        // must match.
        Assert.Equal(StripCreated(committed), StripCreated(code));
    }

    [Fact]
    public void The_first_failure_stops_with_its_message_and_the_list_file_is_closed()
    {
        // Ten bytes cannot hold a workbook, so reading fails. The name sorts ahead of
        // ShopItems.xlsx, and the missing ShopItems.csv below shows that work stopped at the first
        // failure.
        File.WriteAllBytes(Path.Combine(Xlsx, "Broken.xlsx"), new byte[] { 0x50, 0x4B, 1, 2, 3, 4, 5, 6, 7, 8 });
        AddFixture();

        Assert.False(EditorMenuExtention.CsvToCs(Context()));

        var error = _error.ToString();
        Assert.StartsWith("Broken.xlsx: ", error);
        Assert.False(File.Exists(Path.Combine(Csv, "ShopItems.csv")));
        var list = Path.Combine(Content, "StreamingAssets", "csvList.txt");
        // The list exists but is empty, as no table was finished before the failure.
        Assert.Equal("", File.ReadAllText(list));
        // The deletion is itself a check: on Windows it throws while a handle is still open.
        File.Delete(list);
    }

    [Fact]
    public void A_bad_type_word_stops_the_records_command_naming_table_and_column()
    {
        var bad = Path.Combine(_root, "a.csv");
        var good = Path.Combine(_root, "b.csv");
        File.WriteAllText(bad, "d,d\nID,Name\nint,Foo-Bar\n");
        File.WriteAllText(good, "d,d\nID,Name\nint,string\n");
        var code = Path.Combine(_root, "code");

        // The bad table goes first, so the absence of b.cs proves that the later, valid one was
        // not reached. Columns are counted from 0 in the message, which makes Name column 1.
        Assert.False(EditorMenuExtention.GenerateRecords(Context(code), new[] { bad, good }));

        Assert.StartsWith("a.csv: a: column 1 (Name): type word \"Foo-Bar\" is not in the vocabulary", _error.ToString());
        Assert.False(File.Exists(Path.Combine(code, "b.cs")));
    }

    [Fact]
    public void The_records_command_writes_classes_and_keeps_unchanged_ones_as_they_are()
    {
        var table = Path.Combine(_root, "Desk.csv");
        File.WriteAllText(table, "编号,名称\nID,Name\nint,string\n");
        var code = Path.Combine(_root, "code");
        var args = new[] { "records", "--content", Content, "--code-out", code, table };

        Assert.Equal(0, TableToolProgram.Run(args, _out, _error));
        var first = File.ReadAllText(Path.Combine(code, "Desk.cs"));
        Assert.Contains("public class Desk", first);
        Assert.Contains("Regenerate with: dotnet run --project tools/TableTool -- records", first);
        // Backdating makes a rewrite visible, because writing the file would set its time to now;
        // the year must still be 2000 after the second run.
        File.SetLastWriteTimeUtc(Path.Combine(code, "Desk.cs"), new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(0, TableToolProgram.Run(args, _out, _error));
        Assert.Contains("Desk  unchanged", _out.ToString());
        Assert.Equal(2000, File.GetLastWriteTimeUtc(Path.Combine(code, "Desk.cs")).Year);

        // A new column changes the header rows, so this time the existing class has to be
        // replaced.
        File.WriteAllText(table, "编号,名称,价格\nID,Name,Price\nint,string,int\n");
        Assert.Equal(0, TableToolProgram.Run(args, _out, _error));
        Assert.Contains("public int Price", File.ReadAllText(Path.Combine(code, "Desk.cs")));

        // Exit code 2 means the command line was not understood, as with an unknown command or
        // option; 1 means a known command failed, here on a table that does not exist.
        Assert.Equal(2, TableToolProgram.Run(new[] { "frobnicate", "--content", Content }, _out, _error));
        Assert.Equal(2, TableToolProgram.Run(new[] { "records", "--bogus" }, _out, _error));
        Assert.Equal(1, TableToolProgram.Run(new[] { "records", "--content", Content, "--code-out", code, Path.Combine(_root, "none.csv") }, _out, _error));
    }

    [Fact]
    public void FolderCopy_copies_or_moves_a_tree_without_meta_files()
    {
        var from = Path.Combine(_root, "from");
        Directory.CreateDirectory(Path.Combine(from, "sub"));
        File.WriteAllText(Path.Combine(from, "a.csv"), "1");
        File.WriteAllText(Path.Combine(from, "a.csv.meta"), "m");
        File.WriteAllText(Path.Combine(from, "sub", "b.txt"), "2");
        var to = Path.Combine(_root, "to");
        Directory.CreateDirectory(to);
        // The old file at the destination shows that CopyTo overwrites.
        File.WriteAllText(Path.Combine(to, "a.csv"), "old");

        FolderCopy.CopyTo(from, to);
        Assert.Equal("1", File.ReadAllText(Path.Combine(to, "a.csv")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(to, "sub", "b.txt")));
        Assert.False(File.Exists(Path.Combine(to, "a.csv.meta")));
        Assert.True(File.Exists(Path.Combine(from, "a.csv")));

        var moved = Path.Combine(_root, "moved");
        FolderCopy.MoveTo(from, moved);
        Assert.Equal("2", File.ReadAllText(Path.Combine(moved, "sub", "b.txt")));
        Assert.False(File.Exists(Path.Combine(from, "a.csv")));
        // Files ending in .meta are skipped, not deleted, so after a move they remain in the
        // source folder.
        Assert.True(File.Exists(Path.Combine(from, "a.csv.meta")));
    }

    // A fresh clone of the tables and their sheets, converted again by the tool in a process of its
    // own: unchanged sheets leave the clone as it was checked out, and an edited table changes only
    // itself and its sheet.
    [Fact]
    public void Converting_unchanged_spreadsheets_in_a_fresh_clone_leaves_git_status_clean()
    {
        var origin = Directory.CreateDirectory(Path.Combine(_root, "origin")).FullName;
        // .gitattributes decides the line ends at checkout and .gitignore what status hides, so
        // the clone needs the real ones.
        foreach (var file in new[] { ".gitattributes", ".gitignore" })
            File.Copy(Path.Combine(RepoPaths.Root, file), Path.Combine(origin, file));
        var sheets = Directory.CreateDirectory(Path.Combine(origin, "content", "XLSX")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "content", "XLSX")))
            File.Copy(file, Path.Combine(sheets, Path.GetFileName(file)));
        // the tables as the repository holds them, whatever line ends this checkout gave them
        var tables = Directory.CreateDirectory(Path.Combine(origin, "content", "StreamingAssets", "csv")).FullName;
        foreach (var file in Directory.GetFiles(RepoPaths.ShippedCsv))
            File.WriteAllText(Path.Combine(tables, Path.GetFileName(file)), File.ReadAllText(file).Replace("\r\n", "\n"));
        Git(origin, "init", "-q");
        Git(origin, "add", "-A");
        // The identity is passed on the command line because Run shuts out the user's git
        // settings, where it would normally come from.
        Git(origin, "-c", "user.name=t", "-c", "user.email=t@t", "commit", "-q", "-m", "tables");
        var clone = Path.Combine(_root, "clone");
        Git(_root, "clone", "-q", origin, clone);

        foreach (var command in new[] { "xlsx2csv", "xlsx2cs" })
        {
            var (code, output) = Run(Dotnet(), typeof(EditorMenuExtention).Assembly.Location, command, "--content", Path.Combine(clone, "content"));
            Assert.True(code == 0, $"{command}: {output}");
            // Proves that a table really was converted; a command that did nothing would leave the
            // status clean as well.
            Assert.Contains("Weapons  文件生成成功！", output);
        }

        Assert.Equal("", Git(clone, "status", "--porcelain", "--untracked-files=all"));
        // The list was written and yet status shows nothing, so it must be covered by .gitignore.
        Assert.True(File.Exists(Path.Combine(clone, "content", "StreamingAssets", "csvList.txt")));

        // A table edited in its CSV: its sheet is written from it, and converting the sheets back
        // changes nothing else.
        var weapons = Path.Combine(clone, "content", "StreamingAssets", "csv", "Weapons.csv");
        var lines = File.ReadAllLines(weapons);
        var row = lines[3].Split(',');
        // Appends to the last cell of the first data row, so a value of 5 would become 57.
        // Splitting and joining at the same commas leaves the rest of the line as it was.
        row[^1] = row[^1] + "7";
        lines[3] = string.Join(',', row);
        // These must be the line ends the converter writes, since the final check compares the
        // round trip character by character.
        var edited = string.Join("\r\n", lines) + "\r\n";
        File.WriteAllText(weapons, edited);
        // The order matters: xlsx2csv first would overwrite the edit with the old sheet's values.
        foreach (var command in new[] { "csv2xlsx", "xlsx2csv" })
        {
            var (code, output) = Run(Dotnet(), typeof(EditorMenuExtention).Assembly.Location, command, "--content", Path.Combine(clone, "content"));
            Assert.True(code == 0, $"{command}: {output}");
        }
        // " M" marks a change in the working tree that is not staged. Exactly these two files may
        // differ.
        Assert.Equal(" M content/StreamingAssets/csv/Weapons.csv\n M content/XLSX/Weapons.xlsx\n", Git(clone, "status", "--porcelain", "--untracked-files=all"));
        Assert.Equal(edited, File.ReadAllText(weapons));
    }

    /// <summary>
    /// The .NET SDK sets DOTNET_HOST_PATH to the host it runs under; if it is unset or empty,
    /// dotnet is looked up on the PATH.
    /// </summary>
    private static string Dotnet() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// Returns standard output followed by standard error, so a test that expects an empty status
    /// also fails on a git warning.
    /// </summary>
    private static string Git(string dir, params string[] args)
    {
        var (code, output) = Run("git", new[] { "-C", dir }.Concat(args).ToArray());
        Assert.True(code == 0, $"git {string.Join(' ', args)}: {output}");
        return output;
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // a user's or CI's git settings must not decide the line ends
        info.Environment["GIT_CONFIG_GLOBAL"] = "/dev/null";
        info.Environment["GIT_CONFIG_NOSYSTEM"] = "1";
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left unread, the child could
        // fill its pipe and block, and the wait below would run into the two minute limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) { process.Kill(entireProcessTree: true); throw new TimeoutException(program + " did not finish"); }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Splits at \n only, so a stray \r stays in its line and still counts as a difference.
    /// </summary>
    private static string StripCreated(string code) =>
        string.Join('\n', code.Split('\n').Where(l => !l.Contains("创建时间:")));
}
