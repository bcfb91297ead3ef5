using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Storage;

namespace Assets.Scripts.Replay;

/// <summary>How a throw ended.</summary>
public enum ThrowOutcome : byte { Lost = 0, Direct = 1, Oven = 2, PlugBoard = 3, TrashCan = 4 }

/// <summary>One frame of a throw as the player made it: how long it lasted, where the pointer was, what was held.</summary>
/// <see cref="DeclineOffer"/>: before this frame a script declined the buffer offer (the headless play driver closes it without a click).
public readonly record struct ThrowFrame(float Delta, Vector2 Position, bool Left, bool Right, bool Middle, bool TouchScreen, bool DeclineOffer = false)
{
    public static ThrowFrame From(float delta, in RawInput raw) =>
        new(delta, raw.MousePosition, raw.LeftButton, raw.RightButton, raw.MiddleButton, raw.TouchScreen);

    public RawInput ToInput() => new() { MousePosition = Position, LeftButton = Left, RightButton = Right, MiddleButton = Middle, TouchScreen = TouchScreen };
}

/// <summary>A file that is not a replay this game can play, with the one line that says why.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
}

/// <summary>
/// One throw, from the level's entry to its outcome: what decides it (the player's stored state,
/// the level's random seed, the clock, the content it was played on) and the input frame by frame.
/// The file is a magic, a version, a deflated body and a checksum of all before it.
/// </summary>
public sealed class ThrowRecord
{
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "TLRP"u8.ToArray();
    private const int ChecksumBytes = 8;
    // A throw is a few hundred frames; anything far past this is not a replay of ours.
    internal const int MaxFrames = 1 << 20;
    private const int MaxValues = 10_000, MaxBody = 16 << 20;

    /// <summary>Hash of the content the level is played from: a replay from other content is refused.</summary>
    public required string ContentVersion { get; init; }
    /// <summary>The seed the random source was given at the level's entry.</summary>
    public required int Seed { get; init; }
    /// <summary>Game seconds gathered towards the next physics step at the entry.</summary>
    public required float FixedAccumulator { get; init; }
    /// <summary>The entry frame's real and game seconds and the time scale: the rest of that frame runs on them.</summary>
    public required float EntryDelta { get; init; }
    public required float EntryGameDelta { get; init; }
    public required float TimeScale { get; init; }
    /// <summary>The local clock at the entry (the daily offers follow it).</summary>
    public required DateTime Clock { get; init; }
    /// <summary>The level number and the level table's row.</summary>
    public required int Level { get; init; }
    public required int Row { get; init; }
    /// <summary>The player's stored state at the entry: weapon, skin, buffers, upgrades, tutorial, gold.</summary>
    public required IReadOnlyList<StoredValue> Store { get; init; }
    public required IReadOnlyList<ThrowFrame> Frames { get; init; }
    public required ThrowOutcome Outcome { get; init; }
    /// <summary>Hash of every body's pose at the outcome (<see cref="Play.PlayDriver.PoseHash"/>).</summary>
    public required string PoseHash { get; init; }

    /// <summary>The first frame the button is down (worked out once, by the replay).</summary>
    internal int? FirstPress { get; set; }

    /// <summary>"won (oven)" or "lost".</summary>
    public static string Describe(ThrowOutcome o) => o switch
    {
        ThrowOutcome.Lost => "lost",
        ThrowOutcome.Direct => "won (direct hit)",
        ThrowOutcome.Oven => "won (oven)",
        ThrowOutcome.PlugBoard => "won (plug board)",
        _ => "won (trash can)",
    };

