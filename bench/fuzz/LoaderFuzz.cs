/*
 * Feeds damaged JSON to the game's save store and to its tuning service, and counts what goes
 * wrong. SaveFuzz and CacheFuzz each build one Mutator from a seed, draw an input from it for
 * every case, run the real code on that input in a HeadlessHost and fill one FuzzReport. A save
 * case passes if the original bytes survive in a copy or if the original's entries survive in the
 * new file. A tuning case passes if TuningOracle finds no broken rule in the values in force,
 * whether or not the cache was taken. Exceptions that leave a case are caught, counted and
 * reported, and the run goes on to the next case.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak.Fuzz;

/// <summary>What one fuzz run found; clean when every count of faults is 0.</summary>
public sealed class FuzzReport
{
    public string Name = "";
    public int Cases;
    public int EscapedExceptions;
    public int OriginalsLost;
    /// <summary>
    /// Takes in more than tuning values out of bounds: a default key missing from the save store
    /// and a fetch that did not end in time are counted here too.
    /// </summary>
    public int RuleBreaks;
    /// <summary>
    /// This count, Copied and Used tell which path the inputs took. They are not faults, so Clean
    /// leaves them out.
    /// </summary>
    public int SetAside;
    public int Copied;
    public int Used;
    public readonly List<string> Examples = new();

    public bool Clean => EscapedExceptions == 0 && OriginalsLost == 0 && RuleBreaks == 0;

    /// <summary>
    /// Keeps an example and counts nothing, so the caller must raise the matching counter itself.
    /// The first five faults are kept, each with at most 300 bytes of its input in Base64, because
    /// the input may not be valid text. A longer input has to be made again from the seed and the
    /// case number.
    /// </summary>
    internal void Fault(string what, int round, byte[] input)
    {
        if (Examples.Count < 5) Examples.Add($"case {round}: {what}; input {Convert.ToBase64String(input.AsSpan(0, Math.Min(input.Length, 300)))}");
    }

    /// <summary>
    /// The name chooses which counts are printed, so "save files" here must stay the same as the
    /// name SaveFuzz.Run sets.
    /// </summary>
    public override string ToString() =>
        $"{Name}: {Cases} cases, {EscapedExceptions} escaped exceptions, {OriginalsLost} originals lost without a copy, " +
        $"{RuleBreaks} rule-breaking values in force " +
        (Name == "save files" ? $"({SetAside} set aside, {Copied} copied as partly read)" : $"({Used} caches put in force, the others discarded)") +
        (Examples.Count > 0 ? "\n  " + string.Join("\n  ", Examples) : "");
}

/// <summary>The tuning rules a value in force must keep, checked from outside the service.</summary>
public static class TuningOracle
{
    /// <summary>
    /// Asks the service for the value of each key, as its users would, instead of looking at the
    /// cache. Whatever source a value came from, it must keep the rules; an empty list means that
    /// it does.
    /// </summary>
    public static List<string> Violations(RemoteConfig remote)
    {
        var found = new List<string>();
        foreach (var d in TuningKeys.Defaults)
        {
            var v = remote.GetValue(d.Key);
            if (d.IsDouble)
            {
                // A finite double can still be too large for a float: 1e300 is finite but above
                // float.MaxValue, about 3.4e38, so it is reported.
                if (!double.IsFinite(v.DoubleValue) || Math.Abs(v.DoubleValue) > float.MaxValue) found.Add($"{d.Key} = {v}: not a finite float");
            }
            else if (!v.IsWhole || v.LongValue < int.MinValue || v.LongValue > int.MaxValue) found.Add($"{d.Key} = {v}: not a 32-bit whole number");
        }
        foreach (string land in TuningKeys.Lands)
        {
            // NaN would pass this and the comparisons below, as each of them is false for it.
            // Catching it is left to the finite check in the loop above.
            if (remote.GetValue(land + TuningKeys.SpeedStartDelay).DoubleValue <= 0) found.Add(land + " start delay not above 0");
            if (remote.GetValue(land + TuningKeys.SpeedDelays).DoubleValue <= 0) found.Add(land + " speed delays not above 0");
            if (remote.GetValue(land + TuningKeys.StartVSpeed).DoubleValue < 0) found.Add(land + " start speed negative");
            if (remote.GetValue(land + TuningKeys.MaxVSpeed).DoubleValue < 0) found.Add(land + " maximum speed negative");
            // Equal minimum and maximum are accepted.
            if (remote.GetValue(land + TuningKeys.MinBlockVal).LongValue > remote.GetValue(land + TuningKeys.MaxBlockVal).LongValue) found.Add(land + " minimum block value above the maximum");
        }
        return found;
    }
}

/// <summary>Seeded mutations of JSON documents: byte damage and the tokens that broke readers before.</summary>
public sealed class Mutator
{
    private static readonly string[] Tokens =
    {
        "\\ud800", "\\udc00", "\\u0000", "1e999", "-1e999", "9223372036854775808", "-9223372036854775809", "2147483648", "-0",
        "1234.0", "0.5", "1e-400", "NaN", "Infinity", "null", "true", "false", "\"\"", "{}", "[]", "\"", "{", "}", "[", "]", ",", ":",
        "\"DuitMulu\": 1, ", "\"DuitMulu\": 2, ", "\"kivintdict\": {}, ", "\"kivbooldict\": 3, ", "\"Darkland_speed_delays\": 0, ",
        "\"Darkland_min_block_val\": 999, ", "\"Greyland_max_block_val\": -5, ", "\"values\": [], ", "\"url\": 7, ", "\"fetchTime\": \"x\", ",
        "\uFEFF", "\u2028", "0", "-1", "01", "1.", ".5", "\\", "\\x", "\t", "/*c*/",
    };

    private static readonly byte[][] RawBytes = { [0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0xF0, 0x28, 0x8C, 0x28], [0xC0, 0xAF], [0x00], [0xE2, 0x82] };

    /// <summary>
    /// Every choice is drawn from this one sequence, so a seed gives the same cases again. One draw
    /// more, one fewer or a changed order alters all the cases after it.
    /// </summary>
    private readonly Random random;

    public Mutator(int seed) => random = new Random(seed);

    /// <summary>
    /// Lets a caller draw from the same sequence, as SaveFuzz does to pick its seed document.
    /// </summary>
    public int Next(int max) => random.Next(max);

    /// <summary>
    /// Whole entries, each with its comma, so that one placed right after an opening brace leaves
    /// the entries behind it well formed. The brace may belong to a nested object, and the name may
    /// already be there, which makes a duplicate.
    /// </summary>
    private static readonly string[] Entries =
    {
        "\"DuitMulu\": 1, ", "\"DuitMulu\": 2.0, ", "\"SfxOn\": 0, ", "\"SfxOn\": true, ", "\"k\\ud800\": 1, ", "\"\\udc00\": true, ",
        "\"kivintdict\": {\"DuitMulu\": 9}, ", "\"kivbooldict\": [], ", "\"Darkland_speed_delays\": 0, ", "\"Darkland_speed_start_delay\": -4, ",
        "\"Greenland_min_block_val\": 500, ", "\"Greyland_max_block_val\": 1, ", "\"Brownland_start_vspeed\": -1, ", "\"Darkland_max_vspeed\": 1e999, ",
        "\"Darkland_interval_ball\": 1e300, ", "\"Darkland_max_coin_amt\": 9223372036854775808, ", "\"Greyland_max_coin_amt\": 2.5, ",
        "\"Greenland_coin_probabilita\": \"0.5\", ", "\"x\": null, ",
    };

    /// <summary>
    /// Works on a copy, so the caller can pass the same seed bytes for every case. The result can
    /// be empty, when the document is cut off at offset 0.
    /// </summary>
    public byte[] Mutate(byte[] original)
    {
        var bytes = new List<byte>(original);
        // Half the cases keep the document readable and change what it says; the others damage it.
        if (random.Next(2) == 0)
        {
            int changes = 1 + random.Next(3);
            for (int c = 0; c < changes; c++)
            {
                switch (random.Next(4))
                {
                    case 0: ReplaceNumber(bytes); break;
                    case 1: InsertAfter(bytes, (byte)'{', Encoding.UTF8.GetBytes(Entries[random.Next(Entries.Length)])); break;
                    case 2: InsertAfter(bytes, (byte)'"', Encoding.UTF8.GetBytes(random.Next(2) == 0 ? "\\ud800" : "\\udc00")); break;
                    default: InsertAfter(bytes, (byte)'"', RawBytes[random.Next(RawBytes.Length)]); break;
                }
            }
            return bytes.ToArray();
        }
        // The inner draw comes first: one time in four the limit is 12 steps, otherwise 3, so
        // heavy damage is the rarer case.
        int steps = 1 + random.Next(random.Next(4) == 0 ? 12 : 3);
        for (int s = 0; s < steps; s++)
        {
            // The offset may equal the length, which lets an insertion append. The cases that
            // change a byte in place therefore step back to the last one.
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count + 1);
            // When the document is already empty, cases 0, 1 and 5 fail their guards and fall to
            // the default, which inserts brackets.
            switch (random.Next(9))
            {
                // Flips a single bit of one byte.
                case 0 when bytes.Count > 0: bytes[Math.Min(at, bytes.Count - 1)] ^= (byte)(1 << random.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[Math.Min(at, bytes.Count - 1)] = (byte)random.Next(256); break;
                case 2:
                {
                    // This is 0 when the offset is at the end, and then nothing is removed.
                    int n = Math.Min(bytes.Count - at, 1 + random.Next(16));
                    if (n > 0) bytes.RemoveRange(at, n);
                    break;
                }
                case 3: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)])); break;
                case 4: bytes.InsertRange(at, RawBytes[random.Next(RawBytes.Length)]); break;
                case 5 when bytes.Count > 0:
                {
                    int from = random.Next(bytes.Count), n = Math.Min(bytes.Count - from, 1 + random.Next(40));
                    // GetRange copies the piece before the insertion, so the target may lie inside
                    // the piece being repeated.
                    bytes.InsertRange(at, bytes.GetRange(from, n));
                    break;
                }
                // Cuts the document off at the offset, as a write that stopped halfway would.
                case 6: if (at < bytes.Count) bytes.RemoveRange(at, bytes.Count - at); break;
                case 7: ReplaceNumber(bytes); break;
                // Up to 300 openers in a row, well past the 64 levels that JsonDocument accepts by
                // default.
                default: bytes.InsertRange(at, Encoding.UTF8.GetBytes(new string(random.Next(2) == 0 ? '[' : '{', 1 + random.Next(300)))); break;
            }
        }
        return bytes.ToArray();
    }

    // Inserts right after a random occurrence of a byte (an opening brace: a new entry; a quote: inside a name or text).
    private void InsertAfter(List<byte> bytes, byte mark, byte[] what)
    {
        // Holds the offsets just after each mark. Closing quotes count as well as opening ones, so
        // the piece may also land outside a string. Without any mark the document stays as it is.
        var at = new List<int>();
        for (int i = 0; i < bytes.Count; i++) if (bytes[i] == mark) at.Add(i + 1);
        if (at.Count > 0) bytes.InsertRange(at[random.Next(at.Count)], what);
    }

    // A number of the document becomes another that a reader may mishandle.
    private void ReplaceNumber(List<byte> bytes)
    {
        var digits = new List<int>();
        // Collects the first digit of each run, including digits in names such as "4owned". A
        // minus sign in front is not part of the run and stays: -3 replaced by -1 becomes --1.
        for (int i = 0; i < bytes.Count; i++) if (bytes[i] is >= (byte)'0' and <= (byte)'9' && (i == 0 || bytes[i - 1] is < (byte)'0' or > (byte)'9')) digits.Add(i);
        if (digits.Count == 0) return;
        // The end moves on over digits, dots, e and minus signs, so a date such as 2026-06-01 is
        // replaced whole.
        int start = digits[random.Next(digits.Count)], end = start;
        while (end < bytes.Count && (bytes[end] is >= (byte)'0' and <= (byte)'9' or (byte)'.' or (byte)'e' or (byte)'-')) end++;
        string[] numbers = { "0", "-1", "1e308", "1e999", "3.4e39", "9223372036854775807", "9223372036854775808", "4294967296", "2147483647", "2147483648", "0.1", "-0.0", "12.5", "1E2" };
        bytes.RemoveRange(start, end - start);
        bytes.InsertRange(start, Encoding.ASCII.GetBytes(numbers[random.Next(numbers.Length)]));
    }
}

