using System.Diagnostics;

namespace BeadBreak.Desktop;

/// <summary>Finds a TrueType font installed on the system through fontconfig; none is shipped with the game.</summary>
public static class FontLocator
{
    public const string Pattern = "DejaVu Sans:bold";

    /// <summary>The font file fontconfig picks for <paramref name="pattern"/>, or null (no fontconfig, no such file).</summary>
    public static string? Find(string pattern = Pattern)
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
            return PickFile(output.Result, File.Exists);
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
            string ext = Path.GetExtension(line).ToLowerInvariant();
            if ((ext == ".ttf" || ext == ".otf") && exists(line)) return line;
        }
        return null;
    }
}
