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
/// Reads small files the game keeps or is pointed at, and opens the files it adds lines to, safely: only a regular
/// file (a link is followed to its target), never more than a limit, and without blocking on what is not a file.
/// On Linux and macOS the file is opened without waiting (a named pipe with nobody at its other end would hold the
/// open forever) and its kind is asked of the open handle, so nothing can be swapped in between the look and the use.
/// Elsewhere the managed API is used, after a look at what the path names.
/// </summary>
public static class LocalFile
{
    public const int DefaultLimit = 1 << 20;

    public static LocalFileRead Read(string path, int limit = DefaultLimit)
    {
        try
        {
            if (Unix.Supported)
            {
                try { return Unix.Read(path, limit); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
            return Portable(path, limit);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return new LocalFileRead(LocalFileStatus.Failed, [], e.Message);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to add to its end, making an empty file first when nothing is there (and the
    /// folders above it). Null, with <paramref name="problem"/> saying why, when it is anything but a regular file
    /// (a folder, a named pipe, a device, a socket, a link to one of those) or cannot be opened; it never waits.
    /// </summary>
    public static FileStream? OpenToAppend(string path, out string problem)
    {
        problem = "";
        try
        {
            if (path.Contains('\0'))
            {
                problem = "the path holds a NUL character";
                return null;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Made by a call that never opens what is already there: a pipe or a device under the name is left alone.
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                try { new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose(); }
                catch (IOException) { }
            }
            FileStream? stream = null;
            bool opened = false;
            if (Unix.Supported)
            {
                try
                {
                    stream = Unix.OpenToAppend(path, out problem);
                    opened = true;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
            if (!opened) stream = PortableAppend(path, out problem);
            stream?.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            problem = e.Message;
            return null;
        }
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    /// <summary>
    /// Asks the system to put a folder's entries on disk (after a rename into it), so a power cut leaves either the
    /// old or the new file under the name. Linux only; elsewhere (and if the folder cannot be opened) false.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Unix.FlushFolder(folder); }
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

    private static FileStream? PortableAppend(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return null;
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        if (stream.CanSeek) return stream;
        stream.Dispose();
        problem = "it is not a regular file";
        return null;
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

    /// <summary>
    /// The system's own open and status calls. The open flags differ between Linux and macOS; the kinds in a
    /// status's mode are the same on both.
    /// </summary>
    private static class Unix
    {
        private const int ReadOnly = 0;
        private const int WriteOnly = 1;
        private const int EmptyPath = 0x1000;
        private const uint TypeAndSize = 0x1 | 0x200;
        private const int NoEntry = 2;
        private const int NoReader = 6;
        private const int NotADirectory = 20;
        private const int IsADirectory = 21;

        private const ushort KindMask = 0xF000;
        private const ushort RegularKind = 0x8000;

        public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        // Linux: O_NONBLOCK 0x800, O_CLOEXEC 0x80000; macOS: O_NONBLOCK 0x4, O_CLOEXEC 0x1000000.
        private static int NoWait => OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;

        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct ExtendedStatus
        {
            [FieldOffset(28)] public ushort Mode;
            [FieldOffset(40)] public ulong Size;
        }

        /// <summary>macOS's status of a file (the 64-bit inode layout): only the mode is read, the size comes from the handle.</summary>
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct MacStatus
        {
            [FieldOffset(4)] public ushort Mode;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(byte[] path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int Sync(int fd);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatX(int directory, byte[] path, int flags, uint mask, out ExtendedStatus status);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static extern int MacFileStatus(int fd, out MacStatus status);

        // On Intel Macs the plain name is the old layout with 32-bit inodes; this one has the layout above.
        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static extern int MacFileStatusIntel(int fd, out MacStatus status);

        public static LocalFileRead Read(string path, int limit)
        {
            if (path.Contains('\0')) return new LocalFileRead(LocalFileStatus.Failed, [], "the path holds a NUL character");
            int fd = Open(Name(path), ReadOnly | NoWait);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A missing file or folder on the way means nothing is there; a socket cannot be opened at all.
                if (errno is NoEntry or NotADirectory) return new LocalFileRead(LocalFileStatus.Missing, [], "there is no such file");
                if (errno == NoReader) return new LocalFileRead(LocalFileStatus.NotRegular, [], "it is a socket or a device with nothing behind it, not a regular file");
                return new LocalFileRead(LocalFileStatus.Failed, [], Marshal.GetPInvokeErrorMessage(errno));
            }
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (Kind(fd, out string problem) is not { } kind) return new LocalFileRead(LocalFileStatus.Failed, [], problem);
            if (kind != RegularKind) return new LocalFileRead(LocalFileStatus.NotRegular, [], $"it is {KindName(kind)}, not a regular file");
            if (RandomAccess.GetLength(handle) > limit) return TooLarge(limit);
            return ReadBounded(handle, limit);
        }

        public static FileStream? OpenToAppend(string path, out string problem)
        {
            problem = "";
            int fd = Open(Name(path), WriteOnly | NoWait);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                problem = errno switch
                {
                    // Opened for writing without waiting, a pipe or a socket with nobody reading refuses at once.
                    NoReader => "it is a named pipe or a socket, not a regular file",
                    IsADirectory => "it is a folder, not a file",
                    // It was made just before if nothing was there: what is there is a link to nothing.
                    NoEntry => "it is a link to something that is not there",
                    _ => Marshal.GetPInvokeErrorMessage(errno),
                };
                return null;
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            int? kind = Kind(fd, out problem);
            if (kind != RegularKind)
            {
                handle.Dispose();
                if (kind is { } k) problem = $"it is {KindName(k)}, not a regular file";
                return null;
            }
            return new FileStream(handle, FileAccess.Write, 4096);
        }

        /// <summary>The kind bits of the open file's mode, or null (with the system's reason) when it cannot say.</summary>
        private static int? Kind(int fd, out string problem)
        {
            problem = "";
            int mode;
            if (OperatingSystem.IsLinux())
            {
                if (StatX(fd, [0], EmptyPath, TypeAndSize, out var status) != 0) mode = -1;
                else mode = status.Mode;
            }
            else
            {
                int done = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacFileStatusIntel(fd, out var mac) : MacFileStatus(fd, out mac);
                mode = done != 0 ? -1 : mac.Mode;
            }
            if (mode < 0)
            {
                problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return null;
            }
            return mode & KindMask;
        }

        public static bool FlushFolder(string folder)
        {
            if (folder.Contains('\0')) return false;
            int fd = Open(Name(folder), ReadOnly | NoWait);
            if (fd < 0) return false;
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            return Sync(fd) == 0;
        }

        private static byte[] Name(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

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
