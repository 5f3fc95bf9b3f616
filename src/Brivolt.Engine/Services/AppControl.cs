namespace Brivolt.Engine;

/// <summary>Application-level operations: quit, run in background, open a URL.</summary>
public sealed class AppControl
{
    private readonly EngineHost _host;

    internal AppControl(EngineHost host, IUrlOpener urlOpener)
    {
        _host = host;
        UrlOpener = urlOpener;
    }

    /// <summary>When true the host keeps running frames while its window is in the background.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>The opener in use.</summary>
    public IUrlOpener UrlOpener { get; internal set; }

    /// <summary>Asks the host to end after the current frame: application-quit steps run, then every object is destroyed.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>
    /// Opens <paramref name="url"/> in the browser when it is an absolute http or https address;
    /// anything else is refused with a warning.
    /// </summary>
    /// <returns>True when the address was handed to the browser.</returns>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _host.Log.Warning($"⚠️ Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        try
        {
            UrlOpener.Open(uri);
            return true;
        }
#pragma warning disable CA1031 // No browser must not stop the game.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _host.Log.Error($"❌ Could not open '{uri}': {ex.Message}");
            return false;
        }
    }
}
