namespace BeadBreak.Platform;

/// <summary>
/// What the game tells a replay recorder and player: which scenes are runs, what a run starts from, and its result.
/// The game registers one as a single instance of the host.
/// </summary>
public interface IReplaySubject
{
    /// <summary>The game's version, which a replay must match.</summary>
    string GameVersion { get; }

    /// <summary>Whether a visit of this scene is recorded as a run.</summary>
    bool IsRun(string scene);

    /// <summary>Fills in what the run starts from (save values, tuning in force, skin and power) as the scene is about to be built.</summary>
    void Describe(ReplayHeader header);

    /// <summary>The result so far of the run begun with <paramref name="header"/>: score, rows and balls spent since it began, field checksum.</summary>
    ReplayResult Result(ReplayHeader header);

    /// <summary>Whether <paramref name="result"/> beat the land's best score as it stood when the run began.</summary>
    bool IsBest(ReplayHeader header, in ReplayResult result);

    /// <summary>Goes up whenever the tuning in force may have changed (a fetch activated mid-run): the recorder then notes it.</summary>
    int TuningVersion { get; }

    /// <summary>The tuning in force now.</summary>
    void DescribeTuning(List<ReplayTuning> into);

    /// <summary>Puts <paramref name="tuning"/> in force (a replay, at the frame the recorded run saw it change).</summary>
    void ApplyTuning(IReadOnlyList<ReplayTuning> tuning);

    /// <summary>Puts a fresh host's save values and tuning where the run found them, before its scene is built.</summary>
    void Prepare(ReplayHeader header);
}
