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
        try { Mallopt(M_TRIM_THRESHOLD, 1 << 30); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
