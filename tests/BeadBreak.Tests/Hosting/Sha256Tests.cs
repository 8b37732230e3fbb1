/*
 * Compares the game's Sha256 with the platform's implementation, both as a one-shot call and as a
 * hasher fed by Append and ended by Finish. Bytes makes repeatable input and Ours wraps the
 * one-shot call. The last test builds a small replay and checks that a file sealed with the
 * platform's digest is byte for byte the same and still reads.
 */
using BeadBreak.Platform;
using SystemSha256 = System.Security.Cryptography.SHA256;

namespace BeadBreak.Tests.Hosting;

/// <summary>
/// The replay file's own SHA-256 against the system's: the same digest for every input, whole or in pieces, so the
/// files earlier builds wrote with the system's hash still read.
/// </summary>
public sealed class Sha256Tests
{
    /// <summary>
    /// The same length and seed give the same bytes, so a failure can be repeated.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    private static byte[] Ours(ReadOnlySpan<byte> data)
    {
        var d = new byte[Sha256.HashBytes];
        Sha256.HashData(data, d);
        return d;
    }

    // Lengths about the padding's edges: 55 bytes still take the length in the same block, 56 push it into a
    // second; 63, 64 and 65 sit about one block, 119 to 128 about two.
    public static TheoryData<int> Lengths => new() { 0, 1, 3, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 1 << 20 };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void TheDigestIsTheSystemsForEveryLength(int length)
    {
        // The seed moves with the length, so the inputs are not prefixes of one another.
        var data = Bytes(length, 1234 + length);
        Assert.Equal(SystemSha256.HashData(data), Ours(data));
    }

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void TheStandardsWorkedExamplesGiveTheirPublishedDigests(string message, string hex)
    {
        // The third message is 56 bytes long, the shortest length whose padding needs a second
        // block.
        var data = System.Text.Encoding.ASCII.GetBytes(message);
        Assert.Equal(hex, Convert.ToHexStringLower(Ours(data)));
        Assert.Equal(SystemSha256.HashData(data), Ours(data));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(63)]
    [InlineData(65)]
    [InlineData(1000)]
    public void PiecesOfAnySizeGiveTheDigestOfTheWhole(int largestPiece)
    {
        var data = Bytes(300_000, 99);
        // The default value is a ready hasher with no set-up call. It keeps state between calls,
        // so all the pieces must go to this one variable.
        var sha = default(Sha256);
        var pieces = new Random(largestPiece);
        // The body moves at on by 0 to largestPiece bytes, capped at what is left. With
        // largestPiece 1, Next(2) draws 0 or 1, so some rounds append nothing and the next draw
        // carries on.
        for (int at = 0; at < data.Length;)
        {
            // Empty pieces too: they must change nothing.
            int n = Math.Min(pieces.Next(largestPiece + 1), data.Length - at);
            sha.Append(data.AsSpan(at, n));
            at += n;
        }
        var digest = new byte[Sha256.HashBytes];
        sha.Finish(digest);
        Assert.Equal(SystemSha256.HashData(data), digest);
    }

    [Fact]
    public void AFinishedHasherStartsANewDigest()
    {
        // Both lengths leave a part-filled 64-byte block, 36 bytes and 6 bytes over, so leftovers
        // of the first message would spoil the second digest.
        var first = Bytes(100, 1);
        var second = Bytes(70, 2);
        var sha = default(Sha256);
        var digest = new byte[Sha256.HashBytes];
        sha.Append(first);
        sha.Finish(digest);
        Assert.Equal(SystemSha256.HashData(first), digest);
        sha.Append(second);
        sha.Finish(digest);
        Assert.Equal(SystemSha256.HashData(second), digest);
        // Finishing again with nothing appended must give the digest of an empty message, not
        // repeat the previous one.
        sha.Finish(digest);
        Assert.Equal(SystemSha256.HashData(ReadOnlySpan<byte>.Empty), digest);
    }

    [Fact]
    public void ADigestLeavesTheBytesAfterItAloneAndRefusesTooShortARoom()
    {
        // Four marked bytes past the digest show any write beyond its 32.
        var room = new byte[Sha256.HashBytes + 4];
        room.AsSpan(Sha256.HashBytes).Fill(0xEE);
        Sha256.HashData("abc"u8, room);
        Assert.Equal(SystemSha256.HashData("abc"u8), room[..Sha256.HashBytes]);
        Assert.All(room[Sha256.HashBytes..], b => Assert.Equal(0xEE, b));
        // One byte too few must throw rather than give a cut digest.
        Assert.Throws<ArgumentException>(() => Sha256.HashData("abc"u8, new byte[Sha256.HashBytes - 1]));
    }

    private static byte[] SmallReplay()
    {
        var header = new ReplayHeader { GameVersion = "1.0.0", Scene = "Darkland", LevelName = "Darkland", Seed = 3, ScreenWidth = 720, ScreenHeight = 1280 };
        header.Ints.Add(new("DuitMulu", 40));
        var frames = new ReplayFrame[90];
        for (int i = 0; i < frames.Length; i++)
            frames[i] = new ReplayFrame { Delta = 1f / 60f, Input = new InputFrame(i % 3 == 0, new(i, 2 * i), false, i % 5 - 2, false, false), FocusedAtEnd = true, Width = 720, Height = 1280 };
        // The buffer is sized by the caller at FrameBytes for each frame, and Build is told the
        // frame count separately.
        var frameBytes = new byte[frames.Length * ReplayFile.FrameBytes];
        ReplayFile.EncodeFrames(frames, frameBytes);
        return ReplayFile.Build(header, frameBytes, frames.Length, new ReplayResult(17, 9, 21, 0xC0FFEE));
    }

    [Fact]
    public void AReplayCheckedWithTheSystemsHashAsEarlierBuildsWroteItStillReads()
    {
        var file = SmallReplay();
        int body = file.Length - ReplayFile.ChecksumBytes;
        // What an earlier build wrote: the same body, the system's SHA-256 of it after.
        var earlier = file[..body].Concat(SystemSha256.HashData(file.AsSpan(0, body))).ToArray();
        // Equality of the whole file shows that Build's own checksum is the platform's SHA-256 of
        // the body, placed straight after it.
        Assert.Equal(earlier, file);

        var read = ReplayFile.Read(earlier);
        Assert.Equal(new ReplayResult(17, 9, 21, 0xC0FFEE), read.Result);
        Assert.Equal(90, read.Frames.Length);
        Assert.Equal(40, read.Header.Ints.Single(i => i.Key == "DuitMulu").Value);
    }
}
