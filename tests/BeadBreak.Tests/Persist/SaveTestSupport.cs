using System.Text.Json;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Persist;

/// <summary>A data folder that outlives single hosts, so a test can start the game twice on the same save.</summary>
public sealed class DataFolder : IDisposable
{
    public DataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "beadbreak-persist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string SaveFile => System.IO.Path.Combine(Path, BeadBreak.Platform.SaveFile.FileName);

    public void WriteSave(string json) => File.WriteAllText(SaveFile, json);

    public JsonElement ReadSave()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SaveFile));
        return doc.RootElement.Clone();
    }

    /// <summary>Copies and files moved aside, unreadable or partly read (folders too).</summary>
    public string[] FilesAside() =>
        Directory.GetFileSystemEntries(Path, BeadBreak.Platform.SaveFile.FileName + ".unreadable-*")
            .Concat(Directory.GetFileSystemEntries(Path, BeadBreak.Platform.SaveFile.FileName + ".partly-read-*")).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A headless game on a data folder with its app object made, as the game makes it before the first scene.</summary>
public sealed class GameOnFolder : IDisposable
{
    public GameOnFolder(DataFolder folder)
    {
        Headless = new HeadlessHost(folder.Path);
        Headless.Host.Scenes.Register("Empty", static _ => { });
        AppObject.Ensure(Headless.Host);
        Headless.Start("Empty");
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public KivSaveGame Store => Headless.Build(() => KivSaveGame.Instance!);
    public SaveFile File => Host.GetSystem<SaveFile>();

    public void Dispose() => Headless.Dispose();
}
