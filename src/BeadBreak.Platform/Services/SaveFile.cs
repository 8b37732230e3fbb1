using System.Buffers;
using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>
/// The key-value save file: one JSON object in <c>save.json</c> in the data folder, each entry a named dictionary.
/// The file is read once, on first use. Saving snapshots the entries on the caller's thread and hands the bytes
/// to a background writer, which writes a temporary file beside the save, flushes it to disk, renames it over
/// the old one and flushes the folder, so a crash or a power cut mid-write leaves the previous save whole.
/// Nothing the player had is lost to damage: a file that cannot be read at all (any error, anything but a regular
/// file, more than <see cref="MaxFileBytes"/>) is moved aside under a timestamped name and loading falls back;
/// a file read only in part (an entry of the wrong type, a name that is not text, a key twice) is copied aside
/// before anything can be written over it. The newest <see cref="KeptCopies"/> such files are kept.
/// </summary>
public sealed class SaveFile : EngineSystem
{
    public const string FileName = "save.json";
    public const int MaxFileBytes = LocalFile.DefaultLimit;
    public const int KeptCopies = 5;
    public const int MaxWarningsPerLoad = 20;
    public const int QuotedChars = 80;
    public const string UnreadableSuffix = ".unreadable-";
    public const string PartlyReadSuffix = ".partly-read-";

    private readonly object gate = new();
    private readonly Dictionary<string, JsonElement> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> unwritable = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim idle = new(true);
    private bool loaded;
    private byte[]? pendingBytes;
    private bool writerRunning;
    private int batchDepth;
    private bool batchChanged;
    private int writesCompleted;
    private int folderFlushes;
    private byte[]? readBytes;
    private string? keptAsideAs;
    private bool copyFailed;
    private volatile bool writesRefused;
    private int warningsThisLoad;
    private int warningsHeldBack;

    public string Path { get; private set; } = "";

    /// <summary>Names the files kept aside; the wall clock by default.</summary>
#pragma warning disable RS0030 // The clock itself: the one place that reads the wall clock.
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;
#pragma warning restore RS0030

    /// <summary>Test seam: runs after the temporary file is on disk and before the rename.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>Completed background writes (tests and diagnostics).</summary>
    public int WritesCompleted => Volatile.Read(ref writesCompleted);

    /// <summary>Writes after which the folder itself was flushed to disk (tests and diagnostics).</summary>
    public int FolderFlushes => Volatile.Read(ref folderFlushes);

    /// <summary>Where the file read at start-up went, when it was moved or copied aside; null otherwise.</summary>
    public string? KeptAsideAs => keptAsideAs;

    protected override void OnAttached() => Path = System.IO.Path.Combine(Host.DataDirectory, FileName);

    /// <summary>The integer dictionary stored under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public Dictionary<string, int> LoadIntDictionary(string key, Dictionary<string, int> fallback) =>
        LoadDictionary(key, fallback, "a 32-bit integer", static (JsonElement e, out int v) =>
        {
            v = 0;
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
        });

    /// <summary>The boolean dictionary stored under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public Dictionary<string, bool> LoadBoolDictionary(string key, Dictionary<string, bool> fallback) =>
        LoadDictionary(key, fallback, "a boolean", static (JsonElement e, out bool v) =>
        {
            v = e.ValueKind == JsonValueKind.True;
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
        });

    /// <summary>
    /// Loads made until the scope ends count as one: at most <see cref="MaxWarningsPerLoad"/> warnings about
    /// the file are logged, then one line with the number held back.
    /// </summary>
    public LoadScope BeginLoad()
    {
        warningsThisLoad = 0;
        warningsHeldBack = 0;
        return new LoadScope(this);
    }

    public readonly struct LoadScope : IDisposable
    {
        private readonly SaveFile? file;

        internal LoadScope(SaveFile file) => this.file = file;

        public void Dispose() => file?.ReportHeldBack();
    }

    private void ReportHeldBack()
    {
        if (warningsHeldBack > 0)
            Host.Log.Warning($"The save file {Path}: {warningsHeldBack} more warnings like these were not shown.");
        warningsThisLoad = 0;
        warningsHeldBack = 0;
    }

