using System.Diagnostics;
using System.Globalization;
using BeadBreak.Fuzz;

// The loaders' fuzzer: seeded mutated save files and tuning caches through the real store and service.
// Usage: dotnet run -c Release --project bench/fuzz -- [--cases N] [--seed N] [--folder DIR]
// Exit code 0 when no case escaped with an exception, lost an original without a copy or left a rule-breaking value in force.
int cases = 100_000, seed = 1;
string? root = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--cases": cases = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--folder": root = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
root = Path.Combine(root ?? Path.GetTempPath(), "beadbreak-fuzz-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    bool clean = true;
    foreach (var run in new Func<FuzzReport>[] { () => SaveFuzz.Run(seed, cases, root), () => CacheFuzz.Run(seed, cases, root) })
    {
        var wall = Stopwatch.StartNew();
        var report = run();
        Console.WriteLine($"{report} in {wall.Elapsed.TotalSeconds:0.0} s");
        clean &= report.Clean;
    }
    Console.WriteLine(clean ? "OK" : "FAIL");
    return clean ? 0 : 1;
}
finally
{
    Directory.Delete(root, recursive: true);
}
