namespace BeadBreak.Platform;

/// <summary>Opens a web page in the user's browser. The desktop host hands the address to the system's opener as an argument.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Application-level services: focus, quit, web pages.</summary>
public sealed class AppServices
{
    private readonly GameHost host;

    internal AppServices(GameHost host) => this.host = host;

    public bool IsFocused { get; internal set; } = true;
    public bool QuitRequested { get; private set; }
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Asks the host to end the run after this frame; quit notifications run before the process ends.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Opens an absolute http or https address; anything else is refused with a warning.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            host.Log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        if (UrlOpener is null)
        {
            host.Log.Info($"No browser to open {uri.AbsoluteUri}");
            return false;
        }
        try
        {
            UrlOpener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            host.Log.Warning($"Opening {uri.AbsoluteUri} failed: {e.Message}");
            return false;
        }
    }
}
