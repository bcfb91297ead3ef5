/*
 * Copies or moves a folder tree by recursion, replacing files of the same name at the destination
 * and keeping what else is there.
 */
namespace TavikFramework.EditorExtended;

/// <summary>Copies or moves a folder tree, leaving out ".meta" files.</summary>
public static class FolderCopy
{
    public static void CopyTo(string oripath, string despath) => Transfer(oripath, despath, move: false);

    public static void MoveTo(string oripath, string despath) => Transfer(oripath, despath, move: true);

    private static void Transfer(string from, string to, bool move)
    {
        // Runs before the files are listed, so empty folders are recreated too.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            if (string.Equals(Path.GetExtension(file), ".meta", StringComparison.OrdinalIgnoreCase)) continue;
            var target = Path.Combine(to, Path.GetFileName(file));
            // Only files are moved; the source folders stay behind, with their ".meta" files.
            if (move) File.Move(file, target, overwrite: true);
            else File.Copy(file, target, overwrite: true);
        }
        foreach (var folder in Directory.GetDirectories(from))
            Transfer(folder, Path.Combine(to, Path.GetFileName(folder)), move);
    }
}
