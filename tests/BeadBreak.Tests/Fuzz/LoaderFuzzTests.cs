using BeadBreak.Fuzz;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Fuzz;

/// <summary>A short seeded run of the loaders' fuzzer; bench/fuzz runs 100,000 of each.</summary>
public sealed class LoaderFuzzTests : IDisposable
{
    private readonly DataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void MutatedSaveFilesNeverEscapeNorLoseTheOriginal()
    {
        var report = SaveFuzz.Run(seed: 9, cases: 400, folder.Path);
        Assert.Equal(400, report.Cases);
        Assert.True(report.Clean, report.ToString());
        // The mutations reach both kinds of damage, not only files read whole.
        Assert.True(report.SetAside > 20 && report.Copied > 20, report.ToString());
    }

    [Fact]
    public void MutatedTuningCachesNeverPutARuleBreakingValueInForce()
    {
        var report = CacheFuzz.Run(seed: 9, cases: 800, folder.Path);
        Assert.Equal(800, report.Cases);
        Assert.True(report.Clean, report.ToString());
    }
}
