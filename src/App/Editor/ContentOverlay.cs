using System.Diagnostics;
using System.Globalization;

namespace App.Editor;

/// <summary>
/// A scratch copy of a content folder with the edited level written in: what the solver's child
/// processes (<c>--content DIR</c>) and a play in the editor read instead of the committed content.
/// Copies live under one parent per process (<c>throwline-editor/PID-…</c> in the temp folder);
/// dispose removes a copy, and the folders of processes that have gone are removed at the next start.
/// </summary>
public sealed class ContentOverlay : IDisposable
{
    private static readonly string Parent = Path.Combine(Path.GetTempPath(), "throwline-editor");

    private ContentOverlay(string root) => Root = root;

    /// <summary>The content folder of the copy.</summary>
    public string Root { get; }

    /// <summary>Copies <paramref name="contentRoot"/> (12 MB or so) into a new scratch folder.</summary>
    public static ContentOverlay Copy(string contentRoot)
    {
        SweepGone();
        var dir = Path.Combine(Parent, $"{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}");
        var root = Path.Combine(dir, "content");
        var from = Path.GetFullPath(contentRoot);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(root);
        return new ContentOverlay(root);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Removes the copies of editor processes that are no longer running (a kill leaves them behind).</summary>
    private static void SweepGone()
    {
        if (!Directory.Exists(Parent)) return;
        foreach (var dir in Directory.GetDirectories(Parent))
        {
            var name = Path.GetFileName(dir);
            int dash = name.IndexOf('-');
            if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || Running(pid)) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Running(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
