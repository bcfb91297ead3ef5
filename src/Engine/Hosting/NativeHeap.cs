using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>Settings of the C heap that the GL driver allocates from.</summary>
internal static class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;

    // glibc's own file name: other C libraries are not asked.
    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    /// <summary>
    /// Keeps freed memory in the process (glibc only). Software GL frees and re-allocates
    /// megabytes every frame; by default glibc hands that back to the kernel and every frame
    /// faults it in again, which costs about as much as the drawing. Anything but glibc on Linux
    /// is left alone.
    /// </summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Keeps = Mallopt(M_TRIM_THRESHOLD, 1 << 30) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Whether the heap was told to keep freed memory.</summary>
    public static bool Keeps { get; private set; }

    // Below glibc's threshold for mapping blocks of their own, so they come from the heap proper
    // and stay in it when freed.
    private const int GrowBlock = 64 * 1024 - 64;
    private static readonly List<IntPtr> _growing = new();

    /// <summary>
    /// Grows the heap to hold <paramref name="bytes"/> more, its pages touched, a block at a time
    /// until <paramref name="budgetMs"/> is spent (at least one), then frees it all; true once done
    /// (at once when the heap does not keep freed memory). The first frames that draw a full level
    /// grow the heap by several megabytes, and each page the kernel first hands out costs a fault
    /// in that frame; done while nothing is shown, those frames find the pages there.
    /// </summary>
    public static unsafe bool Grow(long bytes, double budgetMs)
    {
        if (!Keeps) return true;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long count = bytes / GrowBlock;
        do
        {
            if (_growing.Count >= count) break;
            void* p = NativeMemory.Alloc(GrowBlock);
            new Span<byte>(p, GrowBlock).Clear();
            _growing.Add((IntPtr)p);
        }
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
        if (_growing.Count < count) return false;
        for (int i = _growing.Count - 1; i >= 0; i--) NativeMemory.Free((void*)_growing[i]);
        _growing.Clear();
        return true;
    }
}
