/*
 * Checks that the service accepts a posted run only when playing it back gives the recorded
 * result. Most tests take a recorded run, alter it through RecordedRuns.Edited or by hand, post it
 * to a verifying TestService, and then check the status, the refusal text and the number of stored
 * scores. The last ones skip HTTP and call ReplayVerifier or BoundedWorkers directly. Refusal
 * texts are compared word for word or by fragment, so rewording one in the server means changing
 * the tables here.
 */
using System.Net;
using System.Text.Json;
using BeadBreak.Platform;

namespace BeadBreak.Server.Tests;

/// <summary>Posted runs played back by the service with the game's own code.</summary>
public sealed class VerificationTests
{
    /// <summary>
    /// Parses the body whatever the status, so refusals must answer with JSON too. The body is
    /// cloned because the document is disposed on return.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> Post(TestService service, TestPlayer player, string land, long score, byte[] replay)
    {
        var answer = await service.PostScoreAsync(player, land, score, replay);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (answer.StatusCode, json.RootElement.Clone());
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Backends), MemberType = typeof(TestDatabase))]
    public async Task AnHonestRunIsPlayedBackAcceptedAndRankedAsVerified(string backend)
    {
        byte[] run = RecordedRuns.HonestDarkland;
        var recorded = ReplayFile.Read(run).Result;
        // Guards the recording itself: a run with no score or no rows would make the checks below
        // prove little.
        Assert.True(recorded.Score > 0 && recorded.Rows > 0);
        using var db = new TestDatabase(backend);
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");

        var (status, body) = await Post(service, ann, "Darkland", recorded.Score, run);

        Assert.Equal(HttpStatusCode.Created, status);
        Assert.True(body.GetProperty("verified").GetBoolean());
        // The database is new and Ann is its only player, so her run must come first.
        Assert.Equal(1, body.GetProperty("rank").GetInt32());
        var board = await service.GetJsonAsync("/v1/leaderboards/Darkland");
        // The score is cast to long to match GetInt64, so that both tuples have the same type.
        Assert.Equal((ann.Id, (long)recorded.Score, true), (board[0].GetProperty("player").GetString(), board[0].GetProperty("score").GetInt64(), board[0].GetProperty("verified").GetBoolean()));
        // Posted again: one entry still.
        Assert.Equal(HttpStatusCode.OK, (await Post(service, ann, "Darkland", recorded.Score, run)).Status);
        Assert.Equal(1, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Each row pairs a forgery's name, which picks the case in the test's switch, with a fragment
    /// the refusal must contain. The fragment tells which check refused the run, so a forgery
    /// stopped by the wrong check fails the test.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "score edited, checksum made to fit", "does not hold up: played back it gave score" },
        { "score edited, checksum left", "checksum does not match" },
        { "a frame's bytes changed, checksum left", "checksum does not match" },
        { "one input changed", "does not hold up: played back it gave" },
        { "field checksum forged", "field checksum" },
        { "another game version", "game version 0.0.0-other" },
        { "a tuning the service does not know", "tuning this service does not know: Darkland_max_block_val" },
        { "claimed score above the file's", "claims" },
        { "claimed for another land", "not of Greenland" },
        { "not a replay", "cannot be read: it is not a replay file" },
        { "a continued run carrying a score", "continues a run of 100000 points that this service has not verified for this player" },
    };

    /// <summary>
    /// Each case changes one thing and keeps the rest consistent, so that the intended check is the
    /// one reached. All must end in 422 with nothing stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task AForgedRunIsRefusedWithItsReasonAndNotStored(string forgery, string reason)
    {
        byte[] run = RecordedRuns.HonestDarkland;
        var honest = ReplayFile.Read(run);
        // The claim starts out equal to the honest score. Cases that edit the file's score raise
        // the claim by the same amount, so the two still agree.
        int score = honest.Result.Score;
        string land = "Darkland";
        // The result's score sits just before rows, balls spent, field checksum (28 bytes) and the SHA-256 (32).
        int scoreAt = run.Length - 32 - 28;
        byte[] forged;
        switch (forgery)
        {
            case "score edited, checksum made to fit":
                // File and claim both rise by 500 and the checksum fits, so only playing the run
                // back can show that the score is wrong.
                score += 500;
                forged = RecordedRuns.Edited(run, c => c with { Result = c.Result with { Score = score } });
                break;
            case "score edited, checksum left":
                score += 500;
                forged = run;
                // Overwrites the four score bytes in place and leaves the SHA-256 at the end as it
                // was, so the file no longer matches its own checksum.
                BitConverter.TryWriteBytes(forged.AsSpan(scoreAt, 4), score);
                break;
            case "a frame's bytes changed, checksum left":
                forged = run;
                // Ten bytes ahead of the score lies in the data before the result. XOR with 1
                // flips one bit, so the byte is sure to differ whatever it held.
                forged[scoreAt - 10] ^= 0x01;
                break;
            case "one input changed":
                forged = RecordedRuns.Edited(run, c =>
                {
                    // Works on a copy of the array, so the frames handed in keep their recorded
                    // input.
                    var frames = (ReplayFrame[])c.Frames.Clone();
                    // Starts a quarter of the way in, leaving plenty of run for the change to take
                    // effect. With 1000 frames it alters frames 250 to 294; Math.Min stops the
                    // loop at the end of a short run.
                    int at = frames.Length / 4;
                    // A key held hard right for a moment where the run had none.
                    for (int i = at; i < Math.Min(frames.Length, at + 45); i++) frames[i].Input = frames[i].Input with { Steer = 1f };
                    return c with { Frames = frames };
                });
                break;
            case "field checksum forged":
                // XOR with 0xFF flips the low eight bits, so the value always differs from the
                // recorded one while score and rows stay true.
                forged = RecordedRuns.Edited(run, c => c with { Result = c.Result with { FieldChecksum = c.Result.FieldChecksum ^ 0xFF } });
                break;
            case "another game version":
                forged = RecordedRuns.Edited(run, c => { c.Header.GameVersion = "0.0.0-other"; return c; });
                break;
            case "a tuning the service does not know":
                forged = RecordedRuns.Edited(run, c =>
                {
                    // The key must be in the recorded tuning: FindIndex would give -1 otherwise,
                    // and the next line would throw.
                    int i = c.Header.Tuning.FindIndex(t => t.Key == "Darkland_max_block_val");
                    c.Header.Tuning[i] = c.Header.Tuning[i] with { Value = 3 };
                    return c;
                });
                break;
            case "claimed score above the file's":
                forged = run;
                // The file is untouched and still honest; only the claim sent beside it is one
                // point too high.
                score += 1;
                break;
            case "claimed for another land":
                forged = run;
                land = "Greenland";
                break;
            case "a continued run carrying a score":
                forged = RecordedRuns.Edited(run, c =>
                {
                    // Old entries are removed before the new ones are added, so each key is held
                    // once. A save value held twice is a reason for refusal of its own.
                    c.Header.Bools.RemoveAll(b => b.Key == "ContinueGame");
                    c.Header.Ints.RemoveAll(b => b.Key == "ContinueScore");
                    c.Header.Bools.Add(new("ContinueGame", true));
                    // Ann has no verified run of 100000 points in this fresh database, so the run
                    // she claims to continue cannot be found.
                    c.Header.Ints.Add(new("ContinueScore", 100000));
                    return c;
                });
                break;
            default:
                // The "not a replay" row lands here with 2000 zero bytes. A new row whose name
                // matches no case would land here too, and fail on its reason.
                forged = new byte[2000];
                break;
        }
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");

        var (status, body) = await Post(service, ann, land, score, forged);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains(reason, body.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Each row pairs a change to the run's starting state with the full reason expected after the
    /// common prefix. The numbers in the reasons come from the values set in the switch below, so
    /// the two must be changed together.
    /// </summary>
    public static TheoryData<string, string> StartsOutsideTheRules() => new()
    {
        { "a skin the shop does not have", "its skin 9 is not one of the game's skins" },
        { "a skin the save does not own", "its save does not own its skin 1" },
        { "another skin's power", "its power 6 is not the power 2 that skin 1 gives" },
        { "a skin of another land", "its skin 7 plays Greyland, not Darkland" },
        { "no skin but a strong power", "its power 4 is not the starting skin's 1" },
        { "a header skin the save does not have", "its skin and power differ from its save's" },
        { "a wallet below zero", "its wallet is -5, below 0" },
        { "carried coins below zero", "its carried coins is -1, below 0" },
        { "a best score below zero", "its BestScoreDarkland is -3, below 0" },
        { "a carried speed above the land's top", "its carried speed 50 is outside 0 to 8, the land's top speed" },
        { "a save value twice", "its save holds DuitMulu twice" },
    };

    /// <summary>
    /// The recorded result stays as it was and the claim equals it, so the refusal has to come from
    /// the start state. The whole message is compared here, not a fragment.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartsOutsideTheRules))]
    public async Task ARunStartingFromASaveTheGameCouldNotHaveIsRefusedWithItsReason(string start, string reason)
    {
        byte[] run = RecordedRuns.Edited(RecordedRuns.HonestDarkland, c =>
        {
            var h = c.Header;
            switch (start)
            {
                case "a skin the shop does not have": RecordedRuns.Equip(h, 9, 2); break;
                case "a skin the save does not own": RecordedRuns.Equip(h, 1, 2, owned: false); break;
                // Skin 1 goes with power 2, as the expected reason says, so power 6 breaks the
                // pairing although the skin itself is allowed in Darkland.
                case "another skin's power": RecordedRuns.Equip(h, 1, 6); break;
                case "a skin of another land": RecordedRuns.Equip(h, 7, 6); break;
                // Save and header are set to the same power. With only one changed, the run would
                // be refused because the two differ, not because the power is too high.
                case "no skin but a strong power": RecordedRuns.SetInt(h, "EquipmentPower", 4); h.Power = 4; break;
                // Only the header changes while the save keeps its skin, which is the very
                // mismatch this row is about.
                case "a header skin the save does not have": h.Skin = 3; break;
                case "a wallet below zero": RecordedRuns.SetInt(h, "DuitMulu", -5); break;
                case "carried coins below zero": RecordedRuns.SetInt(h, "ContinueCoin", -1); break;
                case "a best score below zero": RecordedRuns.SetInt(h, "BestScoreDarkland", -3); break;
                case "a carried speed above the land's top": RecordedRuns.SetInt(h, "SnakeVertSpeed", 50); break;
                // Adds a second DuitMulu beside the one already in the save, without going through
                // SetInt. This serves the "a save value twice" row.
                default: h.Ints.Add(new("DuitMulu", 7)); break;
            }
            return c;
        });
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");

        var (status, body) = await Post(service, ann, "Darkland", ReplayFile.Read(run).Result.Score, run);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal("the replay's start breaks the game's rules: " + reason, body.GetProperty("error").GetString());
        Assert.Equal(0, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Shows both sides of the equipment rule: a skin of the run's own land passes the start check,
    /// and the power it gives then shapes the playback.
    /// </summary>
    [Fact]
    public async Task ARunWithItsLandsOwnSkinIsAcceptedAndAnotherPowerIsPlayedAsClaimed()
    {
        byte[] run = RecordedRuns.GreenlandWithItsSkin;
        var recorded = ReplayFile.Read(run);
        // Pins the recording to skin 2 with power 2, so the later switch to skin 3 and power 3 is
        // a real change.
        Assert.Equal((2, 2), (recorded.Header.Skin, recorded.Header.Power));
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");

        Assert.Equal(HttpStatusCode.Created, (await Post(service, ann, "Greenland", recorded.Result.Score, run)).Status);
        // Greenland's other skin is within the rules, and the run is played with its power: it no longer ends the same.
        byte[] stronger = RecordedRuns.Edited(run, c => { RecordedRuns.Equip(c.Header, 3, 3); return c; });
        // The claim still equals the file's score, and the start is allowed, so the refusal must
        // come from playback ending differently.
        var (status, body) = await Post(service, ann, "Greenland", recorded.Result.Score, stronger);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("does not hold up", body.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A continued run starts with the points of an earlier one, so it counts only if the same
    /// player already has that earlier run verified. The test posts the continuation with no
    /// earlier run, then with another player's, and last with the player's own.
    /// </summary>
    [Fact]
    public async Task AContinuedRunCountsOnceTheRunItContinuesIsVerifiedForThePlayer()
    {
        var runs = RecordedRuns.DarklandWithContinues.Select(b => (Bytes: b, Contents: ReplayFile.Read(b))).ToList();
        // A carried score above zero marks a run as continued.
        var continued = runs.First(r => ReplayVerifier.CarriedScore(r.Contents.Header) > 0);
        long carried = ReplayVerifier.CarriedScore(continued.Contents.Header);
        // The earlier run must end on exactly the carried points and carry none itself, so that it
        // can be accepted alone.
        var earlier = runs.First(r => r.Contents.Result.Score == carried && ReplayVerifier.CarriedScore(r.Contents.Header) == 0);
        using var db = new TestDatabase("sqlite");
        await using var service = await TestService.StartVerifyingAsync(db.Options());
        var ann = await service.NewPlayerAsync("Ann");
        var bob = await service.NewPlayerAsync("Bob");
        int total = continued.Contents.Result.Score;

        var first = await Post(service, ann, "Darkland", total, continued.Bytes);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, first.Status);
        Assert.Contains($"continues a run of {carried} points", first.Body.GetProperty("error").GetString(), StringComparison.Ordinal);
        // Bob's post succeeds, so the carried score now exists as a verified run in this database,
        // though under another player.
        Assert.Equal(HttpStatusCode.Created, (await Post(service, bob, "Darkland", (int)carried, earlier.Bytes)).Status);
        // Bob's run is not Ann's.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Post(service, ann, "Darkland", total, continued.Bytes)).Status);

        // A second, empty database and service, where none of these runs has been posted.
        using var otherDb = new TestDatabase("sqlite");
        await using var other = await TestService.StartVerifyingAsync(otherDb.Options());
        var cy = await other.NewPlayerAsync("Cy");
        // Order matters: the earlier run has to be accepted before the continuation is posted.
        Assert.Equal(HttpStatusCode.Created, (await Post(other, cy, "Darkland", (int)carried, earlier.Bytes)).Status);
        var accepted = await Post(other, cy, "Darkland", total, continued.Bytes);
        Assert.Equal(HttpStatusCode.Created, accepted.Status);
        Assert.True(accepted.Body.GetProperty("verified").GetBoolean());
        // The board shows the continued run's final score as its top entry, not the earlier run's.
        Assert.Equal(total, (await other.GetJsonAsync("/v1/leaderboards/Darkland"))[0].GetProperty("score").GetInt64());
    }

    /// <summary>
    /// Compares the two ways of playing a run back. The service may leave out what does not affect
    /// the result only if this shortcut ends exactly where full playback does, so code that starts
    /// to influence the result must run in both modes.
    /// </summary>
    [Fact]
    public void PlayingOnlyWhatDecidesTheResultEndsEveryRecordedRunWhereFullPlaybackDoes()
    {
        // A visit cut off by the recording's end may leave a run of no frames, which proves nothing either way.
        var runs = RecordedRuns.SeededVisits.Select(ReplayFile.Read).Where(r => r.Frames.Length > 0).ToList();
        // Fresh and continued runs of more than one land, some of them long.
        Assert.True(runs.Select(r => r.Header.Scene).Distinct().Count() >= 2);
        // These checks keep the comparison from passing on a poor sample: it needs two lands, a
        // continued run and one of at least 4000 frames.
        Assert.Contains(runs, r => ReplayVerifier.CarriedScore(r.Header) > 0);
        Assert.Contains(runs, r => r.Frames.Length >= 4000);
        foreach (var run in runs)
        {
            var full = ReplayVerifier.Play(run, TimeSpan.FromMinutes(1), fullPlayback: true, out var fullResult);
            var verifying = ReplayVerifier.Play(run, TimeSpan.FromMinutes(1), fullPlayback: false, out var verifyingResult);

            // Names the run in a failure, since all runs share one test.
            string what = $"{run.Header.Scene} run of {run.Frames.Length} frames";
            Assert.True(full.Verified, what + ": " + full.Refusal);
            Assert.True(verifying.Verified, what + ": " + verifying.Refusal);
            // Full playback must match the recording, and the shortcut must match full playback,
            // so all three results agree.
            Assert.Equal(run.Result, fullResult);
            Assert.Equal(fullResult, verifyingResult);
        }
    }

    /// <summary>
    /// The run is honest and its claim is right, so the time limit is the only thing that can
    /// refuse it.
    /// </summary>
    [Fact]
    public async Task ARunTakingLongerThanTheLimitToPlayBackIsRefused()
    {
        byte[] run = RecordedRuns.HonestDarkland;
        using var db = new TestDatabase("sqlite");
        var options = db.Options();
        // Zero makes the outcome independent of the machine's speed, as any playback takes longer
        // than that. It must be set before the service is built from these options.
        options.ReplayTimeLimit = TimeSpan.Zero;
        await using var service = await TestService.StartVerifyingAsync(options);
        var ann = await service.NewPlayerAsync("Ann");

        var (status, body) = await Post(service, ann, "Darkland", ReplayFile.Read(run).Result.Score, run);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("took longer than 0 ms", body.GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, await service.Store.CountScoresAsync(CancellationToken.None));
    }

    /// <summary>
    /// Covers both results of ReadTuning: a known key gives a tuning and a null problem, an unknown
    /// key gives null and a problem that names the key.
    /// </summary>
    [Fact]
    public async Task ARunOfAnAddedTuningIsAcceptedOnceTheServiceKnowsIt()
    {
        var tuning = ReplayVerifier.ReadTuning("{\"Darkland_max_block_val\": 3}", out string? problem);
        Assert.Null(problem);
        byte[] run = RecordedRuns.Edited(RecordedRuns.HonestDarkland, c =>
        {
            int i = c.Header.Tuning.FindIndex(t => t.Key == "Darkland_max_block_val");
            // The same edit as in the forgery test, where it was refused as an unknown tuning.
            c.Header.Tuning[i] = c.Header.Tuning[i] with { Value = 3 };
            return c;
        });
        var header = ReplayFile.Read(run);
        // This verifier is given the added tuning. The refusal below speaks of the result and not
        // of the tuning, which shows that the run got past the tuning check.
        using var verifier = new ReplayVerifier(1, 0, TimeSpan.FromMinutes(1), [tuning!]);
        var verdict = await verifier.VerifyAsync(run, new ScoreClaim("Darkland", header.Result.Score, 0), CancellationToken.None);
        // Known now, it is played back: with its blocks' values changed the recorded result no longer holds.
        Assert.Contains("does not hold up", verdict.Refusal, StringComparison.Ordinal);

        Assert.Null(ReplayVerifier.ReadTuning("{\"No_such_key\": 3}", out problem));
        Assert.Contains("No_such_key", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// With one worker and one waiting place, the first job runs, the second waits and the third is
    /// turned away at once. The events make this order certain without any sleeping.
    /// </summary>
    [Fact]
    public async Task AFloodQueuesOnTheWorkersAndIsTurnedAwayBeyondTheLine()
    {
        using var workers = new BoundedWorkers(1, 1);
        using var release = new ManualResetEventSlim();
        var running = new TaskCompletionSource();
        // The job reports that it has started and then blocks, holding the only worker until
        // release is set.
        var first = workers.TryRunAsync(() => { running.SetResult(); release.Wait(); return 1; }, CancellationToken.None);
        // Waits until the first job has the worker. Without this, the second job could be offered
        // while the first was still waiting for its turn.
        await running.Task;
        var second = workers.TryRunAsync(() => 2, CancellationToken.None);
        var third = await workers.TryRunAsync(() => 3, CancellationToken.None);

        Assert.False(third.Ran);
        // InLine counts the running job as well as the waiting one: 1 + 1 = 2. The refused third
        // job adds nothing.
        Assert.Equal(2, workers.InLine);
        Assert.False(second.IsCompleted);
        // Must come before first is awaited, or the job would never finish and the test would
        // hang.
        release.Set();
        Assert.Equal((true, 1), await first);
        Assert.Equal((true, 2), await second);
        Assert.Equal(0, workers.InLine);
        // With the line empty again, new work is taken, so an earlier refusal leaves nothing
        // blocked.
        Assert.Equal((true, 4), await workers.TryRunAsync(() => 4, CancellationToken.None));
    }
}
