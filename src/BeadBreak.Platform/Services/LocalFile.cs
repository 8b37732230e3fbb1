using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace BeadBreak.Platform;

public enum LocalFileStatus
{
    /// <summary>The bytes were read.</summary>
    Read,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>Something is there that is not a regular file (a folder, a named pipe, a device, a socket).</summary>
    NotRegular,

    /// <summary>A regular file larger than the limit.</summary>
    TooLarge,

    /// <summary>The system refused to open or read it.</summary>
    Failed,
}

/// <summary>The outcome of <see cref="LocalFile.Read"/>: the bytes, or why there are none.</summary>
public readonly record struct LocalFileRead(LocalFileStatus Status, byte[] Bytes, string Problem)
{
    public bool Ok => Status == LocalFileStatus.Read;
}

/// <summary>
/// Reads small files the game keeps or is pointed at, safely: only a regular file (a link is followed to its
/// target), never more than a limit, and without blocking on what is not a file. On Linux the file is opened
/// without waiting (a named pipe without a writer would hold the open forever) and its kind is asked of the open
/// handle, so nothing can be swapped in between the look and the read.
/// </summary>
public static class LocalFile
{
    public const int DefaultLimit = 1 << 20;

    public static LocalFileRead Read(string path, int limit = DefaultLimit)
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                try { return Linux.Read(path, limit); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
            return Portable(path, limit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return new LocalFileRead(LocalFileStatus.Failed, [], e.Message);
        }
    }

    /// <summary>
    /// Asks the system to put a folder's entries on disk (after a rename into it), so a power cut leaves either the
    /// old or the new file under the name. Linux only; elsewhere (and if the folder cannot be opened) false.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Linux.FlushFolder(folder); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static LocalFileRead Portable(string path, int limit)
    {
        if (Directory.Exists(path)) return new LocalFileRead(LocalFileStatus.NotRegular, [], "it is a folder, not a file");
        var info = new FileInfo(path);
        if (!info.Exists) return new LocalFileRead(LocalFileStatus.Missing, [], "there is no such file");
        if (info.Length > limit) return TooLarge(limit);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        return ReadBounded(stream.SafeFileHandle, limit);
    }

    private static LocalFileRead TooLarge(int limit) =>
        new(LocalFileStatus.TooLarge, [], $"it is larger than {limit} bytes");

    /// <summary>Reads at most <paramref name="limit"/> bytes; one more byte means too large, whatever the size said.</summary>
    private static LocalFileRead ReadBounded(SafeFileHandle handle, int limit)
    {
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        int filled = 0;
        long offset = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > limit) return TooLarge(limit);
                Array.Resize(ref buffer, (int)Math.Min((long)limit + 1, buffer.Length * 2L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(filled), offset);
            if (n <= 0) break;
            filled += n;
            offset += n;
        }
        if (filled > limit) return TooLarge(limit);
        return new LocalFileRead(LocalFileStatus.Read, buffer.AsSpan(0, filled).ToArray(), "");
    }

    private static class Linux
    {
        private const int ReadOnly = 0;
        private const int NonBlocking = 0x800;
        private const int CloseOnExec = 0x80000;
        private const int EmptyPath = 0x1000;
        private const uint TypeAndSize = 0x1 | 0x200;
        private const int NoEntry = 2;
        private const int NotADirectory = 20;

        private const ushort KindMask = 0xF000;
        private const ushort RegularKind = 0x8000;

        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct ExtendedStatus
        {
            [FieldOffset(28)] public ushort Mode;
            [FieldOffset(40)] public ulong Size;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(byte[] path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Sync(int fd);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatX(int directory, byte[] path, int flags, uint mask, out ExtendedStatus status);

        public static LocalFileRead Read(string path, int limit)
        {
            if (path.Contains('\0')) return new LocalFileRead(LocalFileStatus.Failed, [], "the path holds a NUL character");
            byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            int fd = Open(name, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A socket cannot be opened at all; a missing file or folder on the way means nothing is there.
                if (errno is NoEntry or NotADirectory) return new LocalFileRead(LocalFileStatus.Missing, [], "there is no such file");
                return new LocalFileRead(LocalFileStatus.Failed, [], Marshal.GetPInvokeErrorMessage(errno));
            }
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (StatX(fd, [0], EmptyPath, TypeAndSize, out var status) != 0)
                return new LocalFileRead(LocalFileStatus.Failed, [], Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            int kind = status.Mode & KindMask;
            if (kind != RegularKind) return new LocalFileRead(LocalFileStatus.NotRegular, [], $"it is {KindName(kind)}, not a regular file");
            if (status.Size > (ulong)limit) return TooLarge(limit);
            return ReadBounded(handle, limit);
        }

        public static bool FlushFolder(string folder)
        {
            if (folder.Contains('\0')) return false;
            int fd = Open(System.Text.Encoding.UTF8.GetBytes(folder + "\0"), ReadOnly | CloseOnExec);
            if (fd < 0) return false;
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            return Sync(fd) == 0;
        }

        private static string KindName(int kind) => kind switch
        {
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "something",
        };
    }
}
