using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>Running totals of the field for the stats line; kept per host, so they add up across reloads of a land.</summary>
public sealed class FieldCounters
{
    public long Rows;
    public long BlocksBroken;
    public long BallsSpent;
    public long BallItemsTaken;
    public long Runs;

    public static FieldCounters Of(GameHost host) => host.Statics<FieldCounters>();
}
