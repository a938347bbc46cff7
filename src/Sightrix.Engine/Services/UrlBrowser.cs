namespace Sightrix.Engine;

public sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text) => SdlPlatform.SetClipboard(text);
    public string? GetText() => SdlPlatform.GetClipboard();
}

/// <summary>Opens http and https addresses with the given opener (SDL's on the desktop); refuses everything else.</summary>
public sealed class UrlBrowser : IBrowserService
{
    private readonly Func<string, bool> opener;
    public UrlBrowser(Func<string, bool> opener) { this.opener = opener; }

    /// <summary>Whether an address is an absolute http or https address with a host; gives it in normal form.</summary>
    public static bool IsAllowed(string? address, out string normal)
    {
        normal = "";
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        normal = uri.AbsoluteUri;
        return true;
    }

    public bool Open(string address)
    {
        if (!IsAllowed(address, out var normal))
        {
            Log.Warn($"refused to open \"{address}\": only http and https addresses are opened");
            return false;
        }
        try { return opener(normal); }
        catch (Exception e)
        {
            Log.Warn($"could not open {normal}: {e.Message}");
            return false;
        }
    }
}
