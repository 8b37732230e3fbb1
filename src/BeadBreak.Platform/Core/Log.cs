using System.Collections.Concurrent;

namespace BeadBreak.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The engine's log: info, warning and error lines to standard error and to a log file.
/// The file is written by a background thread so a slow disk never costs a frame, and kept under a size limit:
/// when a line would take it past the limit it is renamed with ".1" (replacing the older one) and a new file begun.
/// The file is opened as the save file is read (<see cref="LocalFile"/>): without waiting, and only if it is a regular
/// file; anything else under its name (a folder, a named pipe, a device, a link to one) leaves the log without a
/// file, said once on standard error. The last lines are also kept in memory, for tests and for the stats line.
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

    /// <summary>Where echoed lines go: standard error unless a test takes them.</summary>
    internal TextWriter? StandardError { get; set; }

    public int WarningCount { get { lock (gate) return warnings; } }
    public int ErrorCount { get { lock (gate) return errors; } }

    public string? FilePath => file?.Path;

    /// <summary>Starts writing the lines to <paramref name="path"/> as well; never waits, never throws.</summary>
    public void OpenFile(string path, long maxBytes = DefaultMaxFileBytes)
    {
        file?.Dispose();
        file = LogFileWriter.TryOpen(path, Math.Max(1024, maxBytes), FileProblem, out string problem);
        if (file is null) FileProblem($"The log file {path} cannot be used ({problem}); the log goes to standard error only.");
    }

    /// <summary>Something went wrong with the file itself: a warning kept here and always shown on standard error, never put in the file.</summary>
    private void FileProblem(string message) => Write(LogLevel.Warning, message, echo: true, toFile: false, alwaysEcho: true);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An informational line for the file and the kept lines only, not the console (another library's chatter).</summary>
    public void Detail(string message) => Write(LogLevel.Info, message, echo: false);

    public void Write(LogLevel level, string message) => Write(level, message, echo: true);

    private void Write(LogLevel level, string message, bool echo, bool toFile = true, bool alwaysEcho = false)
    {
        var entry = new LogEntry(level, Printable(message), frame());
        lock (gate)
        {
            if (recent.Count == KeptEntries) recent.Dequeue();
            recent.Enqueue(entry);
            if (level == LogLevel.Warning) warnings++;
            else if (level == LogLevel.Error) errors++;
        }
        string line = Format(entry);
        if (echo && (EchoToConsole || alwaysEcho)) (StandardError ?? Console.Error).WriteLine(line);
        if (toFile) file?.Enqueue(line);
    }

    /// <summary>
    /// The message as it may go to a terminal and a file: control characters (a terminal's escape sequences, NUL, a
    /// carriage return on its own) from names and files outside the game are shown as \uXXXX; line feeds and tabs stay.
    /// </summary>
    private static string Printable(string message)
    {
        int i = 0;
        while (i < message.Length && !IsControl(message, i)) i++;
        if (i == message.Length) return message;
        var shown = new System.Text.StringBuilder(message.Length + 16);
        shown.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            if (IsControl(message, i)) shown.Append("\\u").Append(((int)message[i]).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else shown.Append(message[i]);
        }
        return shown.ToString();
    }

    private static bool IsControl(string s, int i)
    {
        char c = s[i];
        if (c is '\n' or '\t') return false;
        if (c == '\r') return i + 1 == s.Length || s[i + 1] != '\n';
        return char.IsControl(c);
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
        private readonly Action<string> problem;
        private readonly Thread thread;
        private readonly ManualResetEventSlim idle = new(true);
        private StreamWriter? writer;
        private long size;
        private long rotateAt;
        private bool moveFailed;
        private bool writeFailed;
        private int pending;

        private LogFileWriter(string path, long maxBytes, Action<string> problem, FileStream stream)
        {
            Path = path;
            this.maxBytes = maxBytes;
            this.problem = problem;
            Use(stream);
            thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        }

        public static LogFileWriter? TryOpen(string path, long maxBytes, Action<string> problem, out string why)
        {
            var stream = LocalFile.OpenToAppend(path, out why);
            if (stream is null) return null;
            var made = new LogFileWriter(path, maxBytes, problem, stream);
            if (made.size >= maxBytes) made.Rotate();
            made.thread.Start();
            return made;
        }

        public string Path { get; }

        private void Use(FileStream stream)
        {
            size = stream.Length;
            rotateAt = maxBytes;
            writer = new StreamWriter(stream);
        }

        /// <summary>
        /// The full file becomes ".1" and a new one is begun. Whatever was buffered goes into the old file first. If
        /// the old file cannot be moved, the lines go on into it and the next try waits for another limit's worth;
        /// if no file can be opened again, the log goes on without one. Either is said once.
        /// </summary>
        private void Rotate()
        {
            try { writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            writer = null;
            string? notMoved = null;
            try { File.Move(Path, Path + ".1", overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { notMoved = e.Message; }

            var stream = LocalFile.OpenToAppend(Path, out string why);
            if (stream is null)
            {
                problem($"The log file {Path} cannot be opened again ({why}); the log goes to standard error only.");
                return;
            }
            Use(stream);
            if (notMoved is null) return;
            rotateAt = size + maxBytes;
            if (moveFailed) return;
            moveFailed = true;
            problem($"The full log file {Path} could not be moved to {Path}.1 ({notMoved}); it grows on.");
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
                WriteLine(line);
                if (Interlocked.Decrement(ref pending) == 0) idle.Set();
            }
        }

        private void WriteLine(string line)
        {
            long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            if (writer is not null && size > 0 && size + bytes > rotateAt) Rotate();
            // Without a file, the console still has the line.
            if (writer is null) return;
            try
            {
                writer.WriteLine(line);
                size += bytes;
                if (lines.Count == 0) writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                if (writeFailed) return;
                writeFailed = true;
                problem($"The log file {Path} could not be written ({e.Message}); its lines may be missing from here on.");
            }
        }

        public void Flush() => idle.Wait(TimeSpan.FromSeconds(5));

        public void Dispose()
        {
            lines.CompleteAdding();
            if (thread.IsAlive) thread.Join(TimeSpan.FromSeconds(5));
            try { writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        }
    }
}
