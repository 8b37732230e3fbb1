/*
 * Records runs of the configured game on a headless host, plays the files back on another host
 * with its own data folder and seed, and compares the results. Record and RecordVisit drive host
 * and recorder frame by frame, end through Finish and return the files that RecordedFiles lists;
 * Play takes one file through ReplayPlayer. Other tests rebuild or damage the bytes of a recorded
 * file and check what the reader and the command line say of it. The tests share one data folder
 * field, and the files must be flushed before they are listed.
 */
using System.Text.Json;
using BeadBreak.Desktop;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Hosting;

/// <summary>
/// Runs recorded as the game records them (the built-in player steering, with keys, a pause, a focus loss and uneven
/// frame steps mixed in), then played back on a fresh host from their files.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so RecordedFiles finds only the recordings
    /// of its own test.
    /// </summary>
    private readonly Persist.DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Uneven steps: per-frame work (the spawner, timers) lands differently than at a steady 60 a second.
    private static readonly float[] Steps = { 1f / 60f, 1f / 60f, 1f / 30f, 1f / 144f, 1f / 60f, 0.05f, 1f / 90f };

    /// <summary>The built-in player's input, with the keys and a pause of a desktop player over it.</summary>
    private sealed class DesktopPlayer(IInputSource inner) : IInputSource
    {
        /// <summary>
        /// Counts the calls to Next and sets the whole key schedule. Record writes to it to jump to
        /// the confirming frame.
        /// </summary>
        public int Frame;

        public InputFrame Next(in InputFrame device)
        {
            // The inner player is asked on each call, even where a key then overrides its answer,
            // so its own state keeps moving with the frames.
            var f = inner.Next(device);
            int k = Frame++;
            // Thirty frames of held key in every 900, alternating in direction: k = 400 to 429
            // steers 1, k = 1300 to 1329 steers -0.6.
            if (k % 900 is >= 400 and < 430) f = f with { Steer = k % 1800 < 900 ? 1f : -0.6f };
            // Pause comes at k = 700 and confirm a hundred frames later, then again at 2200 and
            // 2300.
            if (k % 1500 == 700) f = f with { PausePressed = true };
            if (k % 1500 == 800) f = f with { ConfirmPressed = true };
            return f;
        }
    }

    /// <summary>Plays <paramref name="frames"/> frames of <paramref name="land"/> with recording on, as the game does; the files written.</summary>
    private string[] Record(string land, int frames, ulong seed, int wallet = 0, Action<GameHost, int>? eachFrame = null)
    {
        // The block disposes recorder and host before the files are listed.
        using (var h = new HeadlessHost(folder.Path, seed))
        {
            var host = h.Host;
            using var entered = host.Enter();
            GameApp.Configure(host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
            // Set before the recorder is made and the scene starts, so the first run opens with
            // these coins.
            if (wallet > 0) KivSaveGame.Instance!.IntDatasSet("DuitMulu", wallet);
            // Configure with --autoplay has filled the slot by now. The wrapper goes over that
            // source, so it must be installed after Configure and before the first frame.
            var slot = host.Statics<InputSourceSlot>();
            var player = new DesktopPlayer(slot.Source!);
            slot.Source = player;
            using var recorder = new ReplayRecorder(host, host.GetSingleton<IReplaySubject>()!);
            host.Start(land);
            for (int i = 0; i < frames; i++)
            {
                // Focus is away for the 60 frames from 1200 to 1259, reported between frames and
                // outside the recorder's calls.
                if (i == 1200) host.NotifyFocus(false);
                if (i == 1260) host.NotifyFocus(true);
                if (i == 1320) player.Frame = 800; // the next frame confirms: the pause window's Resume
                // Runs before the frame's input is resolved and before BeginFrame, so a change
                // made here falls between two recorded frames.
                eachFrame?.Invoke(host, i);
                float step = Steps[i % Steps.Length];
                // The order matters: input is set first, then BeginFrame and EndFrame enclose
                // RunFrame. Both get the same step, since playback has only the recorded one to go
                // by.
                host.SetInput(InputSourceSlot.Resolve(host, default));
                recorder.BeginFrame(step);
                host.RunFrame(step);
                recorder.EndFrame();
            }
            Finish(host, recorder);
        }
        return RecordedFiles();
    }

    private static ReplayPlayer Play(string file)
    {
        // An empty folder and a seed that none of the recordings use: whatever the playback gets
        // right must come from the file. There is no --autoplay either, so the built-in player is
        // not asked for.
        using var playFolder = new Persist.DataFolder();
        using var h = new HeadlessHost(playFolder.Path, 99);
        using var entered = h.Host.Enter();
        GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless"], out _)!);
        var player = new ReplayPlayer(h.Host, h.Host.GetSingleton<IReplaySubject>()!, ReplayPlayer.Load(file));
        player.Start();
        // Step plays on until it returns false. The returned player outlives its host, and callers
        // read only its outcome and its loaded replay.
        while (player.Step()) { }
        h.Host.NotifyQuit();
        return player;
    }

    [Theory]
    [InlineData("Darkland")]
    [InlineData("Greenland")]
    [InlineData("Brownland")]
    [InlineData("Greyland")]
    public void ARecordedRunPlaysBackHeadlessToTheSameScoreRowsAndField(string land)
    {
        // 4000 frames take in the pause at 700 and the focus loss at 1200. One visit may hold
        // several runs, each with a file of its own.
        var files = Record(land, 4000, 7, wallet: 40);
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            var player = Play(file);
            Assert.True(player.Matches, player.Mismatch());
            Assert.Equal(land, player.Replay.Header.Scene);
            Assert.True(player.Replay.Result.Rows > 0);
        }
        // The runs were played: balls were spent on blocks, and the keys and the pause are in the log.
        var all = files.Select(ReplayPlayer.Load).ToList();
        // These hold for the visit as a whole, not for each file: a run that ends early may have
        // no pause or focus loss in it.
        Assert.Contains(all, r => r.Result.BallsSpent > 0);
        Assert.Contains(all, r => r.Frames.Any(f => f.Input.PausePressed));
        Assert.Contains(all, r => r.Frames.Any(f => f.Input.Steer != 0f));
        Assert.Contains(all, r => r.Frames.Any(f => f.FocusLosses > 0));
    }

    [Fact]
    public void ARunContinuedWithCoinsPlaysBackFromItsCarriedScore()
    {
        // Longer and richer than the other recordings, so that a run ends and is continued. The
        // filter keeps files whose header says so, and NotEmpty stops the loop below from passing
        // without checking anything.
        var files = Record("Darkland", 9000, 3, wallet: 500);
        var continued = files.Select(f => (File: f, Replay: ReplayPlayer.Load(f)))
            .Where(r => r.Replay.Header.Bools.Any(b => b.Key == "ContinueGame" && b.Value))
            .ToList();
        Assert.NotEmpty(continued);
        foreach (var (file, replay) in continued)
        {
            int carried = replay.Header.Ints.Single(i => i.Key == "ContinueScore").Value;
            Assert.True(carried > 0);
            // The carried score is where the continued run starts counting, so its result can't be
            // lower.
            Assert.True(replay.Result.Score >= carried);
            var player = Play(file);
            Assert.True(player.Matches, player.Mismatch());
        }
    }

    [Fact]
    public void ADifferentStartGivesADifferentResultAndSaysWhatDiffers()
    {
        string file = Record("Darkland", 2500, 11).First();
        var replay = ReplayPlayer.Load(file);
        // Steering mirrored: the same file, checksum and all, but another run.
        var frames = replay.Frames.Select(f => f with { Input = f.Input with { Steer = f.Input.PointerHeld ? 1f : -1f } }).ToArray();
        var bytes = new byte[frames.Length * ReplayFile.FrameBytes];
        ReplayFile.EncodeFrames(frames, bytes);
        string other = Path.Combine(folder.Path, "other.bbr");
        // The old result is stored beside the new frames, and Build gives the file a matching
        // checksum. It therefore loads, and only playing it can show the difference.
        File.WriteAllBytes(other, ReplayFile.Build(replay.Header, bytes, frames.Length, replay.Result));
        var player = Play(other);
        Assert.False(player.Matches);
        string reason = player.Mismatch()!;
        Assert.StartsWith("played back it gave ", reason);
        // The command line prints this reason within a one-line message.
        Assert.DoesNotContain('\n', reason);
    }

    [Fact]
    public void TuningThatArrivesMidRunIsPlayedBackFromTheFrameItArrived()
    {
        // A fetch answering part-way: coins on every chance, in bigger rows, from frame 200 on.
        var files = Record("Darkland", 5000, 17, eachFrame: (host, i) =>
        {
            if (i != 200) return;
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            // Starts from a copy of the built-in values, so the two keys set below are the only
            // ones that differ.
            foreach (var d in TuningKeys.Defaults) values[d.Key] = d.Value;
            values["Darkland" + TuningKeys.CoinProbabilita] = 1.0;
            values["Darkland" + TuningKeys.MaxCoinAmt] = 5L;
            host.GetSystem<RemoteConfig>().SetDefaults(values);
        });
        string key = "Darkland" + TuningKeys.CoinProbabilita;
        static bool Fetched(ReplayTuningChange c) => c.Tuning.Any(t => t.Key == "Darkland" + TuningKeys.CoinProbabilita && t.Value == 1.0);
        // Exactly one run may hold the change: the one being played at frame 200. A frame above 0
        // then shows that it arrived during the run and not at its start.
        var (file, replay) = Assert.Single(files.Select(f => (File: f, Replay: ReplayPlayer.Load(f))), r => r.Replay.TuningChanges.Any(Fetched));
        Assert.True(replay.TuningChanges.First(Fetched).Frame > 0);
        // The run began with the built-in chance; the file has both.
        Assert.NotEqual(1.0, replay.Header.Tuning.Single(t => t.Key == key).Value);
        var player = Play(file);
        Assert.True(player.Matches, player.Mismatch());
    }

    /// <summary>Ends a recorded visit as quitting the game does and waits for its files.</summary>
    private static void Finish(GameHost host, ReplayRecorder recorder)
    {
        // Flush comes last and waits up to ten seconds for the writer. A timeout fails the test
        // here rather than later as a missing file.
        recorder.Finish();
        host.NotifyQuit();
        Assert.True(recorder.Flush(TimeSpan.FromSeconds(10)));
    }

    /// <summary>The replay files in the data folder, oldest first.</summary>
    private string[] RecordedFiles()
    {
        // GetFiles promises no order. The ordinal sort gives oldest first because the names sort
        // by time, and callers rely on it when they take First or skip the first run.
        var files = Directory.GetFiles(Path.Combine(folder.Path, ReplayRecorder.FolderName), "*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>A visit as the command line's built-in player plays it: one land after another, steady steps, nothing else.</summary>
    private string[] RecordVisit(ulong seed, int frames)
    {
        // Unlike Record, this adds no keys, focus loss or coins and uses one step throughout.
        // 18000 frames at 1/60 make five minutes of play.
        using (var h = new HeadlessHost(folder.Path, seed))
        {
            var host = h.Host;
            using var entered = host.Enter();
            GameApp.Configure(host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
            using var recorder = new ReplayRecorder(host, host.GetSingleton<IReplaySubject>()!);
            host.Start("Darkland");
            for (int i = 0; i < frames; i++)
            {
                host.SetInput(InputSourceSlot.Resolve(host, default));
                recorder.BeginFrame(1f / 60f);
                host.RunFrame(1f / 60f);
                recorder.EndFrame();
            }
            Finish(host, recorder);
        }
        return RecordedFiles();
    }

    [Theory]
    [InlineData(980UL)]
    [InlineData(1900UL)]
    public void ALaterRunOfAVisitThatFindsAnAdvertLoadedPlaysBackAsRecorded(ulong seed)
    {
        // The later runs meet the advert the earlier ones left loaded: at their game over the continue-with-an-advert
        // button is live, and the built-in player's tap on it opens an advert that a fresh host would not have had.
        var files = RecordVisit(seed, 18000);
        Assert.True(files.Length >= 3);
        var replays = files.Select(ReplayPlayer.Load).ToList();
        // The flag sits on a run's first frame. The first run is skipped because the point is an
        // advert that an earlier run left behind.
        Assert.Contains(replays.Skip(1), r => (r.Frames[0].Advert & ReplayAdvert.LoadedAtStart) != 0);
        Assert.Contains(replays, r => r.Header.Bools.Any(b => b.Key == "ContinueGame" && b.Value));
        // Each file is played alone on a fresh host, so what a later run inherited from the visit
        // has to come out of its own file.
        foreach (string file in files)
        {
            var player = Play(file);
            Assert.True(player.Matches, $"{Path.GetFileName(file)}: {player.Mismatch()}");
        }
    }

    [Fact]
    public void AFileOfTheFormatBeforeTheAdvertByteIsStillReadAndPlayed()
    {
        string file = Record("Darkland", 2500, 11).First();
        var replay = ReplayPlayer.Load(file);
        // The same run as the previous format wrote it: 21 bytes a frame, nothing of the adverts.
        using var body = new MemoryStream();
        // leaveOpen keeps the stream usable after the writer is disposed, which also flushes it
        // before ToArray.
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // This writes the current version number into the header; it is patched below, once
            // the body is complete.
            ReplayFile.WriteHeader(w, replay.Header);
            w.Write(replay.Frames.Length);
            var one = new byte[ReplayFile.FrameBytes];
            foreach (var f in replay.Frames)
            {
                // Each frame is encoded in today's layout and written without its last byte, which
                // is the advert byte. The buffer is reused, as EncodeFrames fills it anew.
                ReplayFile.EncodeFrames([f], one);
                w.Write(one, 0, ReplayFile.FrameBytes - 1);
            }
            // Tuning changes follow the frames and the result follows them. The reader goes by
            // position, so fields must keep this order and these widths.
            w.Write(replay.TuningChanges.Count);
            foreach (var c in replay.TuningChanges)
            {
                w.Write(c.Frame);
                w.Write(c.Tuning.Count);
                foreach (var e in c.Tuning) { w.Write(e.Key); w.Write(e.Whole); w.Write(e.Value); }
            }
            w.Write(replay.Result.Score);
            w.Write(replay.Result.Rows);
            w.Write(replay.Result.BallsSpent);
            w.Write(replay.Result.FieldChecksum);
            // Only makes room at the end; Resum fills it with the digest.
            w.Write(new byte[ReplayFile.ChecksumBytes]);
        }
        var old = body.ToArray();
        // The version is a 16-bit number after the four bytes of the file mark. It must be patched
        // before Resum, because the checksum covers it.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(old.AsSpan(4), ReplayFile.OldestReadableVersion);
        File.WriteAllBytes(file, Resum(old));

        var read = ReplayPlayer.Load(file);
        Assert.False(read.AdvertsRecorded);
        // Frames compare by value. Clearing Advert on the expected side leaves everything else to
        // match exactly.
        Assert.Equal(replay.Frames.Select(f => f with { Advert = 0 }), read.Frames);
        Assert.Equal(replay.Result, read.Result);
        Assert.Equal(replay.TuningChanges.Count, read.TuningChanges.Count);
        // The first run of a visit: the advert network's own draws give what they gave when it was recorded.
        var player = Play(file);
        Assert.True(player.Matches, player.Mismatch());
    }

    /// <summary>
    /// Pairs a kind of damage with a part of the message it must give. The two foreign formats show
    /// that the checksum is judged before the version: with a renewed checksum the format is named,
    /// without one the file is just damaged.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "a byte of the header", "damaged (its checksum does not match)" },
        { "a byte of the frames", "damaged (its checksum does not match)" },
        { "a byte of the result", "damaged (its checksum does not match)" },
        { "a byte of the checksum", "damaged (its checksum does not match)" },
        { "the last byte cut off", "damaged (its checksum does not match)" },
        { "cut to half", "damaged (its checksum does not match)" },
        { "cut to three bytes", "not a replay file" },
        { "another format, intact", $"of replay format {ReplayFile.FormatVersion + 1}; this game plays format {ReplayFile.FormatVersion}" },
        { "another format, damaged", "damaged (its checksum does not match)" },
        { "a count past its end, intact", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedOrForeignReplayIsRefusedWithItsReason(string damage, string reason)
    {
        string file = Record("Darkland", 600, 5).First();
        var good = File.ReadAllBytes(file);
        // Length of the part the checksum covers, and so also the offset at which the checksum
        // starts.
        int body = good.Length - ReplayFile.ChecksumBytes;
        // The field checksum closes the result and the body, so body - 3 falls inside it, while
        // body - 300 reaches back past the result into the frames. The "intact" cases go through
        // Resum, so they pass the checksum and fail on a later check.
        byte[] bad = damage switch
        {
            "a byte of the header" => Flip(good, 20),
            "a byte of the frames" => Flip(good, body - 300),
            "a byte of the result" => Flip(good, body - 3),
            "a byte of the checksum" => Flip(good, good.Length - 1),
            "the last byte cut off" => good[..^1],
            "cut to half" => good[..(good.Length / 2)],
            "cut to three bytes" => good[..3],
            "another format, intact" => Resum(With(good, 4, ReplayFile.FormatVersion + 1)),
            "another format, damaged" => With(good, 4, ReplayFile.FormatVersion + 1),
            "a count past its end, intact" => Resum(CountPastEnd(good)),
            _ => throw new ArgumentException(damage),
        };
        // Read gives the reason from the bytes alone; its message is then what the command line
        // must print for the same bytes in a file.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bad));
        Assert.Contains(reason, e.Message);

        // The command line: one line and exit code 4, whatever the damage.
        File.WriteAllBytes(file, bad);
        var (code, _, err) = Cli("--headless", "--replay", file);
        Assert.Equal(ReplayCommand.FailedCode, code);
        Assert.Equal($"BeadBreak: the replay {file} cannot be played: {e.Message}", err.TrimEnd('\n'));
    }

    [Fact]
    public void TheCommandLinePlaysAReplayAndPrintsTheRecordedResultAndARefusalOfAMismatch()
    {
        string file = Record("Greenland", 2500, 13).First();
        var replay = ReplayPlayer.Load(file);
        var (code, output, err) = Cli("--headless", "--replay", file, "--stats");
        Assert.True(code == 0, err);
        // The statistics are the last line of the output, so anything printed before them is
        // skipped.
        using var stats = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        var root = stats.RootElement;
        Assert.True(root.GetProperty("replayMatches").GetBoolean());
        Assert.Equal(replay.Result.Score, root.GetProperty("score").GetInt32());
        Assert.Equal(replay.Result.Rows, root.GetProperty("rows").GetInt64());
        Assert.Equal(replay.Result.BallsSpent, root.GetProperty("ballsSpent").GetInt64());
        Assert.Equal(replay.Result.FieldChecksum, root.GetProperty("fieldChecksum").GetUInt64());

        // A file whose recorded score is not what its frames give: refused with the difference.
        var bytes = new byte[replay.Frames.Length * ReplayFile.FrameBytes];
        ReplayFile.EncodeFrames(replay.Frames, bytes);
        // Only the score is raised by one, so the message must name the score and nothing else.
        File.WriteAllBytes(file, ReplayFile.Build(replay.Header, bytes, replay.Frames.Length, replay.Result with { Score = replay.Result.Score + 1 }));
        (code, _, err) = Cli("--headless", "--replay", file);
        Assert.Equal(ReplayCommand.FailedCode, code);
        Assert.Equal($"BeadBreak: the replay {file} does not match: played back it gave score {replay.Result.Score} instead of {replay.Result.Score + 1}", err.TrimEnd('\n'));

        // Another build of the game: refused before anything is played.
        replay.Header.GameVersion = "0.0.1-elsewhere";
        File.WriteAllBytes(file, ReplayFile.Build(replay.Header, bytes, replay.Frames.Length, replay.Result));
        (code, _, err) = Cli("--headless", "--replay", file);
        Assert.Equal(ReplayCommand.FailedCode, code);
        Assert.Contains("cannot be played: it was recorded by version 0.0.1-elsewhere of the game", err);
    }

    [Fact]
    public void TheFolderKeepsTheNewestFiftyAndEveryBestRun()
    {
        string dir = Path.Combine(folder.Path, "pruned");
        Directory.CreateDirectory(dir);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 60; i++)
        {
            string path = Path.Combine(dir, $"Darkland-{i:D3}.bbr");
            // Sixteen bytes with the file mark and a flags byte: pruning has to decide without a
            // readable replay.
            var bytes = new byte[16];
            "BBRP"u8.CopyTo(bytes);
            bytes[ReplayFile.FlagsOffset] = (byte)(i % 20 == 3 ? 1 : 0); // runs 3, 23 and 43 beat the best
            File.WriteAllBytes(path, bytes);
            // One minute apart, so the age order is the same as the number order.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
        }
        ReplayRecorder.Prune(dir, ReplayRecorder.Kept);
        var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Files 10 to 59 are the newest fifty, and 3 stays as a best run, making 51. Best runs 23
        // and 43 count towards the fifty: were they kept on top of it, 8 and 9 would be left too.
        var expected = new[] { "Darkland-003.bbr" }.Concat(Enumerable.Range(10, 50).Select(i => $"Darkland-{i:D3}.bbr")).ToArray();
        Assert.Equal(expected, left);
    }

    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        // Each call gets a data folder of its own, so no settings or saves pass between calls or
        // from the recording.
        using var data = new Persist.DataFolder();
        return BeadBreak.Tests.Desktop.CommandLineTests.Run(BeadBreak.Tests.Desktop.CommandLineTests.NoDisplay, [.. args, "--data-dir", data.Path]);
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy, so the good bytes stay usable. The XOR turns one bit over, which
        // changes the byte whatever it held.
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    private static byte[] With(byte[] b, int at, byte value)
    {
        // At offset 4 this replaces the low byte of the little-endian version and leaves the high
        // byte as it was.
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    private static byte[] Resum(byte[] b)
    {
        // Renews the checksum in the array it is given and returns that same array, so callers
        // pass a copy they own. Any edit to the body must come before this.
        int body = b.Length - ReplayFile.ChecksumBytes;
        System.Security.Cryptography.SHA256.HashData(b.AsSpan(0, body), b.AsSpan(body));
        return b;
    }

    // The frame count follows the header.
    private static byte[] CountPastEnd(byte[] b)
    {
        // The header varies in length, so it is written out again just to measure where the count
        // starts. The assertion proves the offset before anything is overwritten.
        var replay = ReplayFile.Read(b);
        using var header = new MemoryStream();
        using (var w = new BinaryWriter(header, System.Text.Encoding.UTF8, leaveOpen: true)) ReplayFile.WriteHeader(w, replay.Header);
        int at = (int)header.Length;
        Assert.Equal(replay.Frames.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)));
        var c = (byte[])b.Clone();
        // Promises a thousand more frames than the file holds. The checksum is stale until the
        // caller passes the copy to Resum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), replay.Frames.Length + 1000);
        return c;
    }
}
