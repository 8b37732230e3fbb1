/*
 * Draws sprites into one RGBA buffer and encodes it as a PNG without an imaging library.
 * SaveIfAsked does nothing unless the environment variable names a directory; otherwise Build
 * sizes the grid, paints the backdrop, blends each sprite into the centre of its cell and passes
 * the pixels to EncodePng. EncodePng writes the signature and three chunks, each closed by a CRC.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Art;

/// <summary>
/// Lays sprites out on a grid over a checkerboard and writes it as a PNG, to look at the art.
/// Set BEADBREAK_ART_DIR to a directory and run the art tests; the sheets land there.
/// </summary>
internal static class ContactSheet
{
    public static string? Directory => Environment.GetEnvironmentVariable("BEADBREAK_ART_DIR");

    public static void SaveIfAsked(string name, IReadOnlyList<Sprite> sprites, int cell = 0, int columns = 8, Rgba? background = null)
    {
        var dir = Directory;
        if (string.IsNullOrEmpty(dir)) return;
        // Needs the full name, because the property above hides System.IO.Directory inside this
        // class.
        System.IO.Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), Build(sprites, cell, columns, background));
    }

    public static byte[] Build(IReadOnlyList<Sprite> sprites, int cell, int columns, Rgba? background)
    {
        // With no cell size given, the largest side of any sprite plus 8 is used, leaving that
        // sprite 4 pixels on each side. A largest side of 32 gives cells of 40.
        if (cell <= 0)
            foreach (var s in sprites) cell = Math.Max(cell, Math.Max(s.Width, s.Height) + 8);
        columns = Math.Max(1, Math.Min(columns, sprites.Count));
        // Division rounded up: 10 sprites in 8 columns give (10 + 7) / 8 = 2 rows.
        int rows = (sprites.Count + columns - 1) / columns;
        int w = columns * cell, h = rows * cell;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                Rgba bg = background ?? (((x / 8) + (y / 8)) % 2 == 0 ? new Rgba(0.32f, 0.32f, 0.36f) : new Rgba(0.4f, 0.4f, 0.44f));
                rgba[i] = bg.R8; rgba[i + 1] = bg.G8; rgba[i + 2] = bg.B8; rgba[i + 3] = 255;
            }
        for (int k = 0; k < sprites.Count; k++)
        {
            var s = sprites[k];
            int ox = (k % columns) * cell + (cell - s.Width) / 2, oy = (k / columns) * cell + (cell - s.Height) / 2;
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++)
                {
                    int tx = ox + x, ty = oy + y;
                    // A sprite larger than a given cell gets a negative offset and spills into its
                    // neighbours; only what falls off the sheet is skipped.
                    if (tx < 0 || ty < 0 || tx >= w || ty >= h) continue;
                    int si = (y * s.Width + x) * 4, ti = (ty * w + tx) * 4;
                    float a = s.Pixels[si + 3] / 255f;
                    // Blends by the sprite's alpha over what is already there. The backdrop is
                    // opaque, so the sheet's own alpha stays 255.
                    for (int c = 0; c < 3; c++) rgba[ti + c] = (byte)MathF.Round(s.Pixels[si + c] * a + rgba[ti + c] * (1f - a));
                }
        }
        return EncodePng(w, h, rgba);
    }

    /// <summary>
    /// Expects w * h * 4 bytes, in rows from the top, as R, G, B, A.
    /// </summary>
    public static byte[] EncodePng(int w, int h, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // PNG wants the zlib wrapper around the deflate data. The stream must be disposed before
        // raw is read, since that writes out the last block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Each PNG row starts with a filter type; 0 means the bytes follow unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 6, which is RGBA. The last three bytes stay 0:
        // standard compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length counts the data alone, while the CRC covers the type and the data. Both are
        // big-endian.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Carries a running value, so type and data can be fed in one after the other. The caller
    /// supplies the all-ones start and does the final inversion.
    /// </summary>
    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return crc;
    }
}
