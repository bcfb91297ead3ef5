using System.Diagnostics;
using System.Globalization;
using Engine.Storage;

// Writes the player store in a loop and prints each write's sequence number once the set has
// returned, so a parent that kills this process knows which writes it may expect on disk.
//
//   StoreProbe <data dir> <first sequence> [<count> [<key prefix>]]
//   StoreProbe --die-at <step> <data dir>     (kills itself at that step of creating the store)
//   StoreProbe --hold-lock <data dir>         (holds the folder's lock until killed or its input ends)
//   StoreProbe --append <data dir> <count> <tag>
//                                             (opens the log and the analytics log, prints "ready",
//                                              waits for a line on its input, then appends count lines to each)
//
// Without a count it writes until killed. Every write goes to one of a few keys of each kind
// (int, float, string) chosen by the sequence number; the store is closed and reopened now and
// then so a kill can also land in opening it.

// The engine tests' product name, so the lock and log files are the ones they look at.
Engine.Core.Application.ProductName = "enginetest";

if (args is ["--die-at", var step, var dir])
{
    PlayerPrefs.StepForTests = at => { if (at == step) Process.GetCurrentProcess().Kill(); };
    PlayerPrefs.Open(dir);
    Console.Out.WriteLine("ERR never reached " + step);
    return 3;
}
if (args is ["--hold-lock", var lockDir])
{
    using var folderLock = DataFolderLock.Acquire(lockDir);
    Console.Out.WriteLine(folderLock.IsHeld ? "locked" : $"ERR not locked: elsewhere={folderLock.IsHeldElsewhere} problem={folderLock.Problem}");
    Console.In.ReadLine();
    return 0;
}
if (args is ["--append", var appendDir, var countText, var tag])
{
    int lines = int.Parse(countText, CultureInfo.InvariantCulture);
    using var analytics = new Engine.Analytics.AnalyticsLog(appendDir);
    using var log = new FileLogSink(appendDir);
    Console.Out.WriteLine("ready");
    Console.In.ReadLine();
    for (int i = 0; i < lines; i++)
    {
        analytics.Append(Engine.Analytics.AnalyticsKind.Design, $"{tag}:{i}");
        log.Write(Engine.Core.LogLevel.Error, $"{tag} {i}"); // an error line is written at once
    }
    return analytics.DroppedCount == 0 && log.IsEnabled ? 0 : 3;
}
if (args.Length < 2 || !long.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out long seq))
{
    Console.Error.WriteLine("usage: StoreProbe <data dir> <first sequence> [<count> [<key prefix>]] | --die-at <step> <data dir>");
    return 2;
}
long count = args.Length > 2 ? long.Parse(args[2], CultureInfo.InvariantCulture) : long.MaxValue;
string prefix = args.Length > 3 ? args[3] : "";
const int ReopenEvery = 40;

Console.Out.WriteLine("start");
PlayerPrefs.Open(args[0]);
if (!Check()) return 3;
for (long n = 0; n < count; n++, seq++)
{
    var key = StoreProbe.Keys.For(prefix, seq);
    switch (StoreProbe.Keys.KindOf(seq))
    {
        case 'i': PlayerPrefs.SetInt(key, (int)seq); break;
        case 'f': PlayerPrefs.SetFloat(key, seq); break;
        default: PlayerPrefs.SetString(key, StoreProbe.Keys.Text(seq)); break;
    }
    if (!Check()) return 3;
    Console.Out.WriteLine(seq.ToString(CultureInfo.InvariantCulture));
    if (n % ReopenEvery == ReopenEvery - 1)
    {
        PlayerPrefs.Close();
        PlayerPrefs.Open(args[0]);
        if (!Check()) return 3;
    }
}
PlayerPrefs.Close();
return 0;

static bool Check()
{
    if (PlayerPrefs.IsPersistent && PlayerPrefs.SetAsidePath == null) return true;
    Console.Out.WriteLine($"ERR persistent={PlayerPrefs.IsPersistent} setAside={PlayerPrefs.SetAsidePath} error={PlayerPrefs.LastError}");
    return false;
}
