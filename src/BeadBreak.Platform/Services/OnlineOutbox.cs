using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>
/// The online posts the leaderboard service has not answered yet, kept in <see cref="FileName"/> in the data folder so
/// that a quit, a crash or a kill loses none of them: a post is written here before it is first sent and removed once
/// the service has answered it (accepted, or refused with a reason); the next start sends what is left. The file is
/// written whole to a temporary file, flushed to disk and renamed over the old one, so it always holds the old list
/// or the new one. A file that cannot be read is moved aside (the newest <see cref="GamesServiceStore.KeptCopies"/>
/// kept) and the outbox starts empty; when only some entries make no sense, the file is kept aside all the same and
/// the rest are sent. Used from the online service's workers only (one at a time, under its lock): the main thread
/// never waits for the disk.
/// </summary>
[OnlyFor(OptionalCode.OnlineGames)]
internal sealed class OnlineOutbox
{
    public const string FileName = "online-outbox.json";

    /// <summary>Most posts kept; beyond it the oldest goes (a service down for weeks should not fill the disk).</summary>
    public const int MaxEntries = 256;

    private const int MaxFileBytes = 1 << 20;
    private const int MaxKeyLength = 64;
    private const int MaxTextLength = 200;

    /// <summary>
    /// One post: a score on a land (<see cref="Land"/> set) or an achievement's progress (<see cref="Achievement"/> set),
    /// for the service at <see cref="Url"/>. <see cref="Key"/> names it in the file. <see cref="Replay"/> is the name of
    /// the score's replay in the replays folder once the recorder has said which file holds that run; a post kept before
    /// then (or by a build that did not keep it) has none, and its replay is looked for by land and score.
    /// </summary>
    public sealed record Entry(string Key, string Url, string? Land, long Score, string? Achievement, double Progress, string? Replay = null);

    private readonly string path;
    private readonly Action<string> warn;
    private readonly List<Entry> entries;
    private int writeWarnings;

    private OnlineOutbox(string path, Action<string> warn, List<Entry> entries)
    {
        this.path = path;
        this.warn = warn;
        this.entries = entries;
    }

    public string FilePath => path;

    /// <summary>What is waiting, oldest first.</summary>
    public IReadOnlyList<Entry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>Reads the outbox in <paramref name="folder"/>; never throws (an unusable file is set aside and said once through <paramref name="warn"/>).</summary>
    public static OnlineOutbox Open(string folder, DateTimeOffset now, Action<string> warn)
    {
        string path = Path.Combine(folder, FileName);
        var entries = new List<Entry>();
        var file = LocalFile.Read(path, MaxFileBytes);
        if (file.Status == LocalFileStatus.Missing) return new OnlineOutbox(path, warn, entries);
        string? problem = file.Ok ? Parse(file.Bytes, entries) : file.Problem;
        var outbox = new OnlineOutbox(path, warn, entries);
        if (problem is null) return outbox;
        string aside = GamesServiceStore.SetAside(path, now);
        string kept = File.Exists(aside) || Directory.Exists(aside) ? $"it was kept as {Path.GetFileName(aside)}" : "it could not be moved aside";
        warn(entries.Count > 0
            ? $"The outbox of online posts {FileName} was only partly read ({problem}); {kept}, and the {entries.Count} readable posts will be sent."
            : $"The outbox of online posts {FileName} could not be read ({problem}); {kept}, and no earlier posts will be sent.");
        if (entries.Count > 0) outbox.Write();
        return outbox;
    }

    /// <summary>Adds a post and writes the file before it returns; false if the disk refused (the post is still sent this run).</summary>
    public bool Add(Entry entry)
    {
        lock (entries) return AddLocked(entry);
    }

    private bool AddLocked(Entry entry)
    {
        entries.Add(entry);
        if (entries.Count > MaxEntries)
        {
            warn($"More than {MaxEntries} online posts are waiting; the oldest is dropped (the local leaderboard keeps it).");
            entries.RemoveAt(0);
        }
        return Write();
    }

    /// <summary>Removes the post named <paramref name="key"/> (answered by the service) and writes the file.</summary>
    public void Remove(string key)
    {
        lock (entries) RemoveLocked(key);
    }

