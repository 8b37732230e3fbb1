/*
 * Checks that a recorded run, replayed as a ghost beside a live player, shows the same snake as
 * that recording played by itself. RecordBest makes the recording in one data folder, and Player
 * copies it into a second folder before building the host that GhostRun.For reads from. The main
 * test then steps the ghost's host and a separate reference replay in lockstep and compares them.
 * xUnit builds a new instance for each test, so the folders are not shared between tests.
 */
using BeadBreak.Desktop;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Tests.Desktop;

public sealed class GhostRunTests : IDisposable
{
    private readonly BeadBreak.Tests.Persist.DataFolder recorded = new();
    private readonly BeadBreak.Tests.Persist.DataFolder playing = new();

    public void Dispose()
    {
        recorded.Dispose();
        playing.Dispose();
    }

    /// <summary>A run of the built-in player in Darkland, recorded; its file.</summary>
    private string RecordBest()
    {
        using (var h = new HeadlessHost(recorded.Path, 21))
        {
            using var entered = h.Host.Enter();
            GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
            using var recorder = new ReplayRecorder(h.Host, h.Host.GetSingleton<IReplaySubject>()!);
            h.Start("Darkland");
            for (int i = 0; i < 1500; i++)
            {
                h.Host.SetInput(InputSourceSlot.Resolve(h.Host, default));
                recorder.BeginFrame(1f / 60f);
                h.Host.RunFrame(1f / 60f);
                recorder.EndFrame();
            }
            // Finish ends the recording before Flush waits, up to ten seconds, for it to be
            // written; the directory search below depends on the file being there.
            recorder.Finish();
            Assert.True(recorder.Flush(TimeSpan.FromSeconds(10)));
        }
        string file = Assert.Single(Directory.GetFiles(Path.Combine(recorded.Path, ReplayRecorder.FolderName)));
        Assert.True(ReplayPlayer.Load(file).Header.Best);
        return file;
    }

    /// <summary>
    /// Both the recording and the settings must be on disk before the host is built. With ghostOn
    /// false no settings file is written, so the ghost stays at its default.
    /// </summary>
    private HeadlessHost Player(bool ghostOn, string best)
    {
        Directory.CreateDirectory(Path.Combine(playing.Path, ReplayRecorder.FolderName));
        File.Copy(best, Path.Combine(playing.Path, ReplayRecorder.FolderName, Path.GetFileName(best)));
        if (ghostOn) File.WriteAllText(Path.Combine(playing.Path, GameSettings.UserFileName), "{ \"ghostSnake\": true }");
        var h = new HeadlessHost(playing.Path, 5);
        h.Build(() => GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless"], out _)!));
        return h;
    }

    [Fact]
    public void TheGhostFollowsTheLandsBestRunBeadForBeadWithoutTouchingThePlayersRun()
    {
        string best = RecordBest();
        using var h = Player(ghostOn: true, best);
        using var ghost = GhostRun.For(h.Host);
        Assert.NotNull(ghost);
        h.Start("Darkland");
        Assert.True(ghost.Playing);

        // The same file played on its own, frame for frame.
        using var alone = new HeadlessHost();
        alone.Build(() => GameApp.Configure(alone.Host, LaunchOptions.TryParse(["--headless"], out _)!));
        var reference = new ReplayPlayer(alone.Host, alone.Host.GetSingleton<IReplaySubject>()!, ReplayPlayer.Load(best));
        reference.Start();

        // Each pass advances both sides by one frame, the ghost after its host's own step, so the
        // compared positions belong to the same recorded frame.
        for (int frame = 0; frame < 900; frame++)
        {
            h.Step();
            ghost.AfterFrame();
            reference.Step();
            // Compares on frames 149, 299 and so on up to 899, six times in all.
            if (frame % 150 != 149) continue;
            var (count, head) = alone.Build(() => (BallSnake.Instance!.balls.Count, BallSnake.Instance!.balls[0].movementController.Position_Visual));
            // A snake longer than MaxBeads is shown cut to that many beads.
            Assert.Equal(Math.Min(count, GhostRun.MaxBeads), ghost.BeadsShown);
            Assert.Equal(head, ghost.BeadAt(0));
            int shown = h.Build(() => h.Host.Scenes.Roots.Single(r => r.Name == "Ghost").Transform.Children().Count(c => c.GameObject.ActiveSelf));
            Assert.Equal(ghost.BeadsShown, shown);
        }
        // The player never started: the ghost's run went on without them.
        Assert.Equal(0, h.Build(() => BeadBreak.Run.ScoreManager.Instance!.Score));
        // A recording of 900 frames or fewer must have run out by now, so the ghost has to have
        // stopped.
        Assert.True(reference.Replay.Frames.Length > 900 || !ghost.Playing);
    }

    [Fact]
    public void WithoutTheSettingThereIsNoGhost()
    {
        using var h = Player(ghostOn: false, RecordBest());
        Assert.Null(GhostRun.For(h.Host));
    }
}

internal static class TransformChildren
{
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
