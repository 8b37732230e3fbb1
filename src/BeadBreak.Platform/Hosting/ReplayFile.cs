using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace BeadBreak.Platform;

/// <summary>One frame of a recorded run: its time step, the input it saw, its focus changes and the viewport's size.</summary>
public struct ReplayFrame
{
    public float Delta;
    public InputFrame Input;

    /// <summary>Losses of focus delivered at the frame's start (each followed by a return unless <see cref="FocusedAtEnd"/> is false).</summary>
    public byte FocusLosses;
    public bool FocusedAtEnd;
    public ushort Width;
    public ushort Height;

    /// <summary>What the advertising stand-in did in the frame (<see cref="ReplayAdvert"/>'s bits).</summary>
    public byte Advert;
}

/// <summary>
/// The bits of a frame's advert byte: whether an advert was loaded as the frame began, and whether a load ended in the
/// frame with an advert or without one. Playback has the stand-in answer these rather than draw its own.
/// </summary>
public static class ReplayAdvert
{
    public const byte LoadedAtStart = 1;
    public const byte LoadFilled = 2;
    public const byte LoadEmpty = 4;
}

/// <summary>The proof that two runs are the same: the score, the rows made, the balls spent and a checksum of the field.</summary>
public readonly record struct ReplayResult(int Score, long Rows, long BallsSpent, ulong FieldChecksum);

/// <summary>A tuning value in force, whole or fractional as the game reads it.</summary>
public readonly record struct ReplayTuning(string Key, bool Whole, double Value);

/// <summary>The tuning in force changed during a run: from the frame <paramref name="Frame"/> on, these values.</summary>
public sealed record ReplayTuningChange(int Frame, IReadOnlyList<ReplayTuning> Tuning);

/// <summary>What a run started from: the build, the random seed, the clock, the save's values, the tuning, the skin.</summary>
public sealed class ReplayHeader
{
    public string GameVersion = "";
    public string Scene = "";
    public string LevelName = "";
    /// <summary>The seed the game's sequence started from (for the record) and where it stood as the run began.</summary>
    public ulong Seed;
    public GameRandom.State Random;
    public GameTime.State Time;
    public int ScreenWidth;
    public int ScreenHeight;
    public int Skin;
    public int Power;
    public bool Best;
    public List<KeyValuePair<string, int>> Ints = new();
    public List<KeyValuePair<string, bool>> Bools = new();
    public List<ReplayTuning> Tuning = new();
}

/// <summary>Why a replay file was refused: one line for the player.</summary>
public sealed class ReplayFormatException(string reason) : Exception(reason);

/// <summary>
/// The replay file (<c>.bbr</c>): a small versioned binary, little-endian. "BBRP", the format version, a flags byte
/// (bit 0: the run beat the land's best), the header, the frames (22 bytes each; 21, without the advert byte, in
/// format 2, which is still read), the changes of the tuning in force
/// during the run (rare: a fetch answered mid-run), the result, and a SHA-256 of all
/// the bytes before it, so any changed byte is found.
/// </summary>
public static class ReplayFile
{
    public const ushort FormatVersion = 3;
    public const int FrameBytes = 22;

    /// <summary>The oldest format still played: its frames have no advert byte, and its runs play with the stand-in's own draws.</summary>
    public const ushort OldestReadableVersion = 2;
    private const int FormatTwoFrameBytes = 21;
    public const int ChecksumBytes = 32;
    public const string Extension = ".bbr";
    public static ReadOnlySpan<byte> Magic => "BBRP"u8;

    /// <summary>Offset of the flags byte (a directory listing reads it to keep every best run).</summary>
    public const int FlagsOffset = 6;

    /// <summary>Caps that keep a damaged length from asking for gigabytes.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 4;
    public const int MaxEntries = 100_000;

