using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using BeadBreak.Platform;

namespace BeadBreak.Desktop;

/// <summary>
/// The ALSA library writes its complaints (dozens on a machine without a sound card) straight to standard error.
/// Its error handler is pointed at the game's log file instead; the audio library opens the same loaded library.
/// </summary>
public static unsafe class AlsaMessages
{
    /// <summary>How many of a message's own arguments the handler reads: the most ALSA's messages take.</summary>
    public const int MaxArguments = 3;

    private static bool installed;

    public static void IntoLog()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        // Kept loaded for the life of the process: the handler must outlive every call into the library.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, nint, nint, void>, int>)setHandler)(&OnMessage);
    }

    /// <summary>
    /// The handler is variadic in C. On x64 and arm64 Linux a variadic call passes its whole-number and pointer
    /// arguments where a fixed one would pass them, so the message's first <see cref="MaxArguments"/> arguments are
    /// read as three more parameters; only as many as its format asks for are used.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format, nint a0, nint a1, nint a2)
    {
        // Nothing may leave a callback from native code: an exception there ends the process.
        try { Log(function, error, format, a0, a1, a2); }
        catch (Exception) { }
    }

    private static void Log(sbyte* function, int error, sbyte* format, nint a0, nint a1, nint a2)
    {
        var log = GameHost.CurrentOrNull?.Log;
        if (log is null || format is null) return;
        bool argumentsReadable = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
        ReadOnlySpan<nint> arguments = argumentsReadable ? [a0, a1, a2] : [];
        string? text = Format(new string(format), arguments, static p => new string((sbyte*)p));
        // A message whose arguments cannot be read is left out rather than logged with its bare format.
        if (text is null) return;
        string where = function is null ? "" : new string(function) + ": ";
        log.Detail(error == 0 ? $"alsa: {where}{text}" : $"alsa: {where}{text} (error {error})");
    }

    /// <summary>
    /// <paramref name="format"/> with its conversions filled from <paramref name="arguments"/> (%s, %c, %d, %i, %u,
    /// %x, %X, %p with their size letters; flags, width and precision are read and not applied), trimmed. Null when
    /// it asks for more arguments than there are, or for one that is not a whole number or a string (a floating-point
    /// number, a '*' width).
    /// </summary>
    /// <param name="readString">The text at a string argument's address; called only for a non-zero address.</param>
    public static string? Format(string format, ReadOnlySpan<nint> arguments, Func<nint, string> readString)
    {
        var text = new StringBuilder(format.Length + 32);
        int next = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c != '%')
            {
                text.Append(c);
                continue;
            }
            if (++i >= format.Length) return null;
            if (format[i] == '%')
            {
                text.Append('%');
                continue;
            }
            while (i < format.Length && "-+ #0'".Contains(format[i])) i++;
            while (i < format.Length && (char.IsAsciiDigit(format[i]) || format[i] == '.')) i++;
            bool wide = false;
            while (i < format.Length && "hlzjtq".Contains(format[i]))
            {
                wide |= format[i] is 'l' or 'z' or 'j' or 't' or 'q';
                i++;
            }
            if (i >= format.Length || next >= arguments.Length) return null;
            nint value = arguments[next++];
            var invariant = CultureInfo.InvariantCulture;
            switch (format[i])
            {
                case 's': text.Append(value == 0 ? "(null)" : readString(value)); break;
                case 'c': text.Append((char)(byte)value); break;
                case 'd' or 'i': text.Append(wide ? ((long)value).ToString(invariant) : ((int)value).ToString(invariant)); break;
                case 'u': text.Append(wide ? ((ulong)value).ToString(invariant) : ((uint)value).ToString(invariant)); break;
                case 'x': text.Append(wide ? ((ulong)value).ToString("x", invariant) : ((uint)value).ToString("x", invariant)); break;
                case 'X': text.Append(wide ? ((ulong)value).ToString("X", invariant) : ((uint)value).ToString("X", invariant)); break;
                case 'p': text.Append("0x").Append(((ulong)value).ToString("x", invariant)); break;
                default: return null;
            }
        }
        return text.ToString().Trim();
    }
}
