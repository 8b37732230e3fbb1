using BeadBreak.Platform;

namespace BeadBreak.Server.Tests;

/// <summary>Runs recorded as the game records them (the built-in player steering, headless), and edited copies.</summary>
public static class RecordedRuns
{
    private static readonly Lazy<byte[]> Honest = new(() => Record("Darkland", 1500, 11));

    /// <summary>A file of a real run of Darkland, as the game wrote it.</summary>
    public static byte[] HonestDarkland => (byte[])Honest.Value.Clone();

    public static byte[] Record(string land, int frames, ulong seed)
    {
        string folder = Directory.CreateTempSubdirectory("bb-record-").FullName;
        try
        {
            using (var h = new HeadlessHost(folder, seed))
            {
                var host = h.Host;
                using var entered = host.Enter();
                GameApp.Configure(host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
                using var recorder = new ReplayRecorder(host, host.GetSingleton<IReplaySubject>()!);
                host.Start(land);
                for (int i = 0; i < frames; i++)
                {
                    host.SetInput(InputSourceSlot.Resolve(host, default));
                    recorder.BeginFrame(1f / 60f);
                    host.RunFrame(1f / 60f);
                    recorder.EndFrame();
                }
                recorder.Finish();
                host.NotifyQuit();
                Assert.True(recorder.Flush(TimeSpan.FromSeconds(30)));
            }
            var files = Directory.GetFiles(Path.Combine(folder, ReplayRecorder.FolderName), "*" + ReplayFile.Extension);
            Array.Sort(files, StringComparer.Ordinal);
            Assert.NotEmpty(files);
            return File.ReadAllBytes(files[0]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The file written again after <paramref name="edit"/> changed what it holds, with a checksum that fits.</summary>
    public static byte[] Edited(byte[] file, Func<ReplayFile.Contents, ReplayFile.Contents> edit)
    {
        var c = edit(ReplayFile.Read(file));
        var frames = new byte[c.Frames.Length * ReplayFile.FrameBytes];
        ReplayFile.EncodeFrames(c.Frames, frames);
        return ReplayFile.Build(c.Header, frames, c.Frames.Length, c.Result);
    }
}
