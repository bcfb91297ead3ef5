/*
 * Exercises DocumentAccessor and the path manager against real files in the test's own folder.
 * Downloads come in two kinds: routines, which need Frame calls before their results can be
 * checked, and a waiting form that returns the text directly. The rest covers key-value text
 * files, plain line files and binary files. Results are observed through callbacks, the engine
 * log, Runtime.CallbackFailed and the bytes on disk. Several tests change static state, such as
 * the content root or the read condition, which is put back afterwards.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Storage;
using TavikFramework.TavikTool;

namespace Game.Tests.Tables;

public class DocumentAccessorTests : TableTestBase
{
    /// <summary>
    /// Gives the address of the file that WriteTable creates under the same name, as long as the
    /// content root is the one set by the base class.
    /// </summary>
    private string Uri(string file) => AssetPathManager.Instance.GetStreamAssetDataPath("csv/" + file);

    /// <summary>
    /// Copies the list under its lock, so that the asserts work on a snapshot that later logging
    /// cannot change.
    /// </summary>
    private List<(LogLevel Level, string Message)> LogLines() { lock (Lines.Lines) return Lines.Lines.ToList(); }

    [Fact]
    public void Paths_are_file_URIs_or_their_escaped_paths_under_each_folder()
    {
        var paths = AssetPathManager.Instance;
        Application.ContentRoot = Path.Combine(Root, "my content");
        var streaming = Path.Combine(Root, "my content", "StreamingAssets");
        Assert.Equal("file://" + streaming.Replace(" ", "%20") + "/csv/Level.csv", paths.GetStreamAssetDataPath("csv/Level.csv"));
        Assert.Equal(streaming.Replace(" ", "%20") + "/csv/Level.csv", paths.GetStreamAssetDataPath("csv/Level.csv", false));
        Assert.Equal(new System.Uri(Application.PersistentDataPath + "/a b.txt").AbsoluteUri, paths.GetPersistentDataPath("a b.txt"));
        // The cache path lies in the shared temp folder, not under Root; it is only computed here,
        // and no file is made.
        Assert.Equal(Path.Combine(Path.GetTempPath(), "throwline", "cache") + "/x.bin", paths.GetTemporaryCachePath("x.bin", false));
    }

    [Fact]
    public void A_fetch_hands_the_body_text_to_the_callback_and_logs_path_and_body()
    {
        // The text starts with a byte order mark, which is written to disk as part of the file;
        // the expected text below lacks it, so the fetch must strip it.
        WriteTable("T.csv", "\uFEFFa,b\n中,文\n");
        string? got = null;
        TavikTool.routineHost.StartCoroutine(DocumentAccessor.ILoadAsset(Uri("T.csv"), t => got = t));
        Frame(2);

        Assert.Equal("a,b\n中,文\n", got);
        var lines = LogLines();
        // The order matters: the path is logged first, as a warning, and the received body second,
        // as information.
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.StartsWith("<color=green> >路径: \n AbsoluteUri : file://", lines[0].Message);
        Assert.Contains(" \n AbsolutePath: ", lines[0].Message);
        Assert.Contains(" \n LocalPath: " + Path.Combine(CsvFolder, "T.csv"), lines[0].Message);
        Assert.Equal((LogLevel.Info, "<color=green> >Received: \na,b\n中,文\n</color>"), lines[1]);
    }

    [Fact]
    public void A_fetch_of_a_missing_file_calls_nothing_back_and_logs_the_error()
    {
        bool called = false;
        // The explicit parameter types pick the overload, text or request; with a bare lambda the
        // call would be ambiguous. Both share one flag, so a callback from either form fails the
        // test.
        TavikTool.routineHost.StartCoroutine(DocumentAccessor.ILoadAsset(Uri("Missing.csv"), (string _) => called = true));
        TavikTool.routineHost.StartCoroutine(DocumentAccessor.ILoadAsset(Uri("Missing.csv"), (DataRequest _) => called = true));
        Frame(3);

        Assert.False(called);
        Assert.Equal(2, Errors().Count);
        Assert.All(Errors(), e => Assert.StartsWith("<color=green>  >Error: 404 Not Found", e));
    }

    [Fact]
    public void The_request_form_hands_over_the_completed_request_and_a_throwing_callback_reaches_the_engine()
    {
        WriteTable("T.csv", "x");
        long code = 0;
        TavikTool.routineHost.StartCoroutine(DocumentAccessor.ILoadAsset(Uri("T.csv"), (DataRequest r) => code = r.ResponseCode));
        var failures = new List<Exception>();
        // Subscribed before the failing routine starts. The exception from the callback must
        // arrive here and not break out of Frame, and the first routine's status code must still
        // come through.
        Runtime.CallbackFailed += (_, e) => failures.Add(e);
        TavikTool.routineHost.StartCoroutine(DocumentAccessor.ILoadAsset(Uri("T.csv"), (string _) => throw new InvalidOperationException("bad table")));
        Frame(2);

        Assert.Equal(200, code);
        Assert.Equal("bad table", Assert.Single(failures).Message);
    }

    [Fact]
    public void The_waiting_download_returns_the_text_at_once_or_logs_and_returns_empty()
    {
        WriteTable("T.csv", "hello");
        int calls = 0;
        // No Frame call is needed: the method blocks until the text is there, then both returns it
        // and calls back once.
        Assert.Equal("hello", DocumentAccessor.WWWLoadingWithWaiting(Uri("T.csv"), _ => calls++));
        Assert.Equal(1, calls);

        Assert.Equal("", DocumentAccessor.WWWLoadingWithWaiting(Uri("Missing.csv")));
        Assert.StartsWith("<color=green>WWW Error: 404 Not Found", Assert.Single(Errors()));
    }

    /// <summary>
    /// Makes a named pipe and returns 0 on success. The mode 0x180 passed below is octal 600, read
    /// and write for the owner.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void The_waiting_download_gives_up_at_the_time_out_when_the_read_hangs()
    {
        // On other systems the test passes without checking anything. The native function is
        // looked up only when first called, so declaring it does no harm there.
        if (!OperatingSystem.IsLinux()) return;
        // Opening a pipe with no writer blocks the read for good: only the time-out ends the wait.
        var fifo = Path.Combine(CsvFolder, "Hang.csv");
        Assert.Equal(0, mkfifo(fifo, 0x180));

        Assert.Equal("", DocumentAccessor.WWWLoadingWithWaiting(Uri("Hang.csv")));
        Assert.Equal("<color=green>WWW Error: Request timeout</color>", Assert.Single(Errors()));

        // Let the stuck reader go.
        using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
    }

    [Fact]
    public void The_routine_download_fails_with_the_error_and_the_path()
    {
        WriteTable("T.csv", "body");
        string? body = null;
        var failures = new List<Exception>();
        // Unlike the waiting form, which logs and returns empty text, this routine throws, so the
        // failure is collected from the engine's event.
        Runtime.CallbackFailed += (_, e) => failures.Add(e);
        var accessor = DocumentAccessor.Instance;
        TavikTool.routineHost.StartCoroutine(accessor.WWWLoading(Uri("T.csv"), r => body = r.Text));
        TavikTool.routineHost.StartCoroutine(accessor.WWWLoading(Uri("Missing.csv")));
        Frame(3);

        Assert.Equal("body", body);
        var e = Assert.Single(failures);
        Assert.StartsWith("WWW Error: 404 Not Found", e.Message);
        // The message ends with the address exactly as it was passed in, after two blanks.
        Assert.EndsWith("  filePath: " + Uri("Missing.csv"), e.Message);
    }

    [Fact]
    public void SaveText_then_OpenText_round_trip_and_the_condition_decides_repeated_keys()
    {
        var file = Path.Combine(Root, "kv.txt");
        File.WriteAllText(file, "stale");
        // Each list repeats its key as the first item, since a line is the list joined by the
        // separator: "a", "1", "2" becomes "a=1=2".
        var table = new Dictionary<string, List<string>>
        {
            ["a"] = new() { "a", "1", "2" },
            ["b"] = new() { "b", "3" },
        };
        // The third argument is written as a line of its own ahead of the table. Here it makes key
        // "a" appear twice in the file, which the reads below depend on. The old "stale" text must
        // be gone.
        DocumentAccessor.SaveText(table, file, "a=0");
        Assert.Equal("a=0\na=1=2\nb=3\n", File.ReadAllText(file));

        // Under the condition in force at the start, the later line replaces the earlier one, so
        // "a=1=2" beats "a=0".
        Assert.Equal(new[] { "a", "1", "2" }, DocumentAccessor.OpenText(file)["a"]);
        var saved = DocumentAccessor.ReadTextAdditionalCondition;
        try
        {
            // The condition decides whether a repeated key replaces the stored one: false keeps
            // the first line, "a=0". Keys seen once, such as "b", are stored either way. The
            // delegate is static, hence the finally block.
            DocumentAccessor.ReadTextAdditionalCondition = (_, _) => false;
            var firstWins = DocumentAccessor.OpenText(file);
            Assert.Equal(new[] { "a", "0" }, firstWins["a"]);
            Assert.Equal(new[] { "b", "3" }, firstWins["b"]);
        }
        finally { DocumentAccessor.ReadTextAdditionalCondition = saved; }

        // A null first line writes nothing extra, and ";" takes the place of the default "=".
        DocumentAccessor.SaveText(new Dictionary<string, List<string>> { ["k"] = new() { "k", "v" } }, file, null, ";");
        Assert.Equal("k;v\n", File.ReadAllText(file));
        DocumentAccessor.SaveText(new Dictionary<string, List<string>>(), file);
        // An empty table still leaves one line break in the file.
        Assert.Equal("\n", File.ReadAllText(file));
    }

    [Fact]
    public void OpenText_reads_any_line_end_from_files_but_only_CR_LF_from_text()
    {
        var file = Path.Combine(Root, "mixed.txt");
        // Mixes CR LF, LF and a lone CR, with a blank line that must give no key. "a" occurs twice
        // and ends up with the later value, 4.
        File.WriteAllText(file, "a=1\r\n\nb=2\rc=3\na=4");
        var fromFile = DocumentAccessor.OpenText(file);
        Assert.Equal(new[] { "a", "b", "c" }, fromFile.Keys.OrderBy(k => k));
        Assert.Equal(new[] { "a", "4" }, fromFile["a"]);

        // With true the first argument is the text itself. Cut at CR LF it gives "k=1", "k=2\nx",
        // a blank piece that is dropped, and "m:n". Of the separator ":=" only the colon splits:
        // "m:n" becomes two items while "k=1" stays whole.
        var fromText = DocumentAccessor.OpenText("k=1\r\nk=2\nx\r\n\r\nm:n", true, ":=");
        Assert.Equal(new[] { "k=1" }, fromText["k=1"]);
        Assert.Equal(new[] { "k=2\nx" }, fromText["k=2\nx"]);
        Assert.Equal(new[] { "m", "n" }, fromText["m"]);
    }

    [Fact]
    public async Task WriteFile_truncates_and_a_failed_write_passes_on_and_releases_the_lock()
    {
        var file = Path.Combine(Root, "w.txt");
        File.WriteAllText(file, "a much longer old text");
        // The new text is far shorter than the old one, so a write that did not truncate would
        // leave a tail behind. The expected bytes also show the added line break and no byte order
        // mark.
        DocumentAccessor.WriteFile(new StringBuilder("新"), file);
        Assert.Equal(Encoding.UTF8.GetBytes("新\n"), File.ReadAllBytes(file));

        // The exception must reach the caller. Had the failed write kept the lock, the eight
        // writers below would hang until the one-minute limit fails the test.
        Assert.Throws<DirectoryNotFoundException>(() => DocumentAccessor.WriteFile(new StringBuilder("x"), Path.Combine(Root, "no", "such", "w.txt")));
        var writers = Enumerable.Range(0, 8).Select(i => Task.Run(() => DocumentAccessor.WriteFile(new StringBuilder("line " + i), file))).ToArray();
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromMinutes(1));
        // Any writer may come last, but the file must hold one whole line, not a mix of several.
        Assert.Matches("^line [0-7]\n$", File.ReadAllText(file));
    }

    [Fact]
    public void ReadFile_gives_lines_with_line_breaks_or_empty_text_for_a_missing_file()
    {
        var file = Path.Combine(Root, "r.txt");
        File.WriteAllText(file, "a\r\nb");
        // Lines are read and put together again with LF, so CR LF turns into LF and the last line
        // gains a break it did not have.
        Assert.Equal("a\nb\n", DocumentAccessor.ReadFile(file));

        Assert.Equal("", DocumentAccessor.ReadFile(Path.Combine(Root, "none.txt")));
        Assert.Contains(LogLines(), l => l.Message == "<color=green>文件不存在:" + Path.Combine(Root, "none.txt") + "</color>");
    }

    [Fact]
    public void SaveAsset2LocalFile_makes_the_folder_and_writes_the_first_bytes()
    {
        var file = Path.Combine(Root, "deep", "er", "blob.bin");
        Assert.False(DocumentAccessor.IsExists(file));
        DocumentAccessor.SaveAsset2LocalFile(file, new byte[] { 1, 2, 3, 4, 5 }, 3);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(file));
        // One byte written over three must leave one, so the old file is replaced and not patched
        // from its start.
        DocumentAccessor.SaveAsset2LocalFile(file, new byte[] { 9 }, 1);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(file));
        Assert.True(DocumentAccessor.IsExists(file));
    }
}
