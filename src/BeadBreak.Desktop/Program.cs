using BeadBreak.Platform;

namespace BeadBreak.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.TryParse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"BeadBreak: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        string dataDir = options.DataDirectory ?? LaunchOptions.DefaultDataDirectory();
        Directory.CreateDirectory(dataDir);
        var host = new GameHost(Path.GetFullPath(dataDir), options.Seed);
        host.Log.OpenFile(Path.Combine(dataDir, "beadbreak.log"));
        string scene = BeadBreak.GameApp.Configure(host, options);
        host.Start(scene);
        var stats = new RunStats();
        long frames = options.Frames ?? long.MaxValue;
        for (long i = 0; i < frames && !host.App.QuitRequested; i++)
        {
            host.RunFrame(1f / 60f);
            stats.FrameDone();
        }
        host.NotifyQuit();
        if (options.Stats) Console.Out.WriteLine(stats.ToJson(host));
        host.Log.Flush();
        host.Dispose();
        return 0;
    }
}
