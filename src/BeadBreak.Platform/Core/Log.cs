using System.Collections.Concurrent;

namespace BeadBreak.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The engine's log: info, warning and error lines to standard error and to a log file.
/// The file is written by a background thread so a slow disk never costs a frame.
/// The last lines are also kept in memory, for tests and for the stats line.
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 2000;
    private readonly object gate = new();
    private readonly Queue<LogEntry> recent = new();
    private readonly Func<long> frame;
    private LogFileWriter? file;
    private int warnings, errors;

    public Log(Func<long> frame) => this.frame = frame;

    /// <summary>Echo lines to standard error (on by default; tests turn it off).</summary>
    public bool EchoToConsole { get; set; } = true;

    public int WarningCount { get { lock (gate) return warnings; } }
    public int ErrorCount { get { lock (gate) return errors; } }

    public string? FilePath => file?.Path;

    public void OpenFile(string path)
    {
        file?.Dispose();
        try
        {
            file = new LogFileWriter(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Warning($"Cannot write the log file {path}: {e.Message}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, frame());
        lock (gate)
        {
            if (recent.Count == KeptEntries) recent.Dequeue();
            recent.Enqueue(entry);
            if (level == LogLevel.Warning) warnings++;
            else if (level == LogLevel.Error) errors++;
        }
        string line = Format(entry);
        if (EchoToConsole) Console.Error.WriteLine(line);
        file?.Enqueue(line);
    }

    public static string Format(in LogEntry e)
    {
        string tag = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"[{e.Frame,6}] {tag} {e.Message}";
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public LogEntry[] Entries()
    {
        lock (gate) return recent.ToArray();
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (gate)
            foreach (var e in recent)
                if (e.Level == level && e.Message == message) return true;
        return false;
    }

    public bool ContainsStart(LogLevel level, string prefix)
    {
        lock (gate)
            foreach (var e in recent)
                if (e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(LogLevel level, string message)
    {
        int n = 0;
        lock (gate)
            foreach (var e in recent)
                if (e.Level == level && e.Message == message) n++;
        return n;
    }

    /// <summary>Waits until the file has every line written so far.</summary>
    public void Flush() => file?.Flush();

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }

    private sealed class LogFileWriter : IDisposable
    {
        private readonly BlockingCollection<string> lines = new();
        private readonly StreamWriter writer;
        private readonly Thread thread;
        private readonly ManualResetEventSlim idle = new(true);
        private int pending;

        public LogFileWriter(string path)
        {
            Path = path;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
            thread.Start();
        }

        public string Path { get; }

        public void Enqueue(string line)
        {
            if (lines.IsAddingCompleted) return;
            idle.Reset();
            Interlocked.Increment(ref pending);
            try { lines.Add(line); }
            catch (InvalidOperationException) { Interlocked.Decrement(ref pending); }
        }

        private void Run()
        {
            foreach (string line in lines.GetConsumingEnumerable())
            {
                try
                {
                    writer.WriteLine(line);
                    if (lines.Count == 0) writer.Flush();
                }
                catch (IOException)
                {
                    // The disk went away; the console still has the line.
                }
                if (Interlocked.Decrement(ref pending) == 0) idle.Set();
            }
        }

        public void Flush() => idle.Wait(TimeSpan.FromSeconds(5));

        public void Dispose()
        {
            lines.CompleteAdding();
            thread.Join(TimeSpan.FromSeconds(5));
            try { writer.Dispose(); } catch (IOException) { }
        }
    }
}