    private void Warn(string message)
    {
        if (warningsThisLoad++ < MaxWarningsPerLoad) Host.Log.Warning(message);
        else warningsHeldBack++;
    }

    /// <summary>
    /// At most <see cref="QuotedChars"/> characters of a value from the file, on one line, for a log message.
    /// </summary>
    public static string Quote(string text)
    {
        int length = Math.Min(text.Length, QuotedChars);
        if (length < text.Length && length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        var shown = new System.Text.StringBuilder(length + 32);
        for (int i = 0; i < length; i++) shown.Append(char.IsControl(text[i]) ? ' ' : text[i]);
        if (length < text.Length) shown.Append($"... ({text.Length} characters)");
        return shown.ToString();
    }

    public void Save(string key, Dictionary<string, int> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var name in SortedKeys(values.Keys)) w.WriteNumber(name, values[name]);
            w.WriteEndObject();
        }
        Store(key, buffer);
    }

    public void Save(string key, Dictionary<string, bool> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var name in SortedKeys(values.Keys)) w.WriteBoolean(name, values[name]);
            w.WriteEndObject();
        }
        Store(key, buffer);
    }

    /// <summary>Waits until every save handed over so far is on disk; false if <paramref name="timeout"/> ran out first.</summary>
    public bool WaitForWrites(TimeSpan timeout) => idle.Wait(timeout);

    protected internal override void Shutdown()
    {
        ReportHeldBack();
        if (!WaitForWrites(TimeSpan.FromSeconds(10))) Host.Log.Warning($"The save file {Path} was still being written at shutdown.");
    }

    private delegate bool ReadEntry<T>(JsonElement element, out T value);

    private Dictionary<string, T> LoadDictionary<T>(string key, Dictionary<string, T> fallback, string expected, ReadEntry<T> read)
    {
        EnsureLoaded();
        JsonElement stored;
        lock (gate)
            if (!entries.TryGetValue(key, out stored)) return fallback;
        if (stored.ValueKind != JsonValueKind.Object)
        {
            lock (gate) entries.Remove(key);
            PartlyRead($"\"{key}\" is not an object", $"\"{key}\" starts from its fallback");
            return fallback;
        }
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        try
        {
            foreach (var p in stored.EnumerateObject()) ReadOne(p, key, expected, read, result);
        }
        catch (Exception e)
        {
            // Whatever the reader trips over: what was read stays, the rest falls back, the file is kept.
            PartlyRead($"\"{key}\" could not be read to its end: {Quote(e.Message)}", "the rest starts from its fallback");
        }
        return result;
    }

    private void ReadOne<T>(JsonProperty p, string key, string expected, ReadEntry<T> read, Dictionary<string, T> result)
    {
        if (!JsonText.TryName(p, out string? name))
        {
            Warn($"Save file {Path}: dropped an entry of \"{key}\" whose name is not valid text.");
            PartlyRead($"an entry of \"{key}\" has a name that is not valid text", null);
            return;
        }
        if (!read(p.Value, out T value))
        {
            Warn($"Save file {Path}: dropped entry \"{Quote(name)}\" of \"{key}\": {Quote(JsonText.RawText(p.Value))} is not {expected}.");
            PartlyRead($"entry \"{Quote(name)}\" of \"{key}\" is not {expected}", null);
            return;
        }
        if (result.TryAdd(name, value)) return;
        result[name] = value;
        Warn($"Save file {Path}: \"{Quote(name)}\" appears more than once in \"{key}\"; the last value, {Quote(JsonText.RawText(p.Value))}, is kept.");
        PartlyRead($"\"{Quote(name)}\" appears more than once in \"{key}\"", null);
    }

    /// <summary>Whether every name and text inside <paramref name="element"/> is valid text (the reader checks only when asked).</summary>
    private static bool IsWritable(JsonElement element)
    {
        try
        {
            return Check(element);
        }
        catch (Exception)
        {
            return false;
        }

        static bool Check(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!Check(p.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!Check(item)) return false;
                    return true;
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                default:
                    return true;
            }
        }
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var file = LocalFile.Read(Path, MaxFileBytes);
        if (file.Status == LocalFileStatus.Missing) return;
        if (!file.Ok)
        {
            // Moved aside too: the next save would otherwise replace what may still be recovered by hand.
            SetAside(file.Problem);
            return;
        }
        readBytes = file.Bytes;
        try
        {
            using var doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(file.Bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("not a JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!JsonText.TryName(p, out string? name))
                {
                    Warn($"Save file {Path}: dropped an entry whose name is not valid text.");
                    PartlyRead("an entry has a name that is not valid text", null);
                    continue;
                }
                var value = p.Value.Clone();
                if (!IsWritable(value))
                {
                    // Entries are written back as they were read: one that cannot be written is left out of the
                    // next save (unless a dictionary read from it replaces it), so the file is copied first.
                    lock (gate) unwritable.Add(name);
                    Warn($"Save file {Path}: \"{Quote(name)}\" holds text that is not valid.");
                    PartlyRead($"\"{Quote(name)}\" holds text that is not valid", null);
                }
                bool twice;
                lock (gate)
                {
                    twice = entries.ContainsKey(name);
                    entries[name] = value;
                }
                if (twice)
                {
                    Warn($"Save file {Path}: \"{Quote(name)}\" appears more than once; the last one is kept.");
                    PartlyRead($"\"{Quote(name)}\" appears more than once", null);
                }
            }
        }
        catch (Exception e)
        {
            // Any failure to parse, whatever its type: the file is kept and the game starts from defaults.
            SetAside(Quote(e.Message));
        }
    }

    /// <summary>The file read at start-up could not be read at all: it is moved out of the way and the game starts from defaults.</summary>
    private void SetAside(string reason)
    {
        lock (gate)
        {
            entries.Clear();
            unwritable.Clear();
        }
        readBytes = null;
        string aside = FreeName(UnreadableSuffix);
        try
        {
            try
            {
                File.Move(Path, aside);
            }
            catch (IOException) when (Directory.Exists(Path))
            {
                Directory.Move(Path, aside);
            }
            keptAsideAs = aside;
            Host.Log.Warning($"The save file {Path} could not be read ({reason}); it was kept as {aside} and the game starts from defaults.");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Never written over: this run's progress is not saved rather than the old file lost.
            writesRefused = true;
            Host.Log.Warning($"The save file {Path} could not be read ({reason}) and could not be moved aside ({e.Message}); the game starts from defaults and will not write over it.");
        }
    }

    /// <summary>
    /// Part of the file could not be taken in: a copy of the file as it was read is kept before any save can drop
    /// the rest. Once per start; later reasons only add their warning.
    /// </summary>
    private void PartlyRead(string reason, string? outcome)
    {
        string tail = outcome is null ? "" : $"; {outcome}";
        if (keptAsideAs is not null || copyFailed)
        {
            if (outcome is not null) Warn($"The save file {Path} was only partly read ({reason}){tail}.");
            return;
        }
        string copy = FreeName(PartlyReadSuffix);
        try
        {
            using (var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(readBytes ?? []);
                fs.Flush(flushToDisk: true);
            }
            keptAsideAs = copy;
            Host.Log.Warning($"The save file {Path} was only partly read ({reason}); a copy of it was kept as {copy}{tail}.");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            copyFailed = true;
            writesRefused = true;
            Host.Log.Warning($"The save file {Path} was only partly read ({reason}) and no copy could be kept ({e.Message}){tail}; it will not be written over.");
        }
    }

    private string FreeName(string suffix)
    {
        string stamp = Clock().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string name = Path + suffix + stamp;
        for (int n = 1; File.Exists(name) || Directory.Exists(name) || IsLink(name); n++) name = Path + suffix + stamp + "-" + n;
        return name;
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Keeps the newest <see cref="KeptCopies"/> files set aside or copied; older ones go (folders are left alone).</summary>
    private void Prune()
    {
        try
        {
            string folder = System.IO.Path.GetDirectoryName(Path)!;
            string prefix = System.IO.Path.GetFileName(Path);
            var kept = new List<(string Stamp, int Serial, string Path)>();
            foreach (string entry in Directory.EnumerateFileSystemEntries(folder, prefix + ".*"))
            {
                string name = System.IO.Path.GetFileName(entry);
                string? rest = name.StartsWith(prefix + UnreadableSuffix, StringComparison.Ordinal) ? name[(prefix.Length + UnreadableSuffix.Length)..]
                    : name.StartsWith(prefix + PartlyReadSuffix, StringComparison.Ordinal) ? name[(prefix.Length + PartlyReadSuffix.Length)..]
                    : null;
                if (rest is null) continue;
                int dash = rest.IndexOf('-');
                int serial = 0;
                if (dash >= 0 && !int.TryParse(rest.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out serial)) continue;
                kept.Add((dash >= 0 ? rest[..dash] : rest, serial, entry));
            }
            if (kept.Count <= KeptCopies) return;
            kept.Sort(static (a, b) =>
            {
                int c = string.CompareOrdinal(b.Stamp, a.Stamp);
                return c != 0 ? c : b.Serial.CompareTo(a.Serial);
            });
            for (int i = KeptCopies; i < kept.Count; i++)
            {
                if (Directory.Exists(kept[i].Path) && !IsLink(kept[i].Path)) continue;
                File.Delete(kept[i].Path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"Old copies of the save file beside {Path} could not be removed: {e.Message}");
        }
    }

    private static List<string> SortedKeys(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Saves made until the returned scope is disposed reach the disk as one write, so a crash between them
    /// cannot leave a file with some of them and not the others.
    /// </summary>
    public WriteBatch BeginBatch()
    {
        lock (gate) batchDepth++;
        return new WriteBatch(this);
    }

    public readonly struct WriteBatch : IDisposable
    {
        private readonly SaveFile? file;

        internal WriteBatch(SaveFile file) => this.file = file;

        public void Dispose() => file?.EndBatch();
    }

    private void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0 || --batchDepth > 0 || !batchChanged) return;
            batchChanged = false;
        }
        HandOver();
    }

    private void Store(string key, ArrayBufferWriter<byte> buffer)
    {
        EnsureLoaded();
        using (var doc = JsonDocument.Parse(buffer.WrittenMemory))
        {
            lock (gate)
            {
                entries[key] = doc.RootElement.Clone();
                unwritable.Remove(key);
                if (batchDepth > 0)
                {
                    batchChanged = true;
                    return;
                }
            }
        }
        HandOver();
    }

    private void HandOver()
    {
        lock (gate)
        {
            pendingBytes = Serialize();
            idle.Reset();
            if (writerRunning) return;
            writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.WriteLoop(), this, preferLocal: false);
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var name in SortedKeys(entries.Keys))
            {
                if (unwritable.Contains(name)) continue;
                w.WritePropertyName(name);
                entries[name].WriteTo(w);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenMemory.ToArray();
    }

    // Writes the newest snapshot until none is waiting; snapshots handed over meanwhile replace each other.
    private void WriteLoop()
    {
        while (true)
        {
            byte[]? bytes;
            lock (gate)
            {
                bytes = pendingBytes;
                pendingBytes = null;
                if (bytes is null)
                {
                    writerRunning = false;
                    idle.Set();
                    return;
                }
            }
            try
            {
                WriteAtomically(bytes);
                Interlocked.Increment(ref writesCompleted);
            }
            catch (Exception e)
            {
                Host.Log.Warning($"Writing the save file {Path} failed: {e.Message}; the previous save is unchanged.");
            }
        }
    }

    private void WriteAtomically(byte[] bytes)
    {
        if (writesRefused) throw new IOException("the file read at start-up could not be kept aside, so it is not written over");
        string temp = Path + ".tmp";
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(folder);
        // A folder under the temporary name cannot be cleared away (nor should it be): the write takes a name of its own.
        if (Directory.Exists(temp)) temp = Path + ".tmp-" + Guid.NewGuid().ToString("N");
        // Whatever a crash or someone else left there (a pipe would block the open) goes first.
        File.Delete(temp);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        if (LocalFile.FlushFolder(folder)) Interlocked.Increment(ref folderFlushes);
    }
}
