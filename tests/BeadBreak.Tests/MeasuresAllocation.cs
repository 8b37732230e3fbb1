namespace BeadBreak.Tests;

/// <summary>
/// Test classes that count allocated bytes on their thread run alone, after the parallel ones: a collection
/// triggered by another test's thread retires this thread's allocation buffer and shows up as phantom bytes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuresAllocation
{
    public const string Name = "Measures allocation";
}
