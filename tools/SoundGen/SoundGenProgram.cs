/*
 * Turns a command line into a folder of WAV files and a printed report. Run checks the arguments
 * and maps the outcome to an exit code, and Generate does the work, taking each name in
 * Sounds.Names through Wav to bytes, measurements, a file and a log line. Nothing is kept between
 * calls.
 */
using Engine.Audio;
using Throwline.Tools.ContentKit;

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
        // Looked for before parsing, so a help flag anywhere wins over a bad argument and exits
        // with 0.
        if (args.Any(a => a is "-h" or "--help")) { output.WriteLine(Usage); return 0; }
        if (ContentFolder.Parse(args, out var why) is not ({ } content, var rest))
        {
            error.WriteLine(why);
            return 2;
        }
        if (rest.Count > 0) { error.WriteLine($"unknown argument \"{rest[0]}\"\n{Usage}"); return 2; }
        try
        {
            Generate(content, output);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Exit code 1 means the work failed, 2 a bad command line; other exception types
            // escape. Sounds written before the failure stay on disk.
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
        // Does nothing if the folder exists; files in it under other names are left alone.
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var name in Sounds.Names)
        {
            var bytes = Wav(name);
            // measure what a player will hear: the file read back, not the floats before rounding
            var clip = AudioClip.FromWav(bytes, name);
            // One float per sample is enough because Wav encodes a single channel.
            var samples = new float[clip.Samples];
            clip.GetData(samples, 0);
            var stats = SoundStats.Measure(samples, clip.Frequency);
            var path = Path.Combine(dir, name + ".wav");
            // Comes after measuring, so a sound that fails to encode or measure leaves its
            // previous file untouched.
            File.WriteAllBytes(path, bytes);
            written.Add(path);
            log.WriteLine($"{name}.wav: {stats}");
        }
        return written;
    }

}
