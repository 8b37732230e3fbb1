using System.Text.Json;

namespace BeadBreak.Platform;

/// <summary>
/// Settings of the build (addresses, service ids): <c>gamesettings.json</c> shipped beside the game, overridden key by key
/// by a <c>settings.json</c> in the data folder. Both are flat JSON objects. A damaged file is reported and ignored whole.
/// </summary>
public sealed class GameSettings
{
    public const string BuildFileName = "gamesettings.json";
    public const string UserFileName = "settings.json";

    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    /// <summary>Settings with no file behind them.</summary>
    public GameSettings()
    {
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public static GameSettings Load(string buildDirectory, string dataDirectory, Log log)
    {
        var settings = new GameSettings();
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

    /// <summary>The text under <paramref name="key"/>; null when absent, empty or not text.</summary>
    public string? GetString(string key) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;

    public void Set(string key, string value)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.SerializeToUtf8Bytes(value));
        values[key] = doc.RootElement.Clone();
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
        foreach (var (key, value) in read) values[key] = value;
    }
}
