/*
 * Renders every sound listed in Sounds to a 16-bit mono WAV file under the content folder and logs
 * measurements for each one. Run parses the arguments, settles on a content folder and calls
 * Generate, which takes each name through Wav, decodes the bytes again, measures them and only
 * then writes the file. Exit codes are 0 for success or help, 1 when generating fails and 2 for
 * bad arguments or no content folder.
 */
using Engine.Audio;

namespace Throwline.Tools.SoundGen;

public static class SoundGenProgram
{
    private const string Usage = """
        usage: SoundGen [--content DIR]
          writes every sound effect to <content>/Resources/Sounds/<Name>.wav (16-bit PCM, mono, 44.1 kHz)
          and prints each file's length, levels and band energies
          --content  the content folder (default: the nearest "content" folder at or above the current one)
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help": output.WriteLine(Usage); return 0;
                // The guard needs a value to follow, so a trailing "--content" falls through to
                // the default case and is reported as incomplete. When the option is repeated, the
                // last value wins.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                default: error.WriteLine($"unknown or incomplete argument \"{args[i]}\"\n{Usage}"); return 2;
            }
        }
        content ??= FindContent(Directory.GetCurrentDirectory());
        if (content == null || !Directory.Exists(content))
        {
            error.WriteLine($"no content folder found{(content == null ? " at or above " + Directory.GetCurrentDirectory() : " at " + content)}; pass --content DIR");
            return 2;
        }
        try
        {
            Generate(content, output);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"SoundGen: {e.Message}");
            return 1;
        }
    }

    /// <summary>The WAV file of a named sound.</summary>
    public static byte[] Wav(string name) => AudioClip.EncodeWav16(Sounds.Make(name), 1, Sounds.Rate);

    /// <summary>Writes every sound under <paramref name="contentDir"/>/Resources/Sounds; returns the files written.</summary>
    public static IReadOnlyList<string> Generate(string contentDir, TextWriter log)
    {
        var dir = Path.Combine(contentDir, "Resources", "Sounds");
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var name in Sounds.Names)
        {
            var bytes = Wav(name);
            // measure what a player will hear: the file read back, not the floats before rounding
            var clip = AudioClip.FromWav(bytes, name);
            var samples = new float[clip.Samples];
            clip.GetData(samples, 0);
            var stats = SoundStats.Measure(samples, clip.Frequency);
            var path = Path.Combine(dir, name + ".wav");
            // Writing comes after decoding and measuring, so a sound that fails there leaves its
            // old file untouched, while sounds earlier in the list are already replaced.
            File.WriteAllBytes(path, bytes);
            written.Add(path);
            log.WriteLine($"{name}.wav: {stats}");
        }
        return written;
    }

    private static string? FindContent(string start)
    {
        // Parent is null at the root, which ends the walk. From /a/b it tries /a/b/content,
        // /a/content, then /content, so the nearest folder wins.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
