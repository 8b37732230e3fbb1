using BeadBreak.Platform;

namespace BeadBreak.Server.Tests;

/// <summary>Runs recorded as the game records them (the built-in player steering, headless), and edited copies.</summary>
public static class RecordedRuns
{
    private static readonly Lazy<byte[]> Honest = new(() => Record("Darkland", 1500, 11));

    /// <summary>A file of a real run of Darkland, as the game wrote it.</summary>
    public static byte[] HonestDarkland => (byte[])Honest.Value.Clone();

    private static readonly Lazy<byte[][]> Continued = new(() => RecordAll("Darkland", 9000, 3, wallet: 500));

    /// <summary>Every run of a Darkland visit with coins to continue: runs continued from earlier ones among them.</summary>
    public static byte[][] DarklandWithContinues => Continued.Value;

    private static readonly Lazy<byte[][]> Visits = new(() =>
    {
        var all = new List<byte[]>();
        for (ulong seed = 1; seed <= 3; seed++) all.AddRange(RecordAll("Greyland", 9000, seed));
        all.AddRange(DarklandWithContinues);
        return all.ToArray();
    });

    /// <summary>
    /// Every run of three seeded visits from Greyland (the built-in player goes back to the menu after its game overs and
    /// on into other lands) and of the Darkland visit with continues: fresh and continued runs, several lands.
    /// </summary>
    public static byte[][] SeededVisits => Visits.Value;

    public static byte[] Record(string land, int frames, ulong seed) => RecordAll(land, frames, seed)[0];

    private static readonly Lazy<byte[]> Greenland = new(() => Record("Greenland", 1500, 5, skin: 2));

    /// <summary>A run of Greenland with one of its own skins equipped (skin 2, power 2).</summary>
    public static byte[] GreenlandWithItsSkin => (byte[])Greenland.Value.Clone();

    /// <summary>The header's save value <paramref name="key"/> set to <paramref name="value"/> (added when missing).</summary>
    public static void SetInt(ReplayHeader h, string key, int value)
    {
        h.Ints.RemoveAll(e => e.Key == key);
        h.Ints.Add(new(key, value));
    }

    public static void SetBool(ReplayHeader h, string key, bool value)
    {
        h.Bools.RemoveAll(e => e.Key == key);
        h.Bools.Add(new(key, value));
    }

    /// <summary>Equips <paramref name="skin"/> in the header's save with <paramref name="power"/>, owned or not.</summary>
    public static void Equip(ReplayHeader h, int skin, int power, bool owned = true)
    {
        SetInt(h, "currentEquipId", skin);
        SetInt(h, "EquipmentPower", power);
        SetBool(h, skin + "owned", owned);
        h.Skin = skin;
        h.Power = power;
    }

    public static byte[] Record(string land, int frames, ulong seed, int skin) => RecordAll(land, frames, seed, skin: skin)[0];

    public static byte[][] RecordAll(string land, int frames, ulong seed, int wallet = 0, int? skin = null)
    {
        string folder = Directory.CreateTempSubdirectory("bb-record-").FullName;
        try
        {
            using (var h = new HeadlessHost(folder, seed))
            {
                var host = h.Host;
                using var entered = host.Enter();
                GameApp.Configure(host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
                var save = Persist.KivSaveGame.Instance!;
                if (wallet > 0) save.IntDatasSet("DuitMulu", wallet);
                if (skin is { } id)
                {
                    save.IntDatasSet("currentEquipId", id);
                    save.IntDatasSet("EquipmentPower", Scenes.MainScene.Skins[id].Power);
                    save.BoolDatasSet(id + "owned", true);
                }
                using var recorder = new ReplayRecorder(host, host.GetSingleton<IReplaySubject>()!);
                host.Start(land);
                for (int i = 0; i < frames; i++)
                {
                    var input = InputSourceSlot.Resolve(host, default);
                    // With coins to continue, a hard steer now and then runs the snake into blocks, so runs end and are continued.
                    if (wallet > 0 && i % 900 is >= 400 and < 460) input = input with { Steer = i % 1800 < 900 ? 1f : -1f };
                    host.SetInput(input);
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
            return files.Select(File.ReadAllBytes).ToArray();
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
