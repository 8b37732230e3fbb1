/*
 * Writes, damages and reopens the outbox file in a temporary folder, and mostly checks the result
 * through a newly opened OnlineOutbox, so that it holds for the disk and not just for memory.
 * Warnings from every opening within a test gather in one list, so a single expected warning also
 * means that reopening added none. xUnit builds a new instance for each test, so folder and list
 * start empty.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using BeadBreak.Platform;
using BeadBreak.Tests.Persist;

namespace BeadBreak.Tests.Services;

/// <summary>The outbox of online posts: kept across starts, damaged files set aside, nonsense entries dropped, never a crash.</summary>
public sealed class OnlineOutboxTests : IDisposable
{
    private const string Url = "http://127.0.0.1:5080/";
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 1, 0, 0, TimeSpan.Zero);
    private readonly DataFolder folder = new();
    private readonly List<string> warnings = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, OnlineOutbox.FileName);

    /// <summary>
    /// Lists entries of any type and not just files, since the outbox set aside may be a folder or
    /// a named pipe.
    /// </summary>
    private string[] Aside() => Directory.GetFileSystemEntries(folder.Path, OnlineOutbox.FileName + GamesServiceStore.UnreadableSuffix + "*");

    private OnlineOutbox Open() => OnlineOutbox.Open(folder.Path, Now, warnings.Add);

    /// <summary>
    /// Makes a named pipe in the file system through the C library, so it needs a Unix-like system.
    /// The path goes as raw bytes, so the caller must end it with a zero byte; a result of 0 means
    /// success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    [Fact]
    public void PostsAreOnTheDiskAsSoonAsAddedAndGoneOnceRemovedAcrossStarts()
    {
        var first = Open();
        // A score post carries a land and no achievement; an achievement post, as the next one,
        // carries progress and no land.
        Assert.True(first.Add(new OnlineOutbox.Entry("a", Url, "Darkland", 141, null, 0)));
        Assert.True(first.Add(new OnlineOutbox.Entry("b", Url, null, 0, "ach.first", 37.5)));
        Assert.True(first.Add(new OnlineOutbox.Entry("c", "http://other.example:9/", "Greyland", 7, null, 0)));

        // A second start sees all three, as written, in their order; nothing half-written is left about.
        var second = Open();
        Assert.Equal(first.Entries, second.Entries);
        Assert.False(File.Exists(FilePath + ".tmp"));
        second.Remove("a");
        // Removing an unknown key changes nothing and gives no warning.
        second.Remove("no such post");

        Assert.Equal(["b", "c"], Open().Entries.Select(e => e.Key));
        Assert.Equal(("ach.first", 37.5, (string?)null), (Open().Entries[0].Achievement, Open().Entries[0].Progress, Open().Entries[0].Land));
        Assert.Empty(warnings);
        Assert.Empty(Aside());
    }

    [Fact]
    public void BeyondTheLimitTheOldestPostGoesWithOneWarning()
    {
        var outbox = Open();
        // The loop includes MaxEntries itself, so it adds one post too many: k0 is pushed out and
        // k1 up to the last remain.
        for (int i = 0; i <= OnlineOutbox.MaxEntries; i++) outbox.Add(new OnlineOutbox.Entry("k" + i, Url, "Darkland", i, null, 0));

        var kept = Open().Entries;
        Assert.Equal(OnlineOutbox.MaxEntries, kept.Count);
        Assert.Equal(("k1", "k" + OnlineOutbox.MaxEntries), (kept[0].Key, kept[^1].Key));
        Assert.Single(warnings);
    }

    /// <summary>
    /// Each name needs its own case in the test below: one without it would fall through to the
    /// named pipe.
    /// </summary>
    public static TheoryData<string> Damage() => new()
    {
        "random bytes", "truncated", "not an object", "posts not a list", "invalid text", "too large", "folder", "named pipe",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void AnUnreadableOutboxIsKeptAsideOnceSaidAndAFreshOneWorks(string kind)
    {
        // Null marks the kinds that are no ordinary file. The bytes C3 28 are not valid UTF-8, and
        // the padded document is sound JSON but carries 1 << 20 = 1,048,576 letters of padding.
        byte[]? written = kind switch
        {
            "random bytes" => RandomBytes(3000),
            "truncated" => Encoding.UTF8.GetBytes("{\"version\":1,\"posts\":[{\"key\":\"a\",\"url\":\"" + Url + "\",\"land\":\"Dark"),
            "not an object" => Encoding.UTF8.GetBytes("[1,2,3]"),
            "posts not a list" => Encoding.UTF8.GetBytes("{\"posts\":{\"key\":\"a\"}}"),
            "invalid text" => [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'],
            "too large" => Encoding.UTF8.GetBytes("{\"posts\":[],\"pad\":\"" + new string('x', 1 << 20) + "\"}"),
            _ => null,
        };
        // A plain read of a pipe without a writer would block, so that kind also shows that
        // opening does not hang. The mode 0x1B6 is octal 666, read and write for all before the
        // process's mask.
        if (written is not null) File.WriteAllBytes(FilePath, written);
        else if (kind == "folder") Directory.CreateDirectory(FilePath);
        else Assert.Equal(0, MakeFifo(Encoding.UTF8.GetBytes(FilePath + "\0"), 0x1B6));

        var outbox = Open();

        Assert.Empty(outbox.Entries);
        var warning = Assert.Single(warnings);
        Assert.Contains("could not be read", warning, StringComparison.Ordinal);
        string aside = Assert.Single(Aside());
        // The warning has to name the file set aside, so that it can be found.
        Assert.Contains(Path.GetFileName(aside), warning, StringComparison.Ordinal);
        // What was set aside must be unchanged to the byte. A folder or pipe has no content to
        // compare.
        if (written is not null) Assert.Equal(written, File.ReadAllBytes(aside));
        Assert.True(outbox.Add(new OnlineOutbox.Entry("new", Url, "Darkland", 5, null, 0)));
        // Adding works because the damaged entry was moved away and its name is free again.
        Assert.Equal("new", Assert.Single(Open().Entries).Key);
    }

    [Fact]
    public void EntriesThatMakeNoSenseAreDroppedTheRestSentAndTheFileKeptAside()
    {
        string good = Post("good", "\"land\":\"Darkland\",\"score\":141");
        // Each entry breaks one rule, from a negative score to an item that is no object. The
        // second "good" is sound by itself and is dropped only for its repeated key, so the first
        // one wins.
        string[] bad =
        [
            Post("neg", "\"land\":\"Darkland\",\"score\":-1"),
            Post("big", "\"achievement\":\"ach.first\",\"progress\":150"),
            Post("both", "\"land\":\"Darkland\",\"score\":3,\"achievement\":\"ach.first\",\"progress\":1"),
            Post("neither", "\"score\":3"),
            Post("text", "\"land\":\"Darkland\",\"score\":\"141\""),
            Post("up", "\"land\":\"Darkland\",\"score\":1,\"replay\":\"../Darkland-1.bbr\""),
            Post("notreplay", "\"land\":\"Darkland\",\"score\":1,\"replay\":\"Darkland-1.json\""),
            Post("replaynumber", "\"land\":\"Darkland\",\"score\":1,\"replay\":5"),
            "{\"key\":\"nourl\",\"land\":\"Darkland\",\"score\":1}",
            "{\"key\":\"ftp\",\"url\":\"ftp://x/\",\"land\":\"Darkland\",\"score\":1}",
            Post("good", "\"land\":\"Greyland\",\"score\":9"),
            "17",
        ];
        string json = "{\"version\":1,\"posts\":[" + good + "," + string.Join(",", bad) + "]}";
        File.WriteAllText(FilePath, json);

        var kept = Assert.Single(Open().Entries);

        Assert.Equal(new OnlineOutbox.Entry("good", Url, "Darkland", 141, null, 0), kept);
        // With twelve bad entries the warning says "12 of 13 posts".
        Assert.Contains($"{bad.Length} of {bad.Length + 1} posts make no sense", Assert.Single(warnings), StringComparison.Ordinal);
        // The copy set aside is the whole text as it was, bad entries included.
        Assert.Equal(json, File.ReadAllText(Assert.Single(Aside())));
        // What was readable is in the outbox file again, for the next start.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal("good", doc.RootElement.GetProperty("posts")[0].GetProperty("key").GetString());
    }

    [Fact]
    public void AScoreKeepsItsReplaysNameAcrossStartsAndAnOutboxWrittenWithoutNamesStillLoads()
    {
        // As an earlier build wrote it: no replay names.
        File.WriteAllText(FilePath, "{\"version\":1,\"posts\":[" + Post("a", "\"land\":\"Darkland\",\"score\":141") + ","
            + Post("b", "\"land\":\"Greyland\",\"score\":9") + "," + Post("c", "\"achievement\":\"ach.first\",\"progress\":5") + "]}");
        var first = Open();
        // A missing replay name reads as null and does not count against the entry.
        Assert.Equal([null, null, null], first.Entries.Select(e => e.Replay));

        first.SetReplay("b", "Greyland-2026-12-24_00-00-00-000.bbr");
        // An unknown key is passed over without a warning.
        first.SetReplay("no such post", "Darkland-2026-12-24_00-00-00-000.bbr");

        Assert.Equal(
            [new("a", Url, "Darkland", 141, null, 0), new("b", Url, "Greyland", 9, null, 0, "Greyland-2026-12-24_00-00-00-000.bbr"), new OnlineOutbox.Entry("c", Url, null, 0, "ach.first", 5)],
            Open().Entries);
        Assert.Empty(warnings);
    }

    [Fact]
    public void ADiskThatRefusesTheWriteIsSaidAndNothingThrows()
    {
        var outbox = Open();
        // The temporary file's name taken by a folder that is not empty: the write cannot happen.
        Directory.CreateDirectory(Path.Combine(FilePath + ".tmp", "in the way"));

        // False speaks only of the disk: the post stays in memory, as the last check shows.
        Assert.False(outbox.Add(new OnlineOutbox.Entry("a", Url, "Darkland", 1, null, 0)));
        Assert.Contains("could not be written", Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Equal("a", Assert.Single(outbox.Entries).Key);
    }

    /// <summary>
    /// The second argument is spliced in as raw JSON members, so it must come without a leading
    /// comma or braces.
    /// </summary>
    private static string Post(string key, string rest) => "{\"key\":\"" + key + "\",\"url\":\"" + Url + "\"," + rest + "}";

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed makes the damage the same on every run.
        new Random(17).NextBytes(b);
        return b;
    }
}
