using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Opens a file for appending only. On Linux the file is opened with <c>O_APPEND</c>, so every
/// write lands at the end of the file as it is at that moment: two writers (two processes, or two
/// handles in one) never overwrite each other's lines. .NET's own <see cref="FileMode.Append"/>
/// only seeks to the end once, at opening, and then writes at its own position.
/// </summary>
public static class AppendFile
{
    /// <summary>
    /// Opens (creating when needed) <paramref name="path"/>; the stream is unbuffered, one
    /// <c>Write</c> is one write to the file. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> as <see cref="FileStream"/> would.
    /// </summary>
    public static Stream Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0x1B6 /* 0666, less the umask */);
        if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), path);
        return new LinuxAppendStream(new SafeFileHandle(fd, ownsHandle: true), path);
    }

    // Linux's values (the same on x64 and arm64).
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
    private const int EINTR = 4, EPERM = 1, EACCES = 13;

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern unsafe nint write(SafeFileHandle fd, byte* buffer, nint count);

    private static Exception Error(int errno, string path)
    {
        var message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
        return errno is EACCES or EPERM ? new UnauthorizedAccessException(message) : new IOException(message, errno);
    }

    private sealed class LinuxAppendStream : Stream
    {
        private readonly SafeFileHandle _fd;
        private readonly string _path;

        public LinuxAppendStream(SafeFileHandle fd, string path) { _fd = fd; _path = path; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => !_fd.IsClosed;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> buffer)
        {
            ObjectDisposedException.ThrowIf(_fd.IsClosed, this);
            fixed (byte* start = buffer)
            {
                // A regular file takes the whole write at once; the loop is for signals and short writes.
                int done = 0;
                while (done < buffer.Length)
                {
                    nint n = write(_fd, start + done, buffer.Length - done);
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == EINTR) continue;
                        throw Error(errno, _path);
                    }
                    if (n == 0) throw new IOException($"nothing could be written : '{_path}'");
                    done += (int)n;
                }
            }
        }

        public override void Flush() { } // nothing is buffered here

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _fd.Dispose();
            base.Dispose(disposing);
        }
    }
}
