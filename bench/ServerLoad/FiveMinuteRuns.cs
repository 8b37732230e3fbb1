using System.Collections.Concurrent;
using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak.ServerLoad;

/// <summary>One recorded run: the replay file as the game wrote it (kept on disk), its land, score and length.</summary>
public sealed record RecordedRun(string File, string Land, int Score, int Frames)
{
    public byte[] Bytes => System.IO.File.ReadAllBytes(File);
}

/// <summary>
/// Runs of five minutes (or the length asked for) recorded as the game records them: a land entered with the save's
/// skin set to the land's own first skin (owned, with its power, as the shop leaves it), the built-in player steering,
/// headless at 60 frames a second. A run that ends before the length (a game over) is dropped and the next seed tried;
/// a run still going at the length is cut there, as a quit would cut it, and its file is kept.
/// </summary>
public static class FiveMinuteRuns
{
    public const float FrameDelta = 1f / 60f;

    /// <summary>
    /// Records <paramref name="count"/> runs of <paramref name="frames"/> frames on <paramref name="workers"/> threads,
    /// seeds from 1 on, the lands taken in turn; stops early at <paramref name="cancel"/>. Also says how many seeds were
    /// tried. The files go to <paramref name="folder"/>, so the posting side holds none of them in memory.
    /// </summary>
    public static (List<RecordedRun> Runs, int Tried) Record(int count, int frames, int workers, string folder, CancellationToken cancel)
    {
        var runs = new ConcurrentQueue<RecordedRun>();
        int nextSeed = 0, tried = 0;
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                while (runs.Count < count && !cancel.IsCancellationRequested)
                {
                    int seed = Interlocked.Increment(ref nextSeed);
                    Interlocked.Increment(ref tried);
                    var land = Core.Lands.All[seed % Core.Lands.Count].SceneName;
                    if (RecordOne(land, (ulong)seed, frames) is { } bytes)
                    {
                        string file = Path.Combine(folder, $"{land}-{seed}{ReplayFile.Extension}");
                        File.WriteAllBytes(file, bytes);
                        runs.Enqueue(new RecordedRun(file, land, ReplayFile.Read(bytes).Result.Score, frames));
                    }
                }
            }) { IsBackground = true, Name = "recorder " + w };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        var list = runs.Take(count).ToList();
        return (list, tried);
    }

    /// <summary>The file of the land's run of <paramref name="frames"/> frames for one seed, or null when it ended sooner.</summary>
    public static byte[]? RecordOne(string land, ulong seed, int frames)
    {
        string folder = Directory.CreateTempSubdirectory("bb-load-").FullName;
        try
        {
            bool whole = true;
            using (var h = new HeadlessHost(folder, seed))
            {
                var host = h.Host;
                using var entered = host.Enter();
                GameApp.Configure(host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
                EquipLandSkin(land);
                using var recorder = new ReplayRecorder(host, host.GetSingleton<IReplaySubject>()!);
                host.Start(land);
                for (int f = 0; f < frames; f++)
                {
                    host.SetInput(InputSourceSlot.Resolve(host, default));
                    recorder.BeginFrame(FrameDelta);
                    host.RunFrame(FrameDelta);
                    recorder.EndFrame();
                    if (host.Scenes.ActiveSceneName != land)
                    {
                        whole = false;
                        break;
                    }
                }
                recorder.Finish();
                host.NotifyQuit();
                if (!recorder.Flush(TimeSpan.FromSeconds(30))) return null;
            }
            if (!whole) return null;
            string[] files = Directory.GetFiles(Path.Combine(folder, ReplayRecorder.FolderName), "*" + ReplayFile.Extension);
            if (files.Length != 1) return null;
            byte[] bytes = File.ReadAllBytes(files[0]);
            var c = ReplayFile.Read(bytes);
            return c.Frames.Length == frames ? bytes : null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void EquipLandSkin(string land)
    {
        int habitat = Core.Lands.Find(land)!.Habitat;
        var skin = MainScene.Skins.First(s => s.Habitat == habitat);
        var save = Persist.KivSaveGame.Instance ?? throw new InvalidOperationException("the game made no save store");
        save.IntDatasSet(Snake.BallSnake.EquipIdKey, skin.Id);
        save.IntDatasSet(Run.RunReplays.PowerKey, skin.Power);
        save.BoolDatasSet(skin.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "owned", true);
    }
}
