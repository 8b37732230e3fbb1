namespace BeadBreak.Desktop;

/// <summary>
/// The data folder is made (if need be) and tried with a small write before the game relies on it, so a folder that
/// cannot hold the save gets one plain line instead of a crash: a file in its place or on its way, a read-only
/// disk, no permission.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Null when <paramref name="folder"/> can be used; else the one line that says which folder and why.</summary>
    public static string? Problem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".beadbreak-probe-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            string reason = e.Message.ReplaceLineEndings(" ").Trim();
            return $"BeadBreak: the data folder '{folder}' cannot be used: {reason}";
        }
    }
}