    public static void WriteHeader(BinaryWriter w, ReplayHeader h)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write((byte)(h.Best ? 1 : 0));
        w.Write(h.GameVersion);
        w.Write(h.Scene);
        w.Write(h.LevelName);
        w.Write(h.Seed);
        w.Write(h.Random.S0);
        w.Write(h.Random.S1);
        w.Write(h.Random.S2);
        w.Write(h.Random.S3);
        var t = h.Time;
        w.Write(t.Time);
        w.Write(t.UnscaledTime);
        w.Write(t.FixedTime);
        w.Write(t.Accumulator);
        w.Write(t.FrameCount);
        w.Write(t.FixedStepCount);
        w.Write(t.TimeScale);
        w.Write(t.FixedInterpolation);
        w.Write(h.ScreenWidth);
        w.Write(h.ScreenHeight);
        w.Write(h.Skin);
        w.Write(h.Power);
        w.Write(h.Ints.Count);
        foreach (var (k, v) in h.Ints) { w.Write(k); w.Write(v); }
        w.Write(h.Bools.Count);
        foreach (var (k, v) in h.Bools) { w.Write(k); w.Write(v); }
        w.Write(h.Tuning.Count);
        foreach (var e in h.Tuning) { w.Write(e.Key); w.Write(e.Whole); w.Write(e.Value); }
    }

    /// <summary>Encodes frames into <paramref name="into"/> (<see cref="FrameBytes"/> each).</summary>
    public static void EncodeFrames(ReadOnlySpan<ReplayFrame> frames, Span<byte> into)
    {
        for (int i = 0; i < frames.Length; i++)
        {
            ref readonly var f = ref frames[i];
            var b = into.Slice(i * FrameBytes, FrameBytes);
            BinaryPrimitives.WriteSingleLittleEndian(b, f.Delta);
            BinaryPrimitives.WriteSingleLittleEndian(b[4..], f.Input.PointerPosition.X);
            BinaryPrimitives.WriteSingleLittleEndian(b[8..], f.Input.PointerPosition.Y);
            BinaryPrimitives.WriteSingleLittleEndian(b[12..], f.Input.Steer);
            int flags = (f.Input.PointerHeld ? 1 : 0) | (f.Input.BackPressed ? 2 : 0) | (f.Input.ConfirmPressed ? 4 : 0)
                | (f.Input.PausePressed ? 8 : 0) | (f.FocusedAtEnd ? 16 : 0) | (Math.Min((int)f.FocusLosses, 7) << 5);
            b[16] = (byte)flags;
            BinaryPrimitives.WriteUInt16LittleEndian(b[17..], f.Width);
            BinaryPrimitives.WriteUInt16LittleEndian(b[19..], f.Height);
            b[21] = f.Advert;
        }
    }

    public static ReplayFrame DecodeFrame(ReadOnlySpan<byte> b)
    {
        int flags = b[16];
        return new ReplayFrame
        {
            Delta = BinaryPrimitives.ReadSingleLittleEndian(b),
            Input = new InputFrame(
                (flags & 1) != 0,
                new Vector2(BinaryPrimitives.ReadSingleLittleEndian(b[4..]), BinaryPrimitives.ReadSingleLittleEndian(b[8..])),
                (flags & 2) != 0,
                BinaryPrimitives.ReadSingleLittleEndian(b[12..]),
                (flags & 4) != 0,
                (flags & 8) != 0),
            FocusedAtEnd = (flags & 16) != 0,
            FocusLosses = (byte)(flags >> 5),
            Width = BinaryPrimitives.ReadUInt16LittleEndian(b[17..]),
            Height = BinaryPrimitives.ReadUInt16LittleEndian(b[19..]),
            Advert = b.Length > FormatTwoFrameBytes ? b[FormatTwoFrameBytes] : (byte)0,
        };
    }

    /// <summary>A whole file: header, the frame bytes already encoded, the result, the checksum.</summary>
    public static byte[] Build(ReplayHeader header, ReadOnlySpan<byte> frameBytes, int frameCount, in ReplayResult result, IReadOnlyList<ReplayTuningChange>? changes = null)
    {
        using var stream = new MemoryStream(256 + frameBytes.Length + ChecksumBytes);
        WriteTo(stream, header, frameBytes, frameCount, result, changes);
        return stream.ToArray();
    }

    /// <summary>
    /// As <see cref="Build"/>, into <paramref name="stream"/> from its start (what it held is dropped): a writer that
    /// keeps one stream makes no new large buffer for each file.
    /// </summary>
    public static void WriteTo(MemoryStream stream, ReplayHeader header, ReadOnlySpan<byte> frameBytes, int frameCount, in ReplayResult result, IReadOnlyList<ReplayTuningChange>? changes = null)
    {
        stream.SetLength(0);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            WriteHeader(w, header);
            w.Write(frameCount);
            w.Write(frameBytes[..(frameCount * FrameBytes)]);
            w.Write(changes?.Count ?? 0);
            if (changes is not null)
                foreach (var c in changes)
                {
                    w.Write(c.Frame);
                    w.Write(c.Tuning.Count);
                    foreach (var e in c.Tuning) { w.Write(e.Key); w.Write(e.Whole); w.Write(e.Value); }
                }
            w.Write(result.Score);
            w.Write(result.Rows);
            w.Write(result.BallsSpent);
            w.Write(result.FieldChecksum);
        }
        Span<byte> checksum = stackalloc byte[ChecksumBytes];
        Sha256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length), checksum);
        stream.Write(checksum);
    }

    /// <summary>A read file: everything it holds.</summary>
    /// <param name="AdvertsRecorded">The frames carry what the advertising stand-in did (false for a format 2 file).</param>
    public sealed record Contents(ReplayHeader Header, ReplayFrame[] Frames, ReplayResult Result, IReadOnlyList<ReplayTuningChange> TuningChanges, bool AdvertsRecorded = true);

    /// <summary>Reads a file's bytes; a damaged file, another format version or a wrong checksum throws <see cref="ReplayFormatException"/>.</summary>
    public static Contents Read(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 2 + ChecksumBytes || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
            throw new ReplayFormatException("it is not a replay file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        var body = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        Span<byte> sum = stackalloc byte[ChecksumBytes];
        Sha256.HashData(body, sum);
        bool intact = sum.SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumBytes));
        if (version != FormatVersion && version != OldestReadableVersion)
            throw new ReplayFormatException(intact ? $"it is of replay format {version}; this game plays format {FormatVersion}" : "it is damaged (its checksum does not match)");
        if (!intact) throw new ReplayFormatException("it is damaged (its checksum does not match)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false), Encoding.UTF8);
            r.ReadBytes(6);
            var h = new ReplayHeader { Best = (r.ReadByte() & 1) != 0 };
            h.GameVersion = r.ReadString();
            h.Scene = r.ReadString();
            h.LevelName = r.ReadString();
            h.Seed = r.ReadUInt64();
            h.Random = new GameRandom.State(r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
            h.Time = new GameTime.State(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadInt64(), r.ReadInt64(), r.ReadSingle(), r.ReadSingle());
            h.ScreenWidth = r.ReadInt32();
            h.ScreenHeight = r.ReadInt32();
            h.Skin = r.ReadInt32();
            h.Power = r.ReadInt32();
            int n = Count(r);
            for (int i = 0; i < n; i++) h.Ints.Add(new(r.ReadString(), r.ReadInt32()));
            n = Count(r);
            for (int i = 0; i < n; i++) h.Bools.Add(new(r.ReadString(), r.ReadBoolean()));
            n = Count(r);
            for (int i = 0; i < n; i++) h.Tuning.Add(new ReplayTuning(r.ReadString(), r.ReadBoolean(), r.ReadDouble()));
            int frameBytes = version == FormatVersion ? FrameBytes : FormatTwoFrameBytes;
            int frames = r.ReadInt32();
            if (frames < 0 || frames > MaxFrames || (long)frames * frameBytes > body.Length) throw new ReplayFormatException("it is damaged (a frame count past its end)");
            var list = new ReplayFrame[frames];
            var raw = r.ReadBytes(frames * frameBytes);
            if (raw.Length != frames * frameBytes) throw new EndOfStreamException();
            for (int i = 0; i < frames; i++) list[i] = DecodeFrame(raw.AsSpan(i * frameBytes, frameBytes));
            var changes = new List<ReplayTuningChange>();
            n = Count(r);
            for (int i = 0; i < n; i++)
            {
                int at = r.ReadInt32();
                int m = Count(r);
                var values = new List<ReplayTuning>(m);
                for (int j = 0; j < m; j++) values.Add(new ReplayTuning(r.ReadString(), r.ReadBoolean(), r.ReadDouble()));
                changes.Add(new ReplayTuningChange(at, values));
            }
            var result = new ReplayResult(r.ReadInt32(), r.ReadInt64(), r.ReadInt64(), r.ReadUInt64());
            if (r.BaseStream.Position != body.Length) throw new ReplayFormatException("it is damaged (bytes after its end)");
            return new Contents(h, list, result, changes, version == FormatVersion);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or DecoderFallbackException)
        {
            throw new ReplayFormatException("it is damaged (it ends too soon or holds a bad value)");
        }
    }

    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > MaxEntries) throw new ReplayFormatException("it is damaged (a count out of range)");
        return n;
    }
}
