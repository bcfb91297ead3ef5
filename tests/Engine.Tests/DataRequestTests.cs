/*
 * Checks DataRequest, which is used like a web request but reads files from the streaming assets
 * folder. Each test works in its own temporary content folder, with one table file inside the data
 * folder and decoys outside it. A request goes out with SendWebRequest, and its result appears
 * only when a frame is stepped, so tests step between sending and asserting. Further tests cover
 * refused addresses, a coroutine that yields a request, and a named pipe on Linux whose reader
 * blocks until timeout or disposal.
 */
using System.Collections;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests;

public class DataRequestTests : EngineTestBase
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "throwline-data-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before any constructor body, so this holds the old root before the
    /// constructor replaces that static setting.
    /// </summary>
    private readonly string _savedRoot = Application.ContentRoot;
    private const string Table = "id,name\n1,金币\n";

    public DataRequestTests()
    {
        Application.ContentRoot = _content;
        Directory.CreateDirectory(Path.Combine(Application.StreamingAssetsPath, "csv", "sub dir"));
        // The space and the # in the name must be escaped in a URI, and the byte-order mark lets
        // the tests tell raw data from decoded text.
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "csv", "sub dir", "Level #1.csv"),
            [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Table)]);
        // Beside the data folder, and in a sibling whose name starts the same: both must stay out of reach.
        File.WriteAllText(Path.Combine(_content, "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(_content, "StreamingAssetsX"));
        File.WriteAllText(Path.Combine(_content, "StreamingAssetsX", "a.csv"), "secret");
    }

    public override void Dispose()
    {
        // The engine is reset first, then the static root is restored, so later tests do not point
        // at the deleted folder. A failed delete is ignored, as leftovers in the temp folder
        // should not fail a test.
        base.Dispose();
        Application.ContentRoot = _savedRoot;
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends a request and requires it to finish within a single frame. The caller owns the
    /// returned request and disposes it.
    /// </summary>
    private static DataRequest Fetch(string uri, float timeout = 5f)
    {
        var r = DataRequest.Get(uri);
        r.Timeout = timeout;
        r.SendWebRequest();
        Frame();
        Assert.True(r.IsDone);
        return r;
    }

    /// <summary>
    /// These are labels, not addresses: the data is static, while the real path is known only once
    /// the test instance has made its folder.
    /// </summary>
    public static TheoryData<string> Addresses => new() { "uri", "localhost uri", "absolute path", "relative path" };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_data_folder_file_is_read_and_published_on_the_next_frame(string form)
    {
        var uri = form switch
        {
            "uri" => DataRequest.UriFor("csv/sub dir/Level #1.csv"),
            "localhost uri" => DataRequest.UriFor("csv/sub dir/Level #1.csv").Replace("file:///", "file://localhost/"),
            "absolute path" => Path.Combine(Application.StreamingAssetsPath, "csv", "sub dir", "Level #1.csv"),
            _ => "csv/sub dir/Level #1.csv",
        };
        if (form == "uri")
        {
            Assert.StartsWith("file:///", uri);
            Assert.Contains("%20", uri);
            Assert.Contains("%23", uri);
        }
        using var r = DataRequest.Get(uri);
        var op = r.SendWebRequest();
        Assert.Same(r, op.Request);
        // The request is unfinished until a frame publishes it, however quickly the file is read,
        // which keeps results on predictable frames. It can also be sent only once.
        Assert.False(r.IsDone);
        Assert.Equal(DataRequestResult.InProgress, r.Result);
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());

        Frame();

        Assert.True(r.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal(DataRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal(Table, r.Text); // byte-order mark dropped
        // Data keeps the raw bytes: 3 for the mark plus 17 for the table, where each of the two
        // Chinese characters takes 3, so 20 in all.
        Assert.Equal(Encoding.UTF8.Preamble.Length + Encoding.UTF8.GetByteCount(Table), r.Data.Length);
    }

    /// <summary>
    /// Paths inside the folder that name no file give ProtocolError with 404; refused addresses
    /// give ConnectionError with code 0. The %2E%2E row needs the check to come after unescaping,
    /// and the DATAX row turns into the sibling StreamingAssetsX, which a plain prefix comparison
    /// would let through.
    /// </summary>
    public static TheoryData<string, DataRequestResult, long, string> Failures
    {
        get
        {
            // DATA stands for the data folder's absolute path.
            return new()
            {
                { "csv/Missing.csv", DataRequestResult.ProtocolError, 404, "404 Not Found" },
                { "file://DATA/csv/Missing.csv", DataRequestResult.ProtocolError, 404, "404 Not Found" },
                { "csv", DataRequestResult.ProtocolError, 404, "folder" },
                { "../secret.txt", DataRequestResult.ConnectionError, 0, "access outside the data folder is refused" },
                { "file://DATA/../secret.txt", DataRequestResult.ConnectionError, 0, "access outside the data folder is refused" },
                { "file://DATA/csv/%2E%2E/%2E%2E/secret.txt", DataRequestResult.ConnectionError, 0, "access outside the data folder is refused" },
                { "file://DATAX/a.csv", DataRequestResult.ConnectionError, 0, "access outside the data folder is refused" },
                { "file:///etc/passwd", DataRequestResult.ConnectionError, 0, "access outside the data folder is refused" },
                { "/etc/passwd", DataRequestResult.ConnectionError, 0, "access outside the data folder is refused" },
                { "file://server/share/a.csv", DataRequestResult.ConnectionError, 0, "no network" },
                { "http://example.com/csv/Level.csv", DataRequestResult.ConnectionError, 0, "no network" },
                { "https://example.com/csv/Level.csv", DataRequestResult.ConnectionError, 0, "no network" },
                { "ftp://example.com/Level.csv", DataRequestResult.ConnectionError, 0, "no network" },
                { "", DataRequestResult.ConnectionError, 0, "empty" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_with_a_result_a_code_and_an_error_text(string uri, DataRequestResult result, long code, string error)
    {
        // The folder differs for each test instance, so the placeholder can be filled in only
        // here.
        uri = uri.Replace("DATA", Application.StreamingAssetsPath);
        using var r = Fetch(uri);
        Assert.Equal(result, r.Result);
        Assert.Equal(code, r.ResponseCode);
        Assert.Contains(error, r.Error);
        // After a failure, Data and Text are empty but not null, so callers can read them without
        // a check.
        Assert.Empty(r.Data);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void UriFor_refuses_paths_that_leave_the_data_folder()
    {
        // UriFor throws at once, unlike a request, which reports the same kind of path through
        // Result and Error.
        Assert.Throws<ContentPathException>(() => DataRequest.UriFor("../secret.txt"));
        Assert.Throws<ContentPathException>(() => DataRequest.UriFor("/etc/passwd"));
    }

    private sealed class Loader : Behaviour
    {
        public string? Text;
        public DataRequestResult Result;
        /// <summary>
        /// Starts at -1, which no frame count equals, so a routine that never resumed is told
        /// apart.
        /// </summary>
        public int ResumedOnFrame = -1;

        public IEnumerator Load(string uri)
        {
            // The using lasts across the yield, so the request stays open while the routine waits
            // and is disposed when the routine ends. The results must be copied out before that.
            using var r = DataRequest.Get(uri);
            yield return r.SendWebRequest();
            Text = r.Text;
            Result = r.Result;
            ResumedOnFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_yields_the_request_and_reads_the_text_after()
    {
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.StartCoroutine(loader.Load(DataRequest.UriFor("csv/sub dir/Level #1.csv")));
        Frame(3);
        Assert.Equal(DataRequestResult.Success, loader.Result);
        Assert.Equal(Table, loader.Text);
        // Published in frame 1's poll, seen by the routine on frame 2: the same frames in every run.
        Assert.Equal(2, loader.ResumedOnFrame);
    }

    /// <summary>
    /// Native functions are looked up at the first call, so these declarations do no harm on
    /// systems where the test returns early.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc")] private static extern int close(int fd);

    [Fact]
    public void A_read_that_never_finishes_times_out_and_can_be_aborted()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(Application.StreamingAssetsPath, "csv", "stuck.csv");
        // The mode is octal 666, read and write for everyone, before the process mask is applied.
        Assert.Equal(0, mkfifo(fifo, 0x1B6)); // no writer ever comes: opening it blocks
        try
        {
            var r = DataRequest.Get(DataRequest.UriFor("csv/stuck.csv"));
            r.Timeout = 0.2f;
            r.SendWebRequest();
            // The loop is bounded, so a timeout that never fires fails the next assertion instead
            // of hanging the run.
            for (int i = 0; i < 100 && !r.IsDone; i++) Frame();
            Assert.True(r.IsDone);
            Assert.Equal(DataRequestResult.ConnectionError, r.Result);
            Assert.Equal(0, r.ResponseCode);
            Assert.Equal("Request timeout", r.Error);
            r.Dispose();

            var aborted = DataRequest.Get(DataRequest.UriFor("csv/stuck.csv"));
            aborted.Timeout = 0f; // no limit: only Dispose ends it
            var op = aborted.SendWebRequest();
            Frame(2);
            Assert.False(aborted.IsDone);
            aborted.Dispose();
            // Dispose completes the operation at once, without another frame, and the error text
            // can still be read afterwards.
            Assert.True(op.IsDone);
            Assert.Equal("Request aborted", aborted.Error);
        }
        finally
        {
            // Let the blocked reader threads through (a writer that opens and closes at once).
            for (int i = 0; i < 2; i++)
            {
                // One attempt for each of the two requests above. Opening the write end releases a
                // reader stuck in open, and closing it gives that reader an end of file. A
                // negative result means there is nothing to close.
                int fd = open(fifo, 0x1 | 0x800); // O_WRONLY | O_NONBLOCK: fails instead of waiting when no reader is left
                if (fd >= 0) close(fd);
            }
        }
    }
}
