using System.Text;
using TavikFramework;

namespace Game.Tests.Content;

/// <summary>Byte-level damage for fuzzing loaders: a fixed seed gives the same inputs on every run.</summary>
internal static class FuzzInput
{
    private static readonly string[] Inserts = { "\"", "\"\"", ",", ",,", "{", "}", "[", "]", ":", "\n", "\r\n", "\r", "\0", "\\", "|", ";", "\uFEFF", "\u00E9", "-", "1e999", "NaN" };

    /// <summary>Random bytes, most of them printable so that some lines survive the first checks.</summary>
    public static byte[] Random(System.Random rng)
    {
        var bytes = new byte[rng.Next(0, 2048)];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = rng.Next(4) == 0 ? (byte)rng.Next(256) : (byte)" ,\"\n{}[]:0123456789abcdefABC.-"[rng.Next(30)];
        return bytes;
    }

    /// <summary>One to four damages of <paramref name="source"/>: bit flips, cuts, splices, repeats and inserted punctuation.</summary>
    public static byte[] Mutate(System.Random rng, byte[] source, IReadOnlyList<byte[]> others)
    {
        var b = new List<byte>(source);
        int steps = rng.Next(1, 5);
        for (int s = 0; s < steps; s++)
        {
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(7))
            {
                case 0: // bit flip
                    if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: // cut the rest
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 2: // drop a piece
                    b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 64)));
                    break;
                case 3: // splice in a piece of another file
                {
                    var other = others[rng.Next(others.Count)];
                    if (other.Length == 0) break;
                    int from = rng.Next(other.Length);
                    b.InsertRange(at, other.Skip(from).Take(rng.Next(1, 256)));
                    break;
                }
                case 4: // repeat a piece
                {
                    var piece = b.Skip(at).Take(rng.Next(1, 128)).ToArray();
                    b.InsertRange(at, piece);
                    break;
                }
                case 5: // insert punctuation
                    b.InsertRange(at, Encoding.UTF8.GetBytes(Inserts[rng.Next(Inserts.Length)]));
                    break;
                default: // a byte that is not UTF-8 on its own
                    b.Insert(at, (byte)rng.Next(0x80, 0x100));
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Runs <paramref name="body"/> with a time limit; a case that never ends fails instead of hanging the run.</summary>
    public static void Bounded(Action body, string label, int seconds = 20)
    {
        var task = Task.Run(body);
        bool finished;
        try { finished = task.Wait(TimeSpan.FromSeconds(seconds)); }
        catch (AggregateException e) { throw new Xunit.Sdk.XunitException($"{label}: {e.InnerException}"); }
        if (!finished) throw new Xunit.Sdk.XunitException($"{label}: did not finish within {seconds} s");
    }

    /// <summary>A short, printable view of an input for an assertion message.</summary>
    public static string Show(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input, 0, Math.Min(input.Length, 160));
        var sb = new StringBuilder();
        foreach (var c in text) sb.Append(c < ' ' ? $"\\u{(int)c:X4}" : c.ToString());
        return $"{input.Length} bytes: {sb}";
    }
}

/// <summary>The CSV reader and every table reader, fed random and damaged copies of the shipped tables.</summary>
public class CsvFuzzTests
{
    private const int Seed = 20261223;
    private const int MutationsPerTable = 400;
    private const int RandomInputs = 400;

    private static readonly (string File, Type Record, Func<string, object> Read)[] Readers =
    {
        ("Level.csv", typeof(Level), t => TableShape.Read(t, typeof(Level), Level.ReturnList)),
        ("RewardLevel.csv", typeof(RewardLevel), t => TableShape.Read(t, typeof(RewardLevel), RewardLevel.ReturnList)),
        ("Targets.csv", typeof(Targets), t => TableShape.Read(t, typeof(Targets), Targets.ReturnList)),
        ("Weapons.csv", typeof(Weapons), t => TableShape.Read(t, typeof(Weapons), Weapons.ReturnList)),
        ("LanguageConfig.csv", typeof(LanguageConfig), t => TableShape.Read(t, typeof(LanguageConfig), LanguageConfig.ReturnDictionary)),
        ("WeaponBuffer.csv", typeof(WeaponBuffer), t => TableShape.Read(t, typeof(WeaponBuffer), WeaponBuffer.ReturnList)),
        ("NewPlayerConfigs.csv", typeof(NewPlayerConfigs), t => TableShape.Read(t, typeof(NewPlayerConfigs), NewPlayerConfigs.ReturnList)),
    };

    // The data folder hands tables over this way: a leading BOM dropped, bad bytes replaced.
    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static void ReadEverything(string text, string label)
    {
        var reader = new CSVReader(text);
        for (int row = 0; row < reader.Row; row++) _ = reader.GetRow(row);
        foreach (var (file, record, read) in Readers)
        {
            try
            {
                _ = read(text);
                if (Assets.Scripts.DataModel.PathColumns.TryGetValue(record, out var columns))
                    _ = TableShape.EscapingPaths(TableShape.Check(text, record), record, columns);
            }
            catch (TableReadException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message), $"{label} ({file}): an empty message");
                Assert.True(e.Message.Length < 2000, $"{label} ({file}): a message of {e.Message.Length} characters");
            }
            catch (Exception e)
            {
                Assert.Fail($"{label} ({file}): {e.GetType().Name} instead of a TableReadException: {e.Message}");
            }
        }
    }

    [Fact]
    public void Damaged_shipped_tables_read_or_fail_with_a_TableReadException()
    {
        var rng = new System.Random(Seed);
        var sources = Readers.Select(r => File.ReadAllBytes(Path.Combine(RepoPaths.ShippedCsv, r.File))).ToList();
        int index = 0;
        for (int s = 0; s < sources.Count; s++)
            for (int i = 0; i < MutationsPerTable; i++, index++)
            {
                var input = FuzzInput.Mutate(rng, sources[s], sources);
                var label = $"seed {Seed}, input {index} (from {Readers[s].File}, {FuzzInput.Show(input)})";
                FuzzInput.Bounded(() => ReadEverything(Decode(input), label), label);
            }
    }

    [Fact]
    public void Random_bytes_read_or_fail_with_a_TableReadException()
    {
        var rng = new System.Random(Seed + 1);
        for (int i = 0; i < RandomInputs; i++)
        {
            var input = FuzzInput.Random(rng);
            var label = $"seed {Seed + 1}, input {i} ({FuzzInput.Show(input)})";
            FuzzInput.Bounded(() => ReadEverything(Decode(input), label), label);
        }
    }
}
