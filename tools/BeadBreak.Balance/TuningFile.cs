using System.Globalization;
using System.Text.Json;
using BeadBreak.Persist;
using BeadBreak.Platform;

namespace BeadBreak.Balance;

/// <summary>
/// A tuning document to play: the same flat JSON object of key to number that the game fetches. Anything the game would
/// refuse (and so play its default for) is an error here, and so is a key the game does not know: the report must play
/// what the file says.
/// </summary>
public sealed class TuningFile
{
    private TuningFile(string? path, string label, IReadOnlyDictionary<string, double> values)
    {
        Path = path;
        Label = label;
        Values = values;
    }

    /// <summary>The file's full path; null for the built-in tuning.</summary>
    public string? Path { get; }

    /// <summary>How the report names it: the file's name, or "built-in".</summary>
    public string Label { get; }

    /// <summary>The values the file sets (the others keep their built-in defaults).</summary>
    public IReadOnlyDictionary<string, double> Values { get; }

    /// <summary>The file's address as the game's tuning service takes it; null for the built-in tuning.</summary>
    public string? Url => Path is null ? null : new Uri(Path).AbsoluteUri;

    /// <summary>The same tuning under another name in the report.</summary>
    public TuningFile Named(string label) => new(Path, label, Values);

    public static readonly TuningFile BuiltIn = new(null, "built-in", new Dictionary<string, double>());

    /// <summary>Reads and checks <paramref name="path"/>; null and a one-line <paramref name="error"/> when it cannot be played.</summary>
    public static TuningFile? TryLoad(string path, out string? error)
    {
        error = null;
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the tuning file '{path}' cannot be used: {e.Message}";
            return null;
        }
        var file = LocalFile.Read(full, RemoteConfig.MaxDocumentBytes);
        if (!file.Ok)
        {
            error = file.Status == LocalFileStatus.Missing ? $"the tuning file '{path}' does not exist" : $"the tuning file '{path}' cannot be read: {file.Problem}";
            return null;
        }
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(WithoutByteOrderMark(file.Bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the tuning file '{path}' is not a JSON object of key to number";
                return null;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? problem = Check(p, values);
                if (problem is null) continue;
                error = $"the tuning file '{path}': {problem}";
                return null;
            }
        }
        catch (JsonException e)
        {
            error = $"the tuning file '{path}' is not valid JSON: {OneLine(e.Message)}";
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            error = $"the tuning file '{path}' cannot be read: {OneLine(e.Message)}";
            return null;
        }
        string? refused = Refused(values);
        if (refused is not null)
        {
            error = $"the tuning file '{path}': {refused}";
            return null;
        }
        return new TuningFile(full, System.IO.Path.GetFileName(full), values);
    }

    private static string? Check(JsonProperty p, Dictionary<string, double> values)
    {
        var known = TuningKeys.Defaults.Where(d => d.Key == p.Name).ToArray();
        if (known.Length == 0) return $"\"{Shown(p.Name)}\" is not a tuning key (keys are a land's name and a suffix, e.g. Darkland_max_block_val)";
        if (values.ContainsKey(p.Name)) return $"\"{p.Name}\" is given twice";
        if (p.Value.ValueKind != JsonValueKind.Number) return $"\"{p.Name}\" is not a number";
        if (!p.Value.TryGetDouble(out double d) || !double.IsFinite(d)) return $"\"{p.Name}\" is not a finite number";
        if (!known[0].IsDouble)
        {
            if (d != Math.Floor(d)) return $"\"{p.Name}\" needs a whole number, not {Number(d)}";
            if (d < int.MinValue || d > int.MaxValue) return $"\"{p.Name}\" is outside the 32-bit range";
        }
        else if (Math.Abs(d) > float.MaxValue) return $"\"{p.Name}\" is outside the float range";
        values[p.Name] = d;
        return null;
    }

    /// <summary>The game's own rules over the values with the built-in defaults beside them; the first refusal, or null.</summary>
    private static string? Refused(Dictionary<string, double> values)
    {
        var config = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        foreach (var (key, v) in values)
            config[key] = TuningKeys.Defaults.First(d => d.Key == key).IsDouble ? ConfigValue.FromDouble(v) : ConfigValue.FromLong((long)v);
        string? first = null;
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "beadbreak-balance-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new GameHost(dir, 1);
            host.Log.EchoToConsole = false;
            var service = host.GetSystem<RemoteConfig>();
            var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var d in TuningKeys.Defaults) defaults[d.Key] = d.Value;
            service.SetDefaults(defaults);
            TuningRules.Check(config, service, (key, why) => first ??= $"\"{key}\" {Number(values[key])} {why}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return first;
    }

    private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes.AsMemory(3) : bytes;

    private static string Number(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    private static string Shown(string text) => text.Length <= 60 ? text : text[..60] + "...";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
