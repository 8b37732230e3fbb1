using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>
/// SHA-256, the replay file's checksum, written out here so that a checksum does not map the system's cryptography
/// library and its native code (some 5 MB) into the game. Nothing here allocates: <see cref="HashData"/> takes the
/// bytes whole; a <see cref="Sha256"/> value takes them in pieces through <see cref="Append"/> and gives the digest
/// from <see cref="Finish"/>, after which it starts a new digest. A default value is ready to use.
/// </summary>
public struct Sha256
{
    public const int HashBytes = 32;
    private const int BlockBytes = 64;

    // Bytes after the last whole block wait here; the length is counted in bytes and given in bits at the end.
    private State state;
    private Block pending;
    private int pendingCount;
    private ulong length;
    private bool started;

    /// <summary>The digest of <paramref name="data"/> into the first <see cref="HashBytes"/> bytes of <paramref name="into"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> into)
    {
        var sha = default(Sha256);
        sha.Append(data);
        sha.Finish(into);
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        if (!started) Start();
        length += (ulong)data.Length;
        if (pendingCount > 0)
        {
            int take = Math.Min(BlockBytes - pendingCount, data.Length);
            data[..take].CopyTo(((Span<byte>)pending)[pendingCount..]);
            pendingCount += take;
            data = data[take..];
            if (pendingCount < BlockBytes) return;
            Compress(ref state, pending);
            pendingCount = 0;
        }
        int whole = data.Length - data.Length % BlockBytes;
        if (whole > 0) Compress(ref state, data[..whole]);
        data[whole..].CopyTo(pending);
        pendingCount = data.Length - whole;
    }

    /// <summary>Writes the digest of everything appended into <paramref name="into"/> and starts a new digest.</summary>
    public void Finish(Span<byte> into)
    {
        if (into.Length < HashBytes) throw new ArgumentException($"a SHA-256 digest needs {HashBytes} bytes", nameof(into));
        if (!started) Start();
        ulong bits = length * 8;

        // The padding: a one bit, zeros up to 8 bytes short of a block's end, then the length in bits, big-endian.
        Span<byte> tail = stackalloc byte[2 * BlockBytes];
        tail.Clear();
        ((ReadOnlySpan<byte>)pending)[..pendingCount].CopyTo(tail);
        tail[pendingCount] = 0x80;
        int tailLength = pendingCount + 1 + 8 <= BlockBytes ? BlockBytes : 2 * BlockBytes;
        BinaryPrimitives.WriteUInt64BigEndian(tail[(tailLength - 8)..], bits);
        Compress(ref state, tail[..tailLength]);

        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(into[(i * 4)..], state[i]);
        started = false;
    }

    private void Start()
    {
        InitialHash.CopyTo(state);
        pendingCount = 0;
        length = 0;
        started = true;
    }

    // The first 32 bits of the fractional parts of the square roots of the first eight primes.
    private static ReadOnlySpan<uint> InitialHash =>
    [
        0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19,
    ];

    // The first 32 bits of the fractional parts of the cube roots of the first sixty-four primes.
    private static ReadOnlySpan<uint> RoundConstants =>
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    /// <summary>Runs the compression function over whole 64-byte blocks.</summary>
    private static void Compress(ref State h, ReadOnlySpan<byte> blocks)
    {
        var k = RoundConstants;
        Span<uint> w = stackalloc uint[64];
        for (int at = 0; at < blocks.Length; at += BlockBytes)
        {
            var block = blocks.Slice(at, BlockBytes);
            for (int t = 0; t < 16; t++) w[t] = BinaryPrimitives.ReadUInt32BigEndian(block[(t * 4)..]);
            for (int t = 16; t < 64; t++)
            {
                uint w15 = w[t - 15], w2 = w[t - 2];
                uint s0 = BitOperations.RotateRight(w15, 7) ^ BitOperations.RotateRight(w15, 18) ^ (w15 >> 3);
                uint s1 = BitOperations.RotateRight(w2, 17) ^ BitOperations.RotateRight(w2, 19) ^ (w2 >> 10);
                w[t] = w[t - 16] + s0 + w[t - 7] + s1;
            }

            uint a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], hh = h[7];
            for (int t = 0; t < 64; t++)
            {
                uint bigS1 = BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25);
                uint choose = (e & f) ^ (~e & g);
                uint t1 = hh + bigS1 + choose + k[t] + w[t];
                uint bigS0 = BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22);
                uint majority = (a & b) ^ (a & c) ^ (b & c);
                uint t2 = bigS0 + majority;
                hh = g;
                g = f;
                f = e;
                e = d + t1;
                d = c;
                c = b;
                b = a;
                a = t1 + t2;
            }
            h[0] += a;
            h[1] += b;
            h[2] += c;
            h[3] += d;
            h[4] += e;
            h[5] += f;
            h[6] += g;
            h[7] += hh;
        }
    }

    [InlineArray(8)]
    private struct State
    {
        private uint first;
    }

    [InlineArray(BlockBytes)]
    private struct Block
    {
        private byte first;
    }
}
