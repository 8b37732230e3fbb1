/*
 * Checks how C printf-style log messages are filled in from raw argument slots. Format gets the
 * format text, the slots and a function that reads a string at an address, and returns the
 * finished line, or null when the message cannot be filled reliably.
 */
using BeadBreak.Desktop;

namespace BeadBreak.Tests.Desktop;

public class AlsaMessagesTests
{
    /// <summary>
    /// Made-up addresses that serve only as keys into Strings; no memory is read through them.
    /// </summary>
    private const nint Card = 0x1000;
    private const nint Function = 0x2000;
    private const nint Reason = 0x3000;

    private static readonly Dictionary<nint, string> Strings = new()
    {
        [Card] = "0", [Function] = "card_inum", [Reason] = "No such file or directory",
    };

    /// <summary>
    /// Throws for an address not in the table, so a test fails if a number or a null pointer is
    /// read as a string. The "(null)" row therefore needs Format to handle 0 before calling this.
    /// </summary>
    private static string Read(nint address) => Strings[address];

    /// <summary>Formats the audio library logs, with the arguments its caller passed (more slots than it asks for, as read off the call).</summary>
    public static TheoryData<string, nint[], string?> Messages => new()
    {
        { "cannot find card '%s'", [Card, 77, 88], "cannot find card '0'" },
        { "function %s returned error: %s", [Function, Reason, 99], "function card_inum returned error: No such file or directory" },
        { "error evaluating strings\n", [5, 6, 7], "error evaluating strings" },
        { "Unknown PCM %s", [0, 1, 2], "Unknown PCM (null)" },
        { "%d%% of %u, %x/%X at %p", [-3, -1, 255, 255], null },              // five conversions, four arguments
        { "%d%% of %u, %x/%X", [unchecked((nint)0x1_FFFF_FFFDL), -1, 255, 171], "-3% of 4294967295, ff/AB" },
        { "%ld and %lu, %zu", [unchecked((nint)(-5_000_000_000L)), unchecked((nint)5_000_000_000L), 7], "-5000000000 and 5000000000, 7" },
        { "%-8s|%05d|%.3s", [Card, 42, Function], "0|42|card_inum" },        // flags, width and precision read, not applied
        { "%c%c", [(nint)'o', (nint)'k'], "ok" },
        { "rate %f", [1, 2, 3], null },                                     // a double is not where the whole numbers are
        { "%*d", [4, 2, 0], null },
        { "trailing %", [1, 2, 3], null },
        { "%s %s %s %s", [Card, Card, Card], null },
    };

    /// <summary>
    /// Slots are wider than an int, so %d and %u use just the low 32 bits: 0x1_FFFF_FFFD becomes -3
    /// and -1 becomes 4294967295, while %ld keeps all 64. A %% uses up no slot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void AMessageIsFilledWithItsArgumentsOrLeftOut(string format, nint[] arguments, string? expected) =>
        Assert.Equal(expected, AlsaMessages.Format(format, arguments, Read));

    [Fact]
    public void WithoutReadableArgumentsOnlyAMessageThatAsksForNoneIsKept()
    {
        Assert.Equal("error evaluating strings", AlsaMessages.Format("error evaluating strings\n", [], Read));
        Assert.Equal("100%", AlsaMessages.Format("100%%", [], Read));
        Assert.Null(AlsaMessages.Format("cannot find card '%s'", [], Read));
    }
}
