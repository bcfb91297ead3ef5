using System.Diagnostics;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Storage;

public enum DataRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// A fetch from the read-only data folder, shaped like a web request: <c>file://</c> URIs and plain
/// paths, confined to <see cref="Application.StreamingAssetsPath"/>. The file is read off the main
/// thread; the outcome is published on the main thread at a frame boundary.
/// </summary>
public sealed class DataRequest : IDisposable
{
    /// <summary>Largest file a request reads; the data folder holds tables, not media.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    private static readonly List<DataRequest> _inFlight = new();

    private readonly CancellationTokenSource _cancel = new();
    private Outcome? _immediate;           // decided before any read (bad scheme, outside the folder)
    private Task<Outcome>? _read;
    private readonly Stopwatch _clock = new();
    private DataRequestOperation? _operation;
    private byte[] _data = Array.Empty<byte>();
    private string? _text;
    private bool _disposed;

    static DataRequest() => Runtime.RegisterReset(CancelAll);

    private DataRequest(string uri) => Uri = uri;

    /// <summary>A GET request for <paramref name="uri"/>; nothing happens until <see cref="SendWebRequest"/>.</summary>
    public static DataRequest Get(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return new DataRequest(uri);
    }

    /// <summary>The <c>file://</c> URI of a file in the data folder; throws <see cref="ContentPathException"/> for a path that leaves it.</summary>
    public static string UriFor(string relativePathInDataFolder)
    {
        var full = Resources.Confine(Application.StreamingAssetsPath, relativePathInDataFolder);
        return new Uri(full).AbsoluteUri;
    }

    public string Uri { get; }
    /// <summary>Real seconds after which an unfinished request ends with "Request timeout"; 0 or less waits without limit.</summary>
    public float Timeout { get; set; } = 5f;
    public DataRequestResult Result { get; private set; } = DataRequestResult.InProgress;
    /// <summary>200 when the file was read, 404 when it does not exist, 403 when it may not be read, 0 when nothing was reached.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>What went wrong; null on success and while in progress.</summary>
    public string? Error { get; private set; }
    /// <summary>The body (the file's bytes); empty until the request succeeded.</summary>
    public byte[] Data => _data;
    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeText(_data);
    public bool IsDone { get; private set; }

    /// <summary>Starts the fetch; the returned operation may be yielded from a routine.</summary>
    public DataRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException($"request for \"{Uri}\" was already sent");
        _clock.Start();
        if (Resolve(Uri, out var path, out var refusal))
        {
            var token = _cancel.Token;
            // A dedicated background thread: a read stuck in the OS (a pipe, a hung mount) never
            // blocks the pool, and never keeps the process alive.
            _read = Task.Factory.StartNew(() => ReadFile(path, Uri, token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        else _immediate = refusal;
        lock (_inFlight) _inFlight.Add(this);
        _operation = new DataRequestOperation(this, Poll);
        return _operation;
    }

    /// <summary>
    /// Blocks the calling (main) thread until the sent request has its outcome: the read itself
    /// runs on its background thread, so this ends at the latest when <see cref="Timeout"/> passes.
    /// </summary>
    public void WaitForCompletion()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation == null) throw new InvalidOperationException($"request for \"{Uri}\" was not sent");
        while (!Poll())
        {
            double left = Timeout > 0f ? Timeout - _clock.Elapsed.TotalSeconds : 1.0;
            try { _read!.Wait(Math.Max(1, (int)Math.Ceiling(left * 1000))); } catch (AggregateException) { /* seen by Poll */ }
        }
    }

