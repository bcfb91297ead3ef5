namespace Throwline.Tools.ContentKit;

/// <summary>
/// The one content-folder rule of the tools: <c>--content DIR</c>, else the nearest "content" folder at
/// or above the current directory.
/// </summary>
public static class ContentFolder
{
    public const string Usage = "--content DIR  the content folder (default: the nearest \"content\" folder at or above the current one)";

    /// <summary>
    /// Takes <c>--content DIR</c> out of <paramref name="args"/> and returns the folder with the other
    /// arguments, or null with the reason in <paramref name="error"/> (a missing value, no folder).
    /// </summary>
    public static (string Content, List<string> Args)? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? content = null;
        var rest = new List<string>();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--content")
            {
                if (i + 1 >= args.Count) { error = "--content needs a folder"; return null; }
                content = args[++i];
            }
            else if (args[i].StartsWith("--content=", StringComparison.Ordinal)) content = args[i]["--content=".Length..];
            else rest.Add(args[i]);
        }
        content ??= Find(Directory.GetCurrentDirectory());
        if (content == null || !Directory.Exists(content))
        {
            error = $"no content folder found{(content == null ? " at or above " + Directory.GetCurrentDirectory() : " at " + content)}; pass --content DIR";
            return null;
        }
        return (content, rest);
    }

    private static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
