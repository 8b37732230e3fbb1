using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace BeadBreak.Platform;

internal static class JsonText
{
    /// <summary>
    /// The bytes after a leading UTF-8 byte order mark, which some editors write; the JSON reader refuses it
    /// and would report a sound file as damaged.
    /// </summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    /// <summary>
    /// The property's name; false when it is not valid text (invalid UTF-8 or half a surrogate pair), which the
    /// reader finds only when the name is asked for and which could not be written back.
    /// </summary>
    public static bool TryName(JsonProperty property, [NotNullWhen(true)] out string? name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (Exception)
        {
            name = null;
            return false;
        }
    }

    /// <summary>The value as it stands in the document, for a message; a note instead where it is not valid text.</summary>
    public static string RawText(JsonElement element)
    {
        try { return element.GetRawText(); }
        catch (Exception) { return "(a value that is not valid text)"; }
    }
}