    // ---- writing ----

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8))
        {
            w.Write(ContentVersion);
            w.Write(Seed);
            w.Write(FixedAccumulator);
            w.Write(EntryDelta);
            w.Write(EntryGameDelta);
            w.Write(TimeScale);
            w.Write(Clock.Ticks);
            w.Write(Level);
            w.Write(Row);
            w.Write((byte)Outcome);
            w.Write(PoseHash);
            w.Write7BitEncodedInt(Store.Count);
            foreach (var v in Store)
            {
                w.Write(v.Key);
                w.Write((byte)v.Kind);
                if (v.Kind == StoredKind.String) w.Write(v.Text ?? "");
                else w.Write7BitEncodedInt64(v.Number);
            }
            WriteFrames(w, Frames);
        }
        var file = new MemoryStream();
        file.Write(Magic);
        file.Write(BitConverter.GetBytes((ushort)FormatVersion));
        body.Position = 0;
        body.CopyTo(file);
        file.Write(Checksum(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    // Delta-coded: a flag byte per frame, then only the frame length and the position that changed.
    [Flags]
    private enum F : byte { Left = 1, Right = 2, Middle = 4, Touch = 8, NewDelta = 16, NewX = 32, NewY = 64, Decline = 128 }

    private static void WriteFrames(BinaryWriter w, IReadOnlyList<ThrowFrame> frames)
    {
        w.Write7BitEncodedInt(frames.Count);
        float delta = 0f;
        var at = Vector2.Zero;
        foreach (var f in frames)
        {
            var flags = (f.Left ? F.Left : 0) | (f.Right ? F.Right : 0) | (f.Middle ? F.Middle : 0) | (f.TouchScreen ? F.Touch : 0) | (f.DeclineOffer ? F.Decline : 0);
            bool nd = Bits(f.Delta) != Bits(delta), nx = Bits(f.Position.X) != Bits(at.X), ny = Bits(f.Position.Y) != Bits(at.Y);
            if (nd) flags |= F.NewDelta;
            if (nx) flags |= F.NewX;
            if (ny) flags |= F.NewY;
            w.Write((byte)flags);
            if (nd) w.Write(f.Delta);
            if (nx) w.Write(f.Position.X);
            if (ny) w.Write(f.Position.Y);
            delta = f.Delta;
            at = f.Position;
        }
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static byte[] Checksum(ReadOnlySpan<byte> data) => SHA256.HashData(data)[..ChecksumBytes];

    // ---- reading ----

    /// <summary>Reads a replay file; throws <see cref="ReplayFileException"/> naming what is wrong.</summary>
    public static ThrowRecord Read(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"cannot read {path}: {e.Message}");
        }
        try { return FromBytes(data); }
        catch (ReplayFileException e) { throw new ReplayFileException($"{path}: {e.Message}"); }
    }

    public static ThrowRecord FromBytes(byte[] data)
    {
        int head = Magic.Length + 2;
        if (data.Length < head || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException("not a replay file (wrong magic)");
        int version = BitConverter.ToUInt16(data, Magic.Length);
        if (version != FormatVersion)
            throw new ReplayFileException($"a replay of format {version}; this game reads format {FormatVersion}");
        if (data.Length < head + ChecksumBytes) throw new ReplayFileException("the file is cut short");
        int end = data.Length - ChecksumBytes;
        if (!Checksum(data.AsSpan(0, end)).AsSpan().SequenceEqual(data.AsSpan(end)))
            throw new ReplayFileException("the checksum does not match: the file is damaged or cut short");
        try
        {
            using var z = new DeflateStream(new MemoryStream(data, head, end - head), CompressionMode.Decompress);
            using var bounded = new MemoryStream();
            var buffer = new byte[81920];
            for (int n; (n = z.Read(buffer)) > 0;)
            {
                bounded.Write(buffer, 0, n);
                if (bounded.Length > MaxBody) throw new ReplayFileException("the body is larger than any throw");
            }
            bounded.Position = 0;
            using var r = new BinaryReader(bounded, Encoding.UTF8);
            var content = r.ReadString();
            int seed = r.ReadInt32();
            float acc = r.ReadSingle(), entryDelta = r.ReadSingle(), entryGameDelta = r.ReadSingle(), scale = r.ReadSingle();
            if (!(entryDelta >= 0f) || !(entryGameDelta >= 0f) || !(scale >= 0f) || !float.IsFinite(entryDelta + entryGameDelta + scale + acc))
                throw new ReplayFileException("the entry's frame length or time scale is not a number of seconds");
            long ticks = r.ReadInt64();
            int level = r.ReadInt32(), row = r.ReadInt32();
            byte outcome = r.ReadByte();
            if (outcome > (byte)ThrowOutcome.TrashCan) throw new ReplayFileException($"unknown outcome {outcome}");
            var hash = r.ReadString();
            int count = Count(r.Read7BitEncodedInt(), MaxValues, "stored values");
            var store = new List<StoredValue>(count);
            for (int i = 0; i < count; i++)
            {
                var key = r.ReadString();
                byte kind = r.ReadByte();
                store.Add(kind switch
                {
                    (byte)StoredKind.String => new StoredValue(key, StoredKind.String, 0, r.ReadString()),
                    (byte)StoredKind.Int or (byte)StoredKind.Float => new StoredValue(key, (StoredKind)kind, r.Read7BitEncodedInt64(), null),
                    _ => throw new ReplayFileException($"stored value \"{key}\" has unknown kind {kind}"),
                });
            }
            var frames = ReadFrames(r);
            if (bounded.Position != bounded.Length) throw new ReplayFileException("bytes after the last frame");
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new ReplayFileException("the clock is out of range");
            return new ThrowRecord
            {
                ContentVersion = content, Seed = seed, FixedAccumulator = acc, EntryDelta = entryDelta, EntryGameDelta = entryGameDelta, TimeScale = scale, Clock = new DateTime(ticks), Level = level, Row = row,
                Outcome = (ThrowOutcome)outcome, PoseHash = hash, Store = store, Frames = frames,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or IOException)
        {
            throw new ReplayFileException("the body is damaged (" + e.Message.TrimEnd('.') + ")");
        }
    }

    private static List<ThrowFrame> ReadFrames(BinaryReader r)
    {
        int count = Count(r.Read7BitEncodedInt(), MaxFrames, "frames");
        var frames = new List<ThrowFrame>(count);
        float delta = 0f;
        var at = Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            var flags = (F)r.ReadByte();
            if (flags.HasFlag(F.NewDelta)) delta = r.ReadSingle();
            if (flags.HasFlag(F.NewX)) at.X = r.ReadSingle();
            if (flags.HasFlag(F.NewY)) at.Y = r.ReadSingle();
            if (!(delta >= 0f) || !float.IsFinite(delta) || !float.IsFinite(at.X) || !float.IsFinite(at.Y))
                throw new ReplayFileException($"frame {i} has a time or position that is not a finite number");
            frames.Add(new ThrowFrame(delta, at, flags.HasFlag(F.Left), flags.HasFlag(F.Right), flags.HasFlag(F.Middle), flags.HasFlag(F.Touch), flags.HasFlag(F.Decline)));
        }
        return frames;
    }

    private static int Count(int n, int max, string what) =>
        n < 0 || n > max ? throw new ReplayFileException($"{n} {what}, more than a throw has") : n;

    // ---- the content version ----

    private static (string Root, string Hash)? _contentVersion;
    private static readonly object _contentGate = new();

    /// <summary>Works the content version out on a pool thread, so the frame a throw ends on does not read the content.</summary>
    public static void PrepareContentVersion()
    {
        lock (_contentGate) if (_contentVersion is { } c && c.Root == Application.ContentRoot) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { CurrentContentVersion(); } catch (IOException) { } catch (UnauthorizedAccessException) { } // said when it is needed
        });
    }

    /// <summary>
    /// SHA-256 over what a level is played from: the tables (not the text table), the scenes, and
    /// the templates and meshes under Resources other than the windows'. Computed once per content root.
    /// </summary>
    public static string CurrentContentVersion()
    {
        var root = Application.ContentRoot;
        lock (_contentGate) return _contentVersion is { } c && c.Root == root ? c.Hash : ContentVersionOf(root);
    }

    private static string ContentVersionOf(string root)
    {
        var files = new List<string>();
        void Add(string dir, string pattern)
        {
            if (Directory.Exists(dir)) files.AddRange(Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories));
        }
        Add(Path.Combine(root, "StreamingAssets", "csv"), "*.csv");
        Add(Path.Combine(root, "Scenes"), "*.json");
        Add(Path.Combine(root, "Resources"), "*.json");
        Add(Path.Combine(root, "Resources"), "*.obj");
        var ui = Path.Combine(root, "Resources", "Prefabs", "UI") + Path.DirectorySeparatorChar;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files.Where(f => !f.StartsWith(ui, StringComparison.Ordinal) && Path.GetFileName(f) != "LanguageConfig.csv")
                               .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(root, f)));
        }
        var hash = Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
        _contentVersion = (root, hash);
        return hash;
    }
}
