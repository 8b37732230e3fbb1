using System.Diagnostics;
using BeadBreak.Platform;

namespace BeadBreak.Desktop;

public enum DesktopOs { Linux, MacOs, Windows }

/// <summary>
/// Opens web pages with the system's own opener. The address is one argument of a program started directly,
/// never part of a shell command line, so nothing in it can run as a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly DesktopOs os;

    public DesktopUrlOpener() : this(Current) { }

    public DesktopUrlOpener(DesktopOs os) => this.os = os;

    public static DesktopOs Current =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOs : DesktopOs.Linux;

    /// <summary>The process to start for <paramref name="address"/>; only absolute http and https addresses.</summary>
    public static ProcessStartInfo BuildStartInfo(Uri address, DesktopOs os)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Only http and https addresses are opened, not '{address.OriginalString}'.", nameof(address));
        string url = address.AbsoluteUri;
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        switch (os)
        {
            case DesktopOs.Windows:
                info.FileName = "rundll32.exe";
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case DesktopOs.MacOs:
                info.FileName = "open";
                break;
            default:
                info.FileName = "xdg-open";
                break;
        }
        info.ArgumentList.Add(url);
        return info;
    }

    public void Open(Uri address)
    {
        using var process = Process.Start(BuildStartInfo(address, os));
    }
}
