namespace Sightrix.Engine;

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
