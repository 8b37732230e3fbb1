using System.Runtime.InteropServices;
using System.Text;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Persist;

/// <summary>Save files damaged in every way found so far: the game runs on, and what the player had is kept or copied.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The damaged files: each puts something at the save's path; the bytes it wrote, if it wrote a regular file.</summary>
    public static TheoryData<string> Kinds() => new()
    {
        "invalid UTF-8 in a key", "lone surrogate in a key", "lone surrogate in a top-level name", "whole number written as a fraction",
        "duplicate key", "2 MiB file", "named pipe", "folder", "link to a device", "link to a pipe",
    };

    private byte[]? Make(string kind)
    {
        string path = folder.SaveFile;
        byte[]? bytes = kind switch
        {
            "invalid UTF-8 in a key" => Concat(Utf8("{\"kivintdict\": {\"DuitMulu\": 500, "), [0x22, 0xC3, 0x28, 0x22], Utf8(": 3}, \"kivbooldict\": {\"SfxOn\": false}}")),
            "lone surrogate in a key" => Utf8("""{"kivintdict": {"DuitMulu": 500, "x\ud800": 3}, "kivbooldict": {"SfxOn": false}}"""),
            "lone surrogate in a top-level name" => Utf8("""{"kivintdict": {"DuitMulu": 500}, "\udc00z": 1, "kivbooldict": {"SfxOn": false}}"""),
            "whole number written as a fraction" => Utf8("""{"kivintdict": {"DuitMulu": 1234.0, "EquipmentPower": 2}, "kivbooldict": {"SfxOn": false}}"""),
            "duplicate key" => Utf8("""{"kivintdict": {"DuitMulu": 5, "EquipmentPower": 2, "DuitMulu": 500}, "kivbooldict": {"SfxOn": false}}"""),
            "2 MiB file" => Concat(Utf8("{\"kivintdict\": {\"DuitMulu\": 500}, \"pad\": \""), Enumerable.Repeat((byte)'a', 2 << 20).ToArray(), Utf8("\"}")),
            _ => null,
        };
        if (bytes is not null)
        {
            File.WriteAllBytes(path, bytes);
            return bytes;
        }
        switch (kind)
        {
            case "named pipe":
                Assert.Equal(0, MakeFifo(Utf8(path + "\0"), 0x1B6));
                break;
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to a pipe":
                string pipe = Path.Combine(folder.Path, "pipe");
                Assert.Equal(0, MakeFifo(Utf8(pipe + "\0"), 0x1B6));
                File.CreateSymbolicLink(path, pipe);
                break;
            default:
                throw new ArgumentException(kind);
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task ADamagedSaveKeepsWhatWasReadableOrACopyAndTheGameRunsOn(string kind)
    {
        byte[]? original = Make(kind);
        // Today a pipe would hang the start: the load runs where a hang fails the test instead of the run.
        using (var game = await Task.Run(() => new GameOnFolder(folder)).WaitAsync(TimeSpan.FromSeconds(60)))
        {
            var store = game.Store;
            var aside = folder.FilesAside();
            // Nothing at all escapes: the defaults are there whatever was read.
            foreach (string key in new[] { "DuitMulu", "EquipmentPower", "ContinueScore", "ContinueCoin", "SnakeVertSpeed", "TotalSnakesOwn", "Snake Habitation 0" })
                Assert.True(store.IntDatas.ContainsKey(key), key);
            foreach (string key in new[] { "ContinueGame", "SfxOn", "MusicOn", "PlaySignIn" }) Assert.True(store.BoolDatas.ContainsKey(key), key);

            bool readable = store.IntDatas["DuitMulu"] == 500 && !store.BoolDatas["SfxOn"];
            if (kind is "invalid UTF-8 in a key" or "lone surrogate in a key" or "lone surrogate in a top-level name" or "duplicate key")
                Assert.True(readable, "the readable values of the file were not kept");
            if (original is not null)
            {
                // Something could not be taken in: the file as it was is kept under its own name.
                var copy = Assert.Single(aside);
                Assert.Equal(original, File.ReadAllBytes(copy));
            }
            else
            {
                Assert.Single(aside);
                Assert.False(File.Exists(folder.SaveFile) || Directory.Exists(folder.SaveFile));
                Assert.Equal(10, store.IntDatas["DuitMulu"]);
            }
            Assert.Contains(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning && e.Message.Contains(aside[0]));

            store.IntDatasSet("DuitMulu", 777);
            await Task.Run(game.Headless.Quit).WaitAsync(TimeSpan.FromSeconds(60));
        }
        // The game goes on with a sound file of its own.
        var saved = folder.ReadSave();
        Assert.Equal(777, saved.GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
        Assert.False(File.Exists(folder.SaveFile + ".tmp"));
    }

    // What a crash or someone else left under the temporary name the save is written to before its rename.
    [Theory]
    [InlineData(BeadBreak.Tests.Services.FileKind.Regular)]
    [InlineData(BeadBreak.Tests.Services.FileKind.Folder)]
    [InlineData(BeadBreak.Tests.Services.FileKind.LinkToFolder)]
    [InlineData(BeadBreak.Tests.Services.FileKind.Pipe)]
    [InlineData(BeadBreak.Tests.Services.FileKind.LinkToDevice)]
    public async Task WhateverHoldsTheTemporaryNameTheSaveIsStillWritten(BeadBreak.Tests.Services.FileKind kind)
    {
        string temp = folder.SaveFile + ".tmp";
        BeadBreak.Tests.Services.FileKinds.Make(kind, temp);
        using (var game = new GameOnFolder(folder))
        {
            game.Store.IntDatasSet("DuitMulu", 777);
            await Task.Run(game.Headless.Quit).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.DoesNotContain(game.Host.Log.Entries(), e => e.Level == LogLevel.Warning);
        }
        Assert.Equal(777, folder.ReadSave().GetProperty("kivintdict").GetProperty("DuitMulu").GetInt32());
        // A folder there is left as it was; anything else was cleared away; no other temporary file is left behind.
        if (kind is BeadBreak.Tests.Services.FileKind.Folder or BeadBreak.Tests.Services.FileKind.LinkToFolder)
            BeadBreak.Tests.Services.FileKinds.Unchanged(kind, temp);
        else Assert.False(File.Exists(temp));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, SaveFile.FileName + ".tmp-*"));
    }

    [Fact]
    public void OneLoadLogsTwentyWarningsThenACountAndQuotesAtMostEightyCharacters()
    {
        var entries = new StringBuilder();
        for (int i = 0; i < 30; i++) entries.Append($"\"k{i}\": \"{new string('v', 10_000)}\", ");
        folder.WriteSave("{\"kivintdict\": {" + entries + "\"DuitMulu\": 42}}");
        using var game = new GameOnFolder(folder);
        Assert.Equal(42, game.Store.IntDatas["DuitMulu"]);
        var warnings = game.Host.Log.Entries().Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(20, warnings.Count(m => m.Contains("dropped entry")));
        Assert.Single(warnings, m => m.Contains("10 more warnings"));
        // The save file's own path, the key and the reason around at most 80 characters of the value.
        foreach (string m in warnings) Assert.True(m.Length < folder.SaveFile.Length * 2 + 240, m.Length.ToString());
        Assert.Contains(warnings, m => m.Contains(new string('v', 79)) && !m.Contains(new string('v', 80)));
    }

    [Fact]
    public void OnlyTheNewestFiveCopiesAreKept()
    {
        for (int i = 1; i <= 7; i++) File.WriteAllText(folder.SaveFile + $".unreadable-2020010{i}T000000Z", "old " + i);
        folder.WriteSave("not json");
        using var game = new GameOnFolder(folder);
        var names = folder.FilesAside().Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(5, names.Length);
        // The four newest old ones and this start's.
        Assert.Equal(new[] { "20200104", "20200105", "20200106", "20200107" }, names.Take(4).Select(n => n![(SaveFile.FileName.Length + 12)..][..8]));
        Assert.Equal("not json", File.ReadAllText(Assert.Single(folder.FilesAside(), f => !f.Contains("2020010"))));
    }

    [Fact]
    public void AWriteFlushesTheFolderAfterTheRename()
    {
        using var game = new GameOnFolder(folder);
        game.Headless.Quit();
        Assert.True(game.File.WaitForWrites(TimeSpan.FromSeconds(30)));
        Assert.Equal(game.File.WritesCompleted, game.File.FolderFlushes);
        Assert.True(game.File.WritesCompleted > 0);
        Assert.False(LocalFile.FlushFolder(Path.Combine(folder.Path, "no such folder")));
    }
}
