using System.Globalization;
using System.Reflection;
using System.Text;
using BeadBreak.Platform;

/// <summary>The entry the runtime calls before the game's own <c>Main</c> when this assembly is a startup hook.</summary>
internal static class StartupHook
{
    public static void Initialize() => TypeTestProbe.Start(Environment.GetEnvironmentVariable("CAST_PROBE_OUT"));
}

/// <summary>
/// Lists the type tests the runtime remembers during a run's counted frames.
/// <para>
/// A type test that is not a plain class check (a store into an array of a base class or an interface, a test against
/// an interface with variance, <c>is T</c> in shared generic code) looks its answer up in one table the runtime shares
/// between all threads, and the first time a pair of types is tested it is added there. When its part of the table is
/// full, the thread adding it allocates a table twice the size: about 49 KB on the main thread in the middle of play.
/// A frame of play must therefore add nothing to that table.
/// </para>
/// <para>
/// At the end of the warm-up the probe gives the runtime an empty table (larger than the runtime's largest, so it
/// neither grows nor drops entries), then after every frame reads which entries are new, with the frame's number and
/// whether that frame counts. It reads the table only; the types are named when the game exits. The table is shared,
/// so pairs added by other threads in the same frames (the local store's database work, the replay writer's listing
/// of files) show as well; the probe cannot tell threads apart.
/// </para>
/// </summary>
internal static class TypeTestProbe
{
    // The runtime's table: an int array of 24-byte entries after one entry of its own figures. Entry i (from 0) starts
    // at int 6 * (i + 1): a version (0 while unused, odd while written), the source type, the target type with the
    // answer in its lowest bit. The figures entry holds the hash shift in int 0 and the size less one in int 1.
    private const int IntsPerEntry = 6;
    private const int FreshSize = 8192;
    private const int MostPairs = 4096;

    private static FieldInfo? tableField;
    private static string? outPath;
    private static int[]? table;
    private static uint[] versionsSeen = [];
    private static readonly ulong[] Sources = new ulong[MostPairs];
    private static readonly ulong[] Targets = new ulong[MostPairs];
    private static readonly long[] Frames = new long[MostPairs];
    private static readonly bool[] Counted = new bool[MostPairs];
    private static int pairs;
    private static int replaced;
    private static bool overflow;
    private static long lastFrame;

    public static void Start(string? path)
    {
        outPath = path;
        if (outPath is null) return;
        var helpers = typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers");
        tableField = helpers?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);
        if (tableField?.FieldType != typeof(int[]))
        {
            File.WriteAllText(outPath, "unsupported\tthis runtime keeps no type-test table the probe can read\n");
            return;
        }
        AppContext.SetData(RunStats.FrameWatcherName, (Action<long, bool>)OnFrame);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Write();
    }

    private static void OnFrame(long frame, bool counted)
    {
        lastFrame = frame;
        if (frame < RunStats.WarmupFrames) return;
        if (table is null)
        {
            var fresh = new int[(FreshSize + 1) * IntsPerEntry];
            fresh[1] = FreshSize - 1;
            fresh[0] = 64 - 13; // the hash keeps the top 13 bits of a 64-bit product: 8192 buckets
            versionsSeen = new uint[FreshSize];
            tableField!.SetValue(null, fresh);
            table = fresh;
            return;
        }
        var now = (int[])tableField!.GetValue(null)!;
        if (!ReferenceEquals(now, table))
        {
            // The runtime replaced it (it empties the table when a version count runs out): read the new one from empty.
            replaced++;
            table = now;
            versionsSeen = new uint[now[1] + 1];
        }
        int size = versionsSeen.Length;
        for (int i = 0; i < size; i++)
        {
            int at = IntsPerEntry * (i + 1);
            uint version = (uint)Volatile.Read(ref table[at]);
            if (version == versionsSeen[i] || (version & 1) != 0) continue;
            versionsSeen[i] = version;
            ulong source = (uint)table[at + 2] | ((ulong)(uint)table[at + 3] << 32);
            ulong target = (uint)table[at + 4] | ((ulong)(uint)table[at + 5] << 32);
            Note(source, target, frame, counted);
        }
    }

    private static void Note(ulong source, ulong target, long frame, bool counted)
    {
        for (int k = 0; k < pairs; k++)
            if (Sources[k] == source && Targets[k] == target) return;
        if (pairs == MostPairs)
        {
            overflow = true;
            return;
        }
        Sources[pairs] = source;
        Targets[pairs] = target;
        Frames[pairs] = frame;
        Counted[pairs] = counted;
        pairs++;
    }

    private static void Write()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"frames\t{lastFrame}\treplaced\t{replaced}\toverflow\t{overflow}\n");
        for (int k = 0; k < pairs; k++)
        {
            text.Append(CultureInfo.InvariantCulture, $"pair\t{Frames[k]}\t{(Counted[k] ? "counted" : "left-out")}\t");
            text.Append(Name(Sources[k])).Append('\t').Append(Name(Targets[k] & ~1UL)).Append('\t');
            text.Append((Targets[k] & 1) == 1 ? "yes" : "no").Append('\n');
        }
        File.WriteAllText(outPath!, text.ToString());
    }

    private static string Name(ulong handle)
    {
        try
        {
            return Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((nint)handle))?.ToString() ?? Hex(handle);
        }
        catch (ArgumentException)
        {
            return Hex(handle);
        }
    }

    private static string Hex(ulong handle) => "0x" + handle.ToString("x", CultureInfo.InvariantCulture);
}
