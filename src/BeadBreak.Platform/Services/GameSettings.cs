using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>
/// Settings of the build (addresses, service ids): <c>gamesettings.json</c> shipped beside the game, overridden key by key
/// by a <c>settings.json</c> in the data folder. Both are flat JSON objects. A damaged file is reported and ignored whole;
/// a value of the wrong kind (a number where text is read, say) is reported once, naming the setting and what is used
/// instead, and the file's other values still apply.
/// </summary>
public sealed class GameSettings
{
    public const string BuildFileName = "gamesettings.json";
    public const string UserFileName = "settings.json";

    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    // The file each value came from, for the warnings; and the settings already warned about (each is said once).
    private readonly Dictionary<string, string> fileOf = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private Log? log;

    /// <summary>Settings with no file behind them.</summary>
    public GameSettings()
    {
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public static GameSettings Load(string buildDirectory, string dataDirectory, Log log)
    {
        var settings = new GameSettings { log = log };
        settings.Merge(Path.Combine(buildDirectory, BuildFileName), log);
        settings.Merge(Path.Combine(dataDirectory, UserFileName), log);
        return settings;
    }

    /// <summary>The settings of the host: those it was given, else the files beside the game and in its data folder.</summary>
    public static GameSettings For(GameHost host)
    {
        var settings = host.GetSingleton<GameSettings>();
        if (settings is null)
        {
            settings = Load(AppContext.BaseDirectory, host.DataDirectory, host.Log);
            host.SetSingleton(settings);
        }
        return settings;
    }

    public bool TryGet(string key, out JsonElement value) => values.TryGetValue(key, out value);

    /// <summary>
    /// The text under <paramref name="key"/>; null when absent, empty, null or not text. A value that is not text is
    /// warned about once, with <paramref name="instead"/> (what the game does without the setting; "its default is used"
    /// unless given).
    /// </summary>
    public string? GetString(string key, string? instead = null)
    {
        if (!values.TryGetValue(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() is { Length: > 0 } s ? s : null;
        if (v.ValueKind != JsonValueKind.Null) WarnOnce(key, "text", v, instead ?? "its default is used");
        return null;
    }

    private void WarnOnce(string key, string kind, JsonElement value, string instead)
    {
        if (log is null) return;
        lock (warned)
        {
            if (!warned.Add(key)) return;
        }
        string file = fileOf.TryGetValue(key, out string? f) ? f : UserFileName;
        log.Warning($"The setting \"{key}\" in {file} should be {kind}, not {KindOf(value)}; {instead}.");
    }

    private static string KindOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "text",
        _ => "empty",
    };

    public void Set(string key, string value)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.SerializeToUtf8Bytes(value));
        values[key] = doc.RootElement.Clone();
        fileOf.Remove(key);
    }

    private void Merge(string path, Log log)
    {
        // Only a regular file of at most 1 MiB: a pipe or a device in its place must not hold up the start.
        var file = LocalFile.Read(path);
        if (file.Status == LocalFileStatus.Missing) return;
        if (!file.Ok)
        {
            log.Warning($"The settings file {path} cannot be read ({file.Problem}) and was ignored.");
            return;
        }
        var read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(JsonText.WithoutByteOrderMark(file.Bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"The settings file {path} is damaged (not a JSON object) and was ignored.");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject()) read[p.Name] = p.Value.Clone();
        }
        catch (Exception e)
        {
            // Any failure (a name or text that is not valid UTF-8 shows as another exception type) ignores the file whole.
            log.Warning($"The settings file {path} is damaged ({SaveFile.Quote(e.Message)}) and was ignored.");
            return;
        }
        foreach (var (key, value) in read)
        {
            values[key] = value;
            fileOf[key] = path;
        }
    }
}