    /// <summary>Ends the request; one still running is aborted and its routine resumes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        if (_operation != null && !IsDone)
            Publish(new Outcome(DataRequestResult.ConnectionError, 0, "Request aborted", null));
        lock (_inFlight) _inFlight.Remove(this);
    }

    // ---- main thread ----

    /// <summary>Returns true once the outcome is published.</summary>
    private bool Poll()
    {
        if (IsDone) return true;
        if (_immediate is { } refused) { Publish(refused); return true; }
        var read = _read!;
        if (!read.IsCompleted && Timeout > 0f && Application.IsHeadless)
        {
            // Headless runs are stepped faster than real time: wait here for the read so the outcome
            // lands on the same frame in every run.
            // Waits are whole milliseconds: loop until the limit has really passed.
            double left;
            while (!read.IsCompleted && (left = Timeout - _clock.Elapsed.TotalSeconds) > 0)
            {
                try { read.Wait(Math.Max(1, (int)Math.Ceiling(left * 1000))); } catch (AggregateException) { /* seen below */ }
            }
        }
        if (read.IsCompleted)
        {
            Publish(read.IsCompletedSuccessfully ? read.Result
                : new Outcome(DataRequestResult.ConnectionError, 0, $"reading \"{Uri}\" failed: {read.Exception?.GetBaseException().Message ?? "cancelled"}", null));
            return true;
        }
        if (Timeout > 0f && _clock.Elapsed.TotalSeconds >= Timeout)
        {
            _cancel.Cancel();
            Publish(new Outcome(DataRequestResult.ConnectionError, 0, "Request timeout", null));
            return true;
        }
        return false;
    }

    private void Publish(Outcome o)
    {
        if (IsDone) return;
        Result = o.Result;
        ResponseCode = o.Code;
        Error = o.Error;
        _data = o.Data ?? Array.Empty<byte>();
        _text = null;
        IsDone = true;
        _clock.Stop();
        lock (_inFlight) _inFlight.Remove(this);
        _operation!.Complete(o.Error);
    }

    private static void CancelAll()
    {
        DataRequest[] all;
        lock (_inFlight) { all = _inFlight.ToArray(); _inFlight.Clear(); }
        foreach (var r in all) r._cancel.Cancel();
    }

    // ---- resolving ----

    /// <summary>Turns the URI into a file inside the data folder, or the refusal to report.</summary>
    private static bool Resolve(string uri, out string path, out Outcome refusal)
    {
        path = "";
        refusal = default;
        var root = Application.StreamingAssetsPath;
        string local;
        if (uri.Length == 0) { refusal = Refuse("the URI is empty"); return false; }

        int colon = uri.IndexOf(':');
        bool hasScheme = colon > 1 && IsSchemeName(uri.AsSpan(0, colon)); // "C:" is a drive, not a scheme
        if (hasScheme && !uri.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            refusal = Refuse($"cannot reach \"{uri}\": this build has no network; only file:// URIs and paths inside the data folder can be read");
            return false;
        }
        if (hasScheme)
        {
            if (!System.Uri.TryCreate(uri, UriKind.Absolute, out var u) || !u.IsFile)
            {
                refusal = Refuse($"malformed file URI \"{uri}\"");
                return false;
            }
            if (!string.IsNullOrEmpty(u.Host) && !u.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                refusal = Refuse($"cannot reach \"{uri}\": files on host \"{u.Host}\" are out of reach; this build has no network");
                return false;
            }
            local = u.IsUnc ? System.Uri.UnescapeDataString(u.AbsolutePath) : u.LocalPath; // file://localhost/...
        }
        else local = Path.IsPathRooted(uri) ? uri : Path.Combine(root, uri);

        string relative;
        try
        {
            relative = Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(local));
            path = Resources.Confine(root, relative);
        }
        catch (Exception e) when (e is ContentPathException or ArgumentException or IOException or NotSupportedException)
        {
            refusal = Refuse($"access outside the data folder is refused: \"{uri}\" is not inside {root}");
            return false;
        }
        return true;
    }

    private static bool IsSchemeName(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        return true;
    }

    private static Outcome Refuse(string error) => new(DataRequestResult.ConnectionError, 0, error, null);

    // ---- background thread ----

    private static Outcome ReadFile(string path, string uri, CancellationToken token)
    {
        if (Directory.Exists(path))
            return new Outcome(DataRequestResult.ProtocolError, 404, $"404 Not Found: \"{uri}\" is a folder, not a file", null);
        if (!File.Exists(path))
            return new Outcome(DataRequestResult.ProtocolError, 404, $"404 Not Found: no file at \"{uri}\"", null);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            using var body = new MemoryStream();
            var buffer = new byte[64 * 1024];
            while (true)
            {
                token.ThrowIfCancellationRequested();
                int n = fs.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                if (body.Length + n > MaxBytes)
                    return new Outcome(DataRequestResult.DataProcessingError, 200, $"\"{uri}\" is larger than {MaxBytes / (1024 * 1024)} MB; the data folder serves tables only", null);
                body.Write(buffer, 0, n);
            }
            return new Outcome(DataRequestResult.Success, 200, null, body.ToArray());
        }
        catch (OperationCanceledException)
        {
            return new Outcome(DataRequestResult.ConnectionError, 0, "Request aborted", null);
        }
        catch (UnauthorizedAccessException e)
        {
            return new Outcome(DataRequestResult.ProtocolError, 403, $"403 Forbidden: \"{uri}\" cannot be read ({e.Message})", null);
        }
        catch (FileNotFoundException)
        {
            return new Outcome(DataRequestResult.ProtocolError, 404, $"404 Not Found: no file at \"{uri}\"", null);
        }
        catch (IOException e)
        {
            return new Outcome(DataRequestResult.ConnectionError, 0, $"reading \"{uri}\" failed: {e.Message}", null);
        }
    }

    private static string DecodeText(byte[] data)
    {
        if (data.Length == 0) return "";
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private readonly record struct Outcome(DataRequestResult Result, long Code, string? Error, byte[]? Data);

}

/// <summary>What <see cref="DataRequest.SendWebRequest"/> returns: done once the request's outcome is published.</summary>
public sealed class DataRequestOperation : AsyncOperation
{
    private readonly Func<bool> _poll;

    internal DataRequestOperation(DataRequest request, Func<bool> poll)
    {
        Request = request;
        _poll = poll;
        Enqueue();
    }

    public DataRequest Request { get; }

    protected override bool Poll() => _poll();
    internal void Complete(string? error) => Finish(error);
}
