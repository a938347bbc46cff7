using System.Runtime.InteropServices;
using SDL;

namespace Sightrix.Engine;

/// <summary>The few SDL calls the services make. Each absorbs a missing native library and reports failure.</summary>
internal static unsafe class SdlPlatform
{
    public static bool OpenUrl(string url)
    {
        try
        {
            if (SDL3.SDL_OpenURL(url)) return true;
            Log.Warn($"could not open {url}: {SDL3.SDL_GetError()}");
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Once("sdl-missing", $"SDL is not available: {e.Message}");
            return false;
        }
    }

    public static bool SetClipboard(string text)
    {
        try
        {
            if (SDL3.SDL_SetClipboardText(text)) return true;
            Log.Warn($"could not set the clipboard: {SDL3.SDL_GetError()}");
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Once("sdl-missing", $"SDL is not available: {e.Message}");
            return false;
        }
    }

    /// <summary>The first preferred language SDL reports, or null.</summary>
    public static string? PreferredLanguage()
    {
        try
        {
            int count;
            SDL_Locale** list = SDL3.SDL_GetPreferredLocales(&count);
            if (list is null) return null;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var lang = Marshal.PtrToStringUTF8((IntPtr)list[i]->language);
                    if (!string.IsNullOrEmpty(lang)) return lang;
                }
                return null;
            }
            finally { SDL3.SDL_free(list); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Once("sdl-missing", $"SDL is not available: {e.Message}");
            return null;
        }
    }
}

public sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text) => SdlPlatform.SetClipboard(text);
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

/// <summary>The system language from SDL's preferred locales, else from LANG, else English.</summary>
public sealed class SystemLocale : ILocaleService
{
    private readonly Func<string?> sdl;
    private readonly Func<string?> environment;
    private string? language;

    public SystemLocale() : this(SdlPlatform.PreferredLanguage, () => Environment.GetEnvironmentVariable("LANG")) { }

    public SystemLocale(Func<string?> sdl, Func<string?> environment)
    {
        this.sdl = sdl;
        this.environment = environment;
    }

    public string Language => language ??= Normalise(sdl()) ?? Normalise(environment()) ?? "en";

    /// <summary>"ja_JP.UTF-8", "ja-JP", "JA" to "ja"; "C", "POSIX" and empty to null.</summary>
    public static string? Normalise(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s.Length is < 2 or > 3 || s.Equals("C", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var ch in s) if (!char.IsAsciiLetter(ch)) return null;
        return s.ToLowerInvariant();
    }
}