    /// <summary>Notes the name of the replay file that goes with the score post <paramref name="key"/>, and writes the file.</summary>
    public void SetReplay(string key, string replay)
    {
        lock (entries)
        {
            int at = entries.FindIndex(e => e.Key == key);
            if (at < 0 || entries[at].Replay == replay) return;
            entries[at] = entries[at] with { Replay = replay };
            Write();
        }
    }

    private void RemoveLocked(string key)
    {
        int at = entries.FindIndex(e => e.Key == key);
        if (at < 0) return;
        entries.RemoveAt(at);
        Write();
    }

    private bool Write()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("version", 1);
                json.WriteStartArray("posts");
                foreach (var e in entries)
                {
                    json.WriteStartObject();
                    json.WriteString("key", e.Key);
                    json.WriteString("url", e.Url);
                    if (e.Land is not null)
                    {
                        json.WriteString("land", e.Land);
                        json.WriteNumber("score", e.Score);
                        if (e.Replay is not null) json.WriteString("replay", e.Replay);
                    }
                    else
                    {
                        json.WriteString("achievement", e.Achievement);
                        json.WriteNumber("progress", e.Progress);
                    }
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            WriteWhole(path, buffer.ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (++writeWarnings <= 3) warn($"The outbox of online posts {FileName} could not be written ({e.Message}); its posts are sent while the game runs but not kept for the next start.");
            return false;
        }
    }

    /// <summary>Writes a temporary file to the disk, then puts it in place: the old file or the new one, never half of one.</summary>
    internal static void WriteWhole(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        // Whatever stands at the temporary name (a left-over, a pipe that would hold the open) goes first.
        if (File.Exists(temp)) File.Delete(temp);
        using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        LocalFile.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Fills <paramref name="into"/> with the entries that make sense; the problem with the file, or null when all of it was read.</summary>
    private static string? Parse(byte[] bytes, List<Entry> into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(bytes));
        }
        catch (JsonException e)
        {
            return "not JSON: " + Trim(e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("posts", out var posts) || posts.ValueKind != JsonValueKind.Array)
                return "no list of posts";
            int dropped = 0;
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in posts.EnumerateArray())
            {
                var entry = Read(p);
                if (entry is null || !keys.Add(entry.Key)) dropped++;
                else if (into.Count < MaxEntries) into.Add(entry);
                else dropped++;
            }
            return dropped == 0 ? null : $"{dropped} of {posts.GetArrayLength()} posts make no sense";
        }
    }

    private static Entry? Read(JsonElement p)
    {
        try
        {
            if (p.ValueKind != JsonValueKind.Object) return null;
            string? key = Text(p, "key", MaxKeyLength), url = Text(p, "url", MaxTextLength);
            if (key is null || url is null || !OnlineGamesService.IsSupportedAddress(url)) return null;
            if (Text(p, "land", MaxTextLength) is { } land)
            {
                // The replay's name is optional (older outboxes have none); one given must be a plain replay file name.
                string? replay = Text(p, "replay", MaxTextLength);
                if (p.TryGetProperty("replay", out _) && !IsReplayName(replay)) return null;
                return p.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out long score) && score >= 0
                    && !p.TryGetProperty("achievement", out _)
                    ? new Entry(key, url, land, score, null, 0, replay) : null;
            }
            if (Text(p, "achievement", MaxTextLength) is { } achievement)
                return p.TryGetProperty("progress", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double progress)
                    && double.IsFinite(progress) && progress is >= 0 and <= 100
                    ? new Entry(key, url, null, 0, achievement, progress) : null;
            return null;
        }
        catch (InvalidOperationException)
        {
            // A text that is not valid UTF-8.
            return null;
        }
    }

    /// <summary>A file name of the replays folder: no folder part, nothing above it, the replay extension.</summary>
    internal static bool IsReplayName(string? name) =>
        name is { Length: > 0 } && name.EndsWith(ReplayFile.Extension, StringComparison.Ordinal) && name.IndexOfAny(['/', '\\', ':']) < 0 && name[0] != '.';

    private static string? Text(JsonElement p, string name, int maxLength) =>
        p.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && s.Length <= maxLength ? s : null;

    private static string Trim(string s) => s.Length > 120 ? s[..120] : s;
}