/// <summary>Mutated save files through the real store: its start, and its save at quit.</summary>
public static class SaveFuzz
{
    /// <summary>
    /// Each document parses strictly and has no duplicate names, so such troubles come from the
    /// mutation. The second has an entry outside the two dictionaries, which WhatWasLost also looks
    /// for after the save. The third holds the largest Int32 and a negative score.
    /// </summary>
    private static readonly string[] Seeds =
    {
        """{"kivintdict": {"DuitMulu": 523, "EquipmentPower": 2, "BestScoreGreenland": 140, "Snake Habitation 0": 1, "TotalSnakesOwn": 3, "currentEquipId": 4}, "kivbooldict": {"SfxOn": false, "MusicOn": true, "PlaySignIn": false, "4owned": true}}""",
        """{"kivbooldict": {"ContinueGame": false, "2owned": true}, "kivintdict": {"DuitMulu": 0, "ContinueScore": 0}, "other": [1, {"x": "y"}]}""",
        "{\n  \"kivintdict\": {\n    \"DuitMulu\": 2147483647,\n    \"BestScoreDarkland\": -3\n  }\n}",
    };

    public static FuzzReport Run(int seed, int cases, string root)
    {
        var report = new FuzzReport { Name = "save files" };
        var mutator = new Mutator(seed);
        for (int round = 0; round < cases; round++)
        {
            byte[] original = mutator.Mutate(Encoding.UTF8.GetBytes(Seeds[mutator.Next(Seeds.Length)]));
            // A folder for each case, so that no copy or save left by one case can be taken for
            // the work of another.
            string folder = Path.Combine(root, "save-" + round.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            try
            {
                OneCase(folder, original, round, report);
            }
            catch (Exception e)
            {
                report.EscapedExceptions++;
                report.Fault($"{e.GetType().Name}: {e.Message}", round, original);
            }
            finally
            {
                // A folder that fails to go with an IOException is left behind; later cases have
                // folders of their own.
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
            report.Cases++;
        }
        return report;
    }

    /// <summary>
    /// Writes the input as the save file, starts the game on it, quits, and then judges by what is
    /// in the folder. A fault is counted here, while an exception goes up to Run and is counted
    /// there as escaped.
    /// </summary>
    private static void OneCase(string folder, byte[] original, int round, FuzzReport report)
    {
        string path = Path.Combine(folder, SaveFile.FileName);
        File.WriteAllBytes(path, original);
        // The host is disposed before the folder is examined, so the check sees what remains after
        // both the quit and the disposal.
        using (var headless = new HeadlessHost(folder))
        {
            headless.Host.ExceptionPolicy = ExceptionPolicy.Throw;
            AppObject.Ensure(headless.Host);
            // A missing store is turned into an exception, so that Run counts it instead of the
            // case passing unnoticed.
            var store = headless.Build(() => KivSaveGame.Instance) ?? throw new InvalidOperationException("the app object made no save store");
            // These keys must exist however damaged the file was. Each missing one counts
            // separately.
            foreach (string key in new[] { "DuitMulu", "EquipmentPower", "ContinueScore", "ContinueCoin", "SnakeVertSpeed", "TotalSnakesOwn", "Snake Habitation 0" })
                if (!store.IntDatas.ContainsKey(key)) { report.RuleBreaks++; report.Fault("default missing: " + key, round, original); }
            // Sets off the save at quit, which is what could overwrite the player's file.
            headless.Host.NotifyQuit();
        }
        // Finds files beside the save whose name goes on with a dot and, somewhere later, a
        // hyphen. The save file itself does not match.
        var kept = Directory.GetFileSystemEntries(folder, SaveFile.FileName + ".*-*");
        // Serves as a flag: it is set when some kept file equals the input byte for byte. A copy
        // that differs at all does not count.
        byte[]? copy = null;
        foreach (string k in kept)
            if (File.Exists(k) && File.ReadAllBytes(k).AsSpan().SequenceEqual(original)) copy = original;
        // With an exact copy nothing is lost, whatever the new save holds, so the comparison of
        // entries is skipped.
        if (copy is not null)
        {
            if (kept[0].Contains(SaveFile.UnreadableSuffix, StringComparison.Ordinal)) report.SetAside++;
            else report.Copied++;
            return;
        }
        // No copy kept: every entry the player had must still be in the new file.
        string? lost = WhatWasLost(original, File.Exists(path) ? File.ReadAllBytes(path) : []);
        if (lost is not null)
        {
            report.OriginalsLost++;
            report.Fault(lost, round, original);
        }
    }

    // Numbers beyond what the comparer can scale (1e9223372036854775807) are compared as written.
    private static bool Same(JsonElement a, JsonElement b)
    {
        try { return JsonElement.DeepEquals(a, b); }
        catch (ArgumentOutOfRangeException) { return Minified(a) == Minified(b); }
    }

    private static string Minified(JsonElement e)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer; reading the buffer earlier could miss
        // the text. Written without indentation, two elements that differ only in white space come
        // out the same.
        using (var w = new Utf8JsonWriter(buffer)) e.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Entries whose value is not compared, because quitting may change or remove them. This holds
    /// inside the two dictionaries; an entry of the same name at the top level is still compared.
    /// </summary>
    private static readonly HashSet<string> ClearedAtQuit = new(StringComparer.Ordinal) { "ContinueScore", "ContinueCoin", "SnakeVertSpeed", "ContinueGame" };

    /// <summary>What of <paramref name="original"/>, read strictly, is missing from <paramref name="saved"/>; null when nothing.</summary>
    private static string? WhatWasLost(byte[] original, byte[] saved)
    {
        JsonDocument before;
        try
        {
            // JsonDocument refuses a byte order mark in UTF-8 bytes, so it is skipped here.
            // Otherwise a file that is sound apart from the mark would be judged unreadable.
            before = JsonDocument.Parse(original.AsMemory(original.Length >= 3 && original[0] == 0xEF && original[1] == 0xBB && original[2] == 0xBF ? 3 : 0));
        }
        catch (Exception)
        {
            return "an unreadable file was replaced without a copy";
        }
        using (before)
        {
            if (before.RootElement.ValueKind != JsonValueKind.Object) return "a file that is not an object was replaced without a copy";
            JsonDocument after;
            // A save file that no longer exists arrives as an empty array, which does not parse,
            // so it is reported here.
            try { after = JsonDocument.Parse(saved); }
            catch (Exception) { return "the new save is not JSON"; }
            using (after)
            {
                // JsonDocument keeps duplicates and TryGetProperty finds the last of them, so a
                // lost earlier value would go unseen without this set.
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var top in before.RootElement.EnumerateObject())
                {
                    string name;
                    try { name = top.Name; }
                    catch (Exception) { return "a name that is not text was dropped without a copy"; }
                    if (!names.Add(name)) return $"duplicate \"{name}\" dropped without a copy";
                    // Throws if the new save is JSON but not an object, and Run then counts an
                    // escaped exception.
                    if (!after.RootElement.TryGetProperty(name, out var now)) return $"\"{name}\" is gone";
                    if (name is "kivintdict" or "kivbooldict")
                    {
                        // With "kivbooldict": [] inserted ahead of the real one, the array is met
                        // first and reported here, before the duplicate name is reached.
                        if (top.Value.ValueKind != JsonValueKind.Object) return $"\"{name}\" replaced without a copy";
                        // New for each dictionary, since the same key may stand in both.
                        var inner = new HashSet<string>(StringComparer.Ordinal);
                        foreach (var e in top.Value.EnumerateObject())
                        {
                            string key;
                            try { key = e.Name; }
                            catch (Exception) { return "an entry name that is not text was dropped without a copy"; }
                            if (!inner.Add(key)) return $"duplicate entry \"{key}\" dropped without a copy";
                            // Comes after the duplicate check, so a repeated ContinueScore is
                            // still reported.
                            if (ClearedAtQuit.Contains(key)) continue;
                            if (!now.TryGetProperty(key, out var value)) return $"entry \"{key}\" of \"{name}\" dropped without a copy";
                            // Two numbers also match when both read as the same Int32. A number
                            // with a fraction part, such as 2.0, cannot match in this second way,
                            // because TryGetInt32 refuses it.
                            if (!Same(e.Value, value) && !(e.Value.ValueKind == JsonValueKind.Number && value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt32(out int a) && value.TryGetInt32(out int b) && a == b))
                                return $"entry \"{key}\" of \"{name}\" changed";
                        }
                    }
                    else if (!Same(top.Value, now)) return $"\"{name}\" changed";
                }
            }
        }
        return null;
    }
}

/// <summary>Mutated tuning caches through the real service: the start-up read and the fetch that may serve them.</summary>
public static class CacheFuzz
{
    /// <summary>
    /// All the cases share one folder and one cache path, and each overwrites the cache before its
    /// service starts. The cases must therefore run one after another.
    /// </summary>
    public static FuzzReport Run(int seed, int cases, string root)
    {
        var report = new FuzzReport { Name = "tuning caches" };
        var mutator = new Mutator(seed);
        // A fixed clock keeps the age of the cache the same on whatever day the run is made.
        var now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        string folder = Path.Combine(root, "cache");
        Directory.CreateDirectory(folder);
        // The address the cache names: a document the fetch falls back on when the cache is refused.
        string document = Path.Combine(folder, "tuning.json");
        File.WriteAllText(document, """{"Darkland_max_block_val": 39}""");
        string url = new Uri(document).AbsoluteUri;
        var seedCache = new StringBuilder();
        // The cache is dated 11:00 against a clock at 12:00, well within the twelve hours given to
        // ActivateCached and FetchAsync, so its age alone is no reason to refuse it.
        seedCache.Append("{\"url\": \"").Append(url).Append("\", \"fetchTime\": \"").Append(now.AddHours(-1).ToString("O", CultureInfo.InvariantCulture)).Append("\", \"values\": {");
        bool first = true;
        foreach (var d in TuningKeys.Defaults)
        {
            if (!first) seedCache.Append(", ");
            first = false;
            // Whole numbers are the default plus one, which keeps a minimum and its maximum in
            // order, and 0.25 satisfies the rules that want a value above 0. The cast unboxes, so
            // a whole-number default must be held as an int.
            seedCache.Append('"').Append(d.Key).Append("\": ").Append(d.IsDouble ? "0.25" : ((int)d.Value + 1).ToString(CultureInfo.InvariantCulture));
        }
        seedCache.Append("}}");
        byte[] seedBytes = Encoding.UTF8.GetBytes(seedCache.ToString());

        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var d in TuningKeys.Defaults) defaults.Add(d.Key, d.Value);
        using var headless = new HeadlessHost(folder);
        // The loop takes the cache path from this service. The mutated caches are judged through
        // the service made for each case, whose host is opened on the same folder.
        var remote = headless.Host.GetSystem<RemoteConfig>();
        remote.Clock = () => now;
        remote.RequestTimeout = TimeSpan.FromSeconds(10);
        for (int round = 0; round < cases; round++)
        {
            byte[] input = mutator.Mutate(seedBytes);
            try
            {
                File.WriteAllBytes(remote.CachePath, input);
                // A fresh service each case: what one case discarded stays discarded for its run only.
                using var each = new HeadlessHost(folder);
                var service = each.Host.GetSystem<RemoteConfig>();
                service.Clock = () => now;
                service.TuningUrl = url;
                service.SetStaticValues(defaults);
                // The service applies its own rules through this, and TuningOracle then checks the
                // outcome separately. It has to be set before the cache is activated.
                service.Check = TuningRules.Check;
                if (service.ActivateCached(TimeSpan.FromHours(12))) report.Used++;
                // Checked even when the cache was refused, as the values then in force must keep
                // the rules too.
                Check(service, report, round, input, "at start");
                service.SetDefaults(defaults);
                // Rounds 0, 8, 16 and so on also go through a fetch, so 20 cases make three
                // fetches.
                if (round % 8 == 0)
                {
                    var fetch = service.FetchAsync(TimeSpan.FromHours(12));
                    // A fetch that fails is acceptable and its exception is dropped. One still
                    // running after 30 seconds is the fault, and it is recorded below.
                    try { fetch.Wait(TimeSpan.FromSeconds(30)); }
                    catch (AggregateException) { }
                    if (!fetch.IsCompleted) { report.RuleBreaks++; report.Fault("the fetch did not end", round, input); }
                    service.Activate();
                    Check(service, report, round, input, "after the fetch");
                }
            }
            catch (Exception e)
            {
                report.EscapedExceptions++;
                report.Fault($"{e.GetType().Name}: {e.Message}", round, input);
            }
            report.Cases++;
        }
        return report;
    }

    /// <summary>
    /// Counts each broken rule but keeps a single example for them all. In a round with a fetch the
    /// check runs twice, so one bad value that stays in force counts as two.
    /// </summary>
    private static void Check(RemoteConfig service, FuzzReport report, int round, byte[] input, string when)
    {
        var broken = TuningOracle.Violations(service);
        if (broken.Count == 0) return;
        report.RuleBreaks += broken.Count;
        report.Fault(when + ": " + string.Join("; ", broken), round, input);
    }
}
