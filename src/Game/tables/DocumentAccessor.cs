using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Storage;

namespace TavikFramework.TavikTool;

/// <summary>
/// Fetches text files from the read-only data folder and offers small synchronous file utilities.
/// Everything is static except <see cref="WWWLoading"/>.
/// </summary>
public class DocumentAccessor : Singleton<DocumentAccessor>
{
    private const float RequestTimeout = 5f;
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private static readonly object _lock = new();

    /// <summary>
    /// Decides whether a line just read by <see cref="OpenText"/> (its cells, the dictionary so far)
    /// replaces an earlier line with the same key. By default it does, so the last line wins.
    /// </summary>
    public static Func<List<string>, Dictionary<string, List<string>>, bool> ReadTextAdditionalCondition = (_, _) => true;

    // ---- fetches ----

    /// <summary>Fetches <paramref name="path"/> (a URI) and hands its body text to <paramref name="callBack"/>; a failed fetch calls nothing.</summary>
    public static IEnumerator ILoadAsset(string path, Action<string>? callBack) =>
        Fetch(path, request => callBack?.Invoke(request.Text), logBody: true);

    /// <summary>The same fetch; hands over the whole completed request instead of its text.</summary>
    public static IEnumerator ILoadAsset(string path, Action<DataRequest>? callBack) =>
        Fetch(path, request => callBack?.Invoke(request), logBody: false);

    private static IEnumerator Fetch(string path, Action<DataRequest> deliver, bool logBody)
    {
        if (!Uri.TryCreate(path, UriKind.Absolute, out var uri))
        {
            LDebug.LogError("  >Error: not a URI: " + path);
            yield break;
        }
        LDebug.LogWarning(" >路径: \n AbsoluteUri : " + uri.AbsoluteUri + " \n AbsolutePath: " + uri.AbsolutePath + " \n LocalPath: " + uri.LocalPath);

        using var request = DataRequest.Get(uri.AbsoluteUri);
        request.Timeout = RequestTimeout;
        yield return request.SendWebRequest();

        // Anything short of a full read counts as failed here, a body too large to serve included.
        if (request.Result != DataRequestResult.Success)
        {
            LDebug.LogError("  >Error: " + request.Error);
            yield break;
        }
        deliver(request);
        if (logBody) LDebug.Log(" >Received: \n" + request.Text);
    }

    /// <summary>Downloads <paramref name="filePath"/> and hands the finished request over; released one frame later.</summary>
    public IEnumerator WWWLoading(string filePath, Action<DataRequest>? callBack = null)
    {
        var request = DataRequest.Get(filePath);
        request.Timeout = RequestTimeout;
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != DataRequestResult.Success)
                throw new IOException(string.Format("WWW Error: {0}  filePath: {1}", request.Error, filePath));
            if (request.IsDone) callBack?.Invoke(request);
            yield return null;
        }
        finally { request.Dispose(); }
    }

    /// <summary>
    /// Downloads <paramref name="wwwFilePath"/> without returning to the frame loop and returns its
    /// text; an error is logged and gives the empty text. The read runs on a background thread and
    /// ends at the latest with the request's time-out.
    /// </summary>
    public static string WWWLoadingWithWaiting(string wwwFilePath, Action<DataRequest>? callBack = null)
    {
        LDebug.Log(wwwFilePath, LogColor.green);
        using var request = DataRequest.Get(wwwFilePath);
        request.Timeout = RequestTimeout;
        request.SendWebRequest();
        request.WaitForCompletion();
        // The desktop build is no editor: the error is logged and the call goes on.
        if (request.Result != DataRequestResult.Success) LDebug.LogError("WWW Error: " + request.Error);
        if (request.IsDone) callBack?.Invoke(request);
        return request.Text;
    }

    // ---- key-value texts ----

    /// <summary>
    /// Reads lines of cells separated by the first character of <paramref name="identifier"/>, keyed
    /// by their first cell. <paramref name="path"/> names a file, or is the text itself when
    /// <paramref name="isContent"/> is true (lines then end at CR LF only).
    /// </summary>
    public static Dictionary<string, List<string>> OpenText(string path, bool isContent = false, string identifier = "=")
    {
        ArgumentNullException.ThrowIfNull(path);
        if (string.IsNullOrEmpty(identifier)) throw new ArgumentException("the separator is the first character of identifier, which is empty", nameof(identifier));
        char separator = identifier[0];
        var result = new Dictionary<string, List<string>>();
        if (isContent)
        {
            foreach (var line in path.Split("\r\n"))
            {
                if (line.Length == 0) continue;
                var cells = new List<string>(line.Split(separator));
                result[cells[0]] = cells;
            }
            return result;
        }

        using var reader = new StreamReader(path, Encoding.UTF8);
        string? text;
        while ((text = reader.ReadLine()) != null)
        {
            if (text.Length == 0) continue;
            var cells = new List<string>(text.Split(separator));
            if (!result.ContainsKey(cells[0])) result.Add(cells[0], cells);
            else if (ReadTextAdditionalCondition(cells, result)) result[cells[0]] = cells;
        }
        return result;
    }

    /// <summary>Writes <paramref name="append"/> as the first line, then each entry's cells joined by <paramref name="identifier"/>.</summary>
    public static void SaveText(Dictionary<string, List<string>> targetList, string dataPath, string? append = "", string identifier = "=")
    {
        ArgumentNullException.ThrowIfNull(targetList);
        if (File.Exists(dataPath)) File.Delete(dataPath);
        var sb = new StringBuilder();
        bool first = true;
        if (append != null) { sb.Append(append); first = false; }
        foreach (var entry in targetList)
        {
            if (!first) sb.Append('\n');
            sb.Append(string.Join(identifier, entry.Value));
            first = false;
        }
        WriteFile(sb, dataPath);
    }

    // ---- files ----

    /// <summary>Creates or truncates the file and writes the text and one line break (UTF-8); one writer at a time.</summary>
    public static void WriteFile(StringBuilder sb, string targetPath)
    {
        ArgumentNullException.ThrowIfNull(sb);
        lock (_lock)
        {
            using var stream = new FileStream(targetPath, FileMode.Create, FileAccess.Write, FileShare.Read);
            using var writer = new StreamWriter(stream, Utf8NoBom);
            writer.Write(sb);
            writer.Write('\n');
        }
    }

    /// <summary>The file's lines, each followed by a line break; the empty text when it is missing or unreadable.</summary>
    public static string ReadFile(string targetPath)
    {
        if (!File.Exists(targetPath))
        {
            LDebug.Log("文件不存在:" + targetPath);
            return "";
        }
        // This is the desktop build, so the line-by-line branch applies (the whole-file branch
        // belongs to the phone build and the Windows authoring editor).
        try
        {
            var sb = new StringBuilder();
            using var reader = new StreamReader(targetPath, Encoding.UTF8);
            string? line;
            while ((line = reader.ReadLine()) != null) sb.Append(line).Append('\n');
            return sb.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Replaces the file with the first <paramref name="length"/> bytes of <paramref name="info"/>.</summary>
    public static void SaveAsset2LocalFile(string dataPath, byte[] info, int length)
    {
        ArgumentNullException.ThrowIfNull(info);
        var folder = Path.GetDirectoryName(Path.GetFullPath(dataPath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(dataPath)) File.Delete(dataPath);
        using var stream = new FileStream(dataPath, FileMode.CreateNew, FileAccess.Write);
        stream.Write(info, 0, length);
        stream.Flush();
    }

    public static bool IsExists(string fileFullPath) => File.Exists(fileFullPath);
}
