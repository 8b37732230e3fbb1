using System.Diagnostics;

namespace BeadBreak.Desktop;

/// <summary>
/// Finds a bold sans-serif TrueType font installed on the system; none is shipped with the game. Linux asks fontconfig
/// and then looks where distributions put DejaVu and Liberation; Windows looks in its fonts folder; macOS in the system's
/// and the machine's font folders. Font collections (.ttc) are passed over: the rasteriser reads single fonts only.
/// </summary>
public static class FontLocator
{
    public const string Pattern = "DejaVu Sans:bold";

    /// <summary>Where Linux distributions install a bold sans font, tried after fontconfig.</summary>
    public static readonly string[] LinuxFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
    ];

    /// <summary>Bold sans fonts of Windows, best first, in its fonts folder.</summary>
    public static readonly string[] WindowsFiles = ["segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf"];

    /// <summary>Bold sans fonts of macOS: the system's (newer systems keep Arial in Supplemental) and the machine's.</summary>
    public static readonly string[] MacFiles =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/Library/Fonts/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Tahoma Bold.ttf",
    ];

    /// <summary>The font for this system, or null (the built-in font stands in).</summary>
    public static string? Find() =>
        Find(DesktopUrlOpener.Current, Environment.GetEnvironmentVariable, File.Exists, AskFontconfig);

    /// <summary>
    /// The first existing font for <paramref name="os"/>: on Linux what <paramref name="fontconfig"/> answers (its output,
    /// null without fontconfig), then the usual places; elsewhere the system's font folders.
    /// </summary>
    public static string? Find(DesktopOs os, Func<string, string?> environment, Func<string, bool> exists, Func<string, string?> fontconfig)
    {
        if (os == DesktopOs.Linux)
        {
            string? answer = fontconfig(Pattern);
            if (answer is not null && PickFile(answer, exists) is { } chosen) return chosen;
        }
        foreach (string path in Candidates(os, environment))
            if (IsSingleFont(path) && exists(path)) return path;
        return null;
    }

    /// <summary>The font files tried for <paramref name="os"/>, in order (after fontconfig on Linux).</summary>
    public static IEnumerable<string> Candidates(DesktopOs os, Func<string, string?> environment)
    {
        switch (os)
        {
            case DesktopOs.Windows:
            {
                string windows = environment("WINDIR") is { Length: > 0 } w ? w : environment("SystemRoot") is { Length: > 0 } r ? r : @"C:\Windows";
                string folder = windows.TrimEnd('\\', '/') + @"\Fonts\";
                foreach (string file in WindowsFiles) yield return folder + file;
                break;
            }
            case DesktopOs.MacOs:
                foreach (string file in MacFiles) yield return file;
                break;
            default:
                foreach (string file in LinuxFiles) yield return file;
                break;
        }
    }

    private static bool IsSingleFont(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext == ".ttf" || ext == ".otf";
    }

    /// <summary>fc-match's answer for <paramref name="pattern"/>, or null (no fontconfig, no answer in time).</summary>
    private static string? AskFontconfig(string pattern)
    {
        var info = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}\n");
        info.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            Task.WaitAll(output, errors);
            return output.Result;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The first line of fc-match's answer that names an existing TrueType or OpenType file.</summary>
    public static string? PickFile(string output, Func<string, bool> exists)
    {
        foreach (string raw in output.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            if (IsSingleFont(line) && exists(line)) return line;
        }
        return null;
    }
}
