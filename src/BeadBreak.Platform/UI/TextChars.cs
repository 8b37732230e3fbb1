using System.Globalization;

namespace BeadBreak.Platform;

/// <summary>
/// The characters a label shows: a string it was given, or a number written in decimal into the label's own few
/// characters. A label that follows a changing number (a score, the wallet, a block's points) so never makes a string;
/// its characters reach the layout as a span and the draw list as memory over the string or over its own buffer.
/// </summary>
public sealed class TextChars
{
    /// <summary>Characters of the longest number, <c>-9223372036854775808</c>.</summary>
    public const int LongestNumber = 20;

    private string text = "";
    private char[] buffer = new char[LongestNumber];
    private int length;
    private bool isNumber;
    private long number;
    private string prefix = "";
    private string? asString;

    /// <summary>Goes up whenever what is shown changes, so a layout can tell that it is out of date.</summary>
    public int Version { get; private set; }

    public int Length => isNumber ? length : text.Length;

    public ReadOnlySpan<char> Span => isNumber ? buffer.AsSpan(0, length) : text.AsSpan();

    /// <summary>
    /// The characters for the draw list. A number's are the buffer itself, rewritten by the next change: the list reads
    /// them in the frame they were added.
    /// </summary>
    public ReadOnlyMemory<char> Memory => isNumber ? buffer.AsMemory(0, length) : text.AsMemory();

    public void Set(string? value)
    {
        value ??= "";
        if (!isNumber && ReferenceEquals(text, value)) return;
        text = value;
        isNumber = false;
        asString = null;
        Version++;
    }

    /// <summary>Shows <paramref name="value"/> after <paramref name="before"/> (a caption such as "Best Score:").</summary>
    public void SetNumber(long value, string before = "")
    {
        if (isNumber && number == value && ReferenceEquals(prefix, before)) return;
        // Only a longer caption than any before needs more room: once, not with every number.
        if (buffer.Length < before.Length + LongestNumber) buffer = new char[before.Length + LongestNumber];
        before.CopyTo(buffer);
        value.TryFormat(buffer.AsSpan(before.Length), out int digits, default, CultureInfo.InvariantCulture);
        length = before.Length + digits;
        number = value;
        prefix = before;
        isNumber = true;
        text = "";
        asString = null;
        Version++;
    }

    /// <summary>What is shown as a string; a number's is made when first asked for (tests, tools, comparisons), not by drawing.</summary>
    public override string ToString() => isNumber ? asString ??= new string(buffer, 0, length) : text;
}
