using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace BeadBreak.Tests.Services;

/// <summary>Everything that can stand under a file's name, made for a test.</summary>
public enum FileKind
{
    Nothing,
    Regular,
    Empty,
    Folder,
    Pipe,
    LinkToPipe,
    LinkToFolder,
    LinkToRegular,
    LinkToNothing,
    LinkToDevice,
    Socket,
    UnderAFile,
}

internal static class FileKinds
{
    public const string Content = "[     1] INFO  kept from before\n";
    private static readonly List<Socket> Sockets = new();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    public static void Pipe(string path) => Assert.Equal(0, MakeFifo(Encoding.UTF8.GetBytes(path + "\0"), 0x1B6));

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; returns the path to use (another for <see cref="FileKind.UnderAFile"/>).</summary>
    public static string Make(FileKind kind, string path)
    {
        string other = path + ".target";
        switch (kind)
        {
            case FileKind.Regular: File.WriteAllText(path, Content); break;
            case FileKind.Empty: File.WriteAllBytes(path, []); break;
            case FileKind.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case FileKind.Pipe: Pipe(path); break;
            case FileKind.LinkToPipe:
                Pipe(other);
                File.CreateSymbolicLink(path, other);
                break;
            case FileKind.LinkToFolder:
                Directory.CreateDirectory(other);
                File.CreateSymbolicLink(path, other);
                break;
            case FileKind.LinkToRegular:
                File.WriteAllText(other, Content);
                File.CreateSymbolicLink(path, other);
                break;
            case FileKind.LinkToNothing: File.CreateSymbolicLink(path, other); break;
            case FileKind.LinkToDevice: File.CreateSymbolicLink(path, "/dev/null"); break;
            case FileKind.Socket:
                // Kept bound: a closed socket takes its name away with it.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                lock (Sockets) Sockets.Add(socket);
                break;
            case FileKind.UnderAFile:
                File.WriteAllText(path, Content);
                return Path.Combine(path, "inner");
        }
        return path;
    }

    /// <summary>What <see cref="Make"/> left is still there as it was: nothing was opened over it or replaced.</summary>
    public static void Unchanged(FileKind kind, string path)
    {
        var info = new FileInfo(path);
        switch (kind)
        {
            case FileKind.Folder: Assert.Equal("x", File.ReadAllText(Path.Combine(path, "inside"))); break;
            case FileKind.Pipe: Assert.Equal(UnixKind.Pipe, KindOf(path)); break;
            case FileKind.LinkToPipe: Assert.Equal(UnixKind.Pipe, KindOf(path + ".target")); break;
            case FileKind.LinkToFolder: Assert.Empty(Directory.GetFileSystemEntries(path + ".target")); break;
            case FileKind.LinkToNothing: Assert.False(File.Exists(path + ".target")); break;
            case FileKind.LinkToDevice: Assert.Equal("/dev/null", info.LinkTarget); break;
            case FileKind.Socket: Assert.Equal(UnixKind.Socket, KindOf(path)); break;
        }
    }

    public enum UnixKind { Other, Pipe, Socket }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int directory, byte[] path, int flags, uint mask, byte[] status);

    /// <summary>The kind of what the name itself is, not of a link's target (statx's mode sits 28 bytes in).</summary>
    private static UnixKind KindOf(string path)
    {
        const int WorkingFolder = -100, NoFollow = 0x100;
        var status = new byte[256];
        Assert.Equal(0, StatX(WorkingFolder, Encoding.UTF8.GetBytes(path + "\0"), NoFollow, 0x1, status));
        return (BitConverter.ToUInt16(status, 28) & 0xF000) switch
        {
            0x1000 => UnixKind.Pipe,
            0xC000 => UnixKind.Socket,
            _ => UnixKind.Other,
        };
    }

    /// <summary>Runs <paramref name="open"/> on a worker; fails the test instead of hanging it if the call waits.</summary>
    public static T WithoutWaiting<T>(Func<T> open, string path)
    {
        var task = Task.Run(open);
        if (task.Wait(TimeSpan.FromSeconds(60))) return task.Result;
        // Let the stuck open go, so the test run can end.
        using (var unblock = new FileStream(path, FileMode.Open, FileAccess.ReadWrite)) { }
        throw new Xunit.Sdk.XunitException($"Opening {path} waited.");
    }
}
