using System.Globalization;

namespace StoreProbe;

/// <summary>Which key a sequence number writes and what it writes there; the crash tests read the store back with the same rules.</summary>
public static class Keys
{
    public const int PerKind = 3;

    /// <summary>'i', 'f' or 's', taking turns.</summary>
    public static char KindOf(long seq) => (seq % 3) switch { 0 => 'i', 1 => 'f', _ => 's' };

    public static string For(string prefix, long seq) => $"{prefix}{KindOf(seq)}{seq / 3 % PerKind}";

    /// <summary>The sequence number first, then a length that varies so values move between pages.</summary>
    public static string Text(long seq) =>
        seq.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + seq % 26), (int)(seq * 37 % 5000));

    /// <summary>The sequence number a stored string starts with, or -1.</summary>
    public static long SequenceOf(string text)
    {
        int colon = text.IndexOf(':');
        return colon > 0 && long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
    }
}
