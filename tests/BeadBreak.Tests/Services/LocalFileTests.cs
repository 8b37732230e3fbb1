/*
 * Checks that LocalFile reads, and opens for adding lines, only a path that leads to a regular
 * file, and that it keeps to a size limit. The theory makes one kind of entry, reads it, then
 * tries to open the same path for appending, and writes only if a stream came back. The other test
 * tries the limit from both sides and then a device.
 */
using System.Text;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Services;

public sealed class LocalFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("beadbreak-localfile-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException does not fail the test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    // What reading finds, and whether a file to add lines to is opened (or why not), for each kind under the name.
    [Theory]
    [InlineData(FileKind.Nothing, LocalFileStatus.Missing, true, "")]
    [InlineData(FileKind.Regular, LocalFileStatus.Read, true, "")]
    [InlineData(FileKind.Empty, LocalFileStatus.Read, true, "")]
    [InlineData(FileKind.LinkToRegular, LocalFileStatus.Read, true, "")]
    [InlineData(FileKind.Folder, LocalFileStatus.NotRegular, false, "folder")]
    [InlineData(FileKind.Pipe, LocalFileStatus.NotRegular, false, "named pipe")]
    [InlineData(FileKind.LinkToPipe, LocalFileStatus.NotRegular, false, "named pipe")]
    [InlineData(FileKind.LinkToFolder, LocalFileStatus.NotRegular, false, "folder")]
    [InlineData(FileKind.LinkToDevice, LocalFileStatus.NotRegular, false, "character device")]
    [InlineData(FileKind.LinkToNothing, LocalFileStatus.Missing, false, "link to something that is not there")]
    [InlineData(FileKind.Socket, LocalFileStatus.NotRegular, false, "socket")]
    [InlineData(FileKind.UnderAFile, LocalFileStatus.Missing, false, "")]
    public void EachKindUnderTheNameIsReadOrRefusedAtOnceAndOnlyARegularFileIsOpenedToAddTo(FileKind kind, LocalFileStatus read, bool appends, string why)
    {
        string path = FileKinds.Make(kind, Path.Combine(folder, "file"));
        // Opening a named pipe can block until the other end is opened, so both calls go through
        // WithoutWaiting.
        var got = FileKinds.WithoutWaiting(() => LocalFile.Read(path), path);
        Assert.Equal(read, got.Status);
        if (read == LocalFileStatus.Read) Assert.Equal(kind == FileKind.Empty ? "" : FileKinds.Content, Encoding.UTF8.GetString(got.Bytes));
        else Assert.NotEqual("", got.Problem);

        string problem = "";
        var stream = FileKinds.WithoutWaiting(() => LocalFile.OpenToAppend(path, out problem), path);
        // Checked before any line is written, so the opening itself must not have changed the
        // entry.
        FileKinds.Unchanged(kind, path);
        if (!appends)
        {
            Assert.Null(stream);
            Assert.Contains(why, problem);
            // Every text contains an empty one, so for the UnderAFile row only this check demands
            // a reason.
            Assert.NotEqual("", problem);
            return;
        }
        Assert.NotNull(stream);
        // The stream must be closed before the file is read back. A regular file then holds its
        // old content followed by the new line, an empty or new one just the line.
        using (stream) stream.Write("added\n"u8);
        string before = kind is FileKind.Regular or FileKind.LinkToRegular ? FileKinds.Content : "";
        Assert.Equal(before + "added\n", File.ReadAllText(path));
    }

    [Fact]
    public void ReadingStopsAtTheLimitWhateverTheFileIsAndATooLargeFileIsNotRead()
    {
        string path = Path.Combine(folder, "big");
        File.WriteAllBytes(path, new byte[100]);
        // The limit is inclusive: 100 bytes pass a limit of 100. With 99 the result is TooLarge
        // and holds no bytes, not the first 99.
        Assert.Equal(100, LocalFile.Read(path, 100).Bytes.Length);
        var over = LocalFile.Read(path, 99);
        Assert.Equal(LocalFileStatus.TooLarge, over.Status);
        Assert.Empty(over.Bytes);
        // A device that never ends is not a regular file, and nothing is read from it.
        Assert.Equal(LocalFileStatus.NotRegular, LocalFile.Read("/dev/zero").Status);
    }
}
