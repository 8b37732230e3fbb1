using System.Collections.Concurrent;

namespace BeadBreak.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The engine's log: info, warning and error lines to standard error and to a log file.
/// The file is written by a background thread so a slow disk never costs a frame, and kept under a size limit:
/// when a line would take it past the limit it is renamed with ".1" (replacing the older one) and a new file begun.
/// The last lines are also kept in memory, for tests and for the stats line.
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 2000;

    /// <summary>The largest a log file grows before it is rotated.</summary>
    public const long DefaultMaxFileBytes = 2 << 20;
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

    public void OpenFile(string path, long maxBytes = DefaultMaxFileBytes)
    {
        file?.Dispose();
        try
        {
            file = new LogFileWriter(path, Math.Max(1024, maxBytes));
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

    /// <summary>An informational line for the file and the kept lines only, not the console (another library's chatter).</summary>
    public void Detail(string message) => Write(LogLevel.Info, message, echo: false);

    public void Write(LogLevel level, string message) => Write(level, message, echo: true);

    private void Write(LogLevel level, string message, bool echo)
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
        if (echo && EchoToConsole) Console.Error.WriteLine(line);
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
        private readonly long maxBytes;
        private StreamWriter writer;
        private long size;
        private readonly Thread thread;
        private readonly ManualResetEventSlim idle = new(true);
        private int pending;

        public LogFileWriter(string path, long maxBytes)
        {
            Path = path;
            this.maxBytes = maxBytes;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            writer = Open();
            if (size >= maxBytes) Rotate();
            thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
            thread.Start();
        }

        public string Path { get; }

        private StreamWriter Open()
        {
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            size = stream.Length;
            return new StreamWriter(stream);
        }

        private void Rotate()
        {
            writer.Dispose();
            try { File.Move(Path, Path + ".1", overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            writer = Open();
        }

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
                    long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                    if (size > 0 && size + bytes > maxBytes) Rotate();
                    writer.WriteLine(line);
                    size += bytes;
                    if (lines.Count == 0) writer.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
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
