namespace BeadBreak.Platform;

internal static class JsonText
{
    /// <summary>
    /// The bytes after a leading UTF-8 byte order mark, which some editors write; the JSON reader refuses it
    /// and would report a sound file as damaged.
    /// </summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;
}
