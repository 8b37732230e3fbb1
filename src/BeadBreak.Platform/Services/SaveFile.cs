using System.Buffers;
using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>
/// The key-value save file: one JSON object in <c>save.json</c> in the data folder, each entry a named dictionary.
/// The file is read once, on first use. Saving snapshots the entries on the caller's thread and hands the bytes
/// to a background writer, which writes a temporary file beside the save, flushes it to disk and renames it over
/// the old one, so a crash mid-write leaves the previous save whole.
/// A file that cannot be read is kept aside under a timestamped name and loading falls back.
/// </summary>
public sealed class SaveFile : EngineSystem
{
    public const string FileName = "save.json";

    private readonly object gate = new();
    private readonly Dictionary<string, JsonElement> entries = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim idle = new(true);
    private bool loaded;
    private byte[]? pendingBytes;
    private bool writerRunning;
    private int batchDepth;
    private bool batchChanged;
    private int writesCompleted;
    private string? keptAsideAs;

    public string Path { get; private set; } = "";

    /// <summary>Names the file kept aside; the wall clock by default.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>Test seam: runs after the temporary file is on disk and before the rename.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>Completed background writes (tests and diagnostics).</summary>
    public int WritesCompleted => Volatile.Read(ref writesCompleted);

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
            KeepAside($"\"{key}\" is not an object", key);
            return fallback;
        }
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var p in stored.EnumerateObject())
        {
            if (read(p.Value, out T value)) result[p.Name] = value;
            else Host.Log.Warning($"Save file {Path}: dropped entry \"{p.Name}\" of \"{key}\": {p.Value.GetRawText()} is not {expected}.");
        }
        return result;
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable by the system (no permission, locked): moved aside too, or the next save would replace it.
            KeepAside(e.Message, null);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside("not a JSON object", null);
                return;
            }
            lock (gate)
                foreach (var p in doc.RootElement.EnumerateObject())
                    entries[p.Name] = p.Value.Clone();
        }
        catch (JsonException e)
        {
            KeepAside(e.Message, null);
        }
    }

    /// <summary>Moves the damaged file out of the way so the next save cannot destroy what may still be recovered by hand.</summary>
    /// <remarks>
    /// For one damaged entry (<paramref name="key"/>) only that entry falls back; what was read of the others stays, and the
    /// file is copied rather than moved, so those entries are still there if the game ends before its next save.
    /// </remarks>
    private void KeepAside(string reason, string? key)
    {
        lock (gate)
        {
            if (key is null) entries.Clear();
            else entries.Remove(key);
        }
        string outcome = key is null ? "the game starts from defaults" : $"\"{key}\" starts from its fallback";
        if (keptAsideAs is not null)
        {
            Host.Log.Warning($"The save file {Path} could not be read ({reason}); it was already kept as {keptAsideAs} and {outcome}.");
            return;
        }
        string stamp = Clock().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = Path + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = Path + ".unreadable-" + stamp + "-" + n;
        try
        {
            if (key is null) File.Move(Path, aside);
            else File.Copy(Path, aside);
            keptAsideAs = aside;
            Host.Log.Warning($"The save file {Path} could not be read ({reason}); it was kept as {aside} and {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"The save file {Path} could not be read ({reason}) and could not be kept as {aside} ({e.Message}); {outcome}.");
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
        string temp = Path + ".tmp";
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(temp);
        File.Move(temp, Path, overwrite: true);
    }
}
