using System.Diagnostics;

namespace Sightrix.Engine;

/// <summary>
/// Finds the system's fonts once per process: a Latin sans-serif face through fontconfig (or the usual font
/// folders) and a Japanese-capable face for the characters the first lacks. With no font at all the built-in
/// block font stands in and one log line says so. SIGHTRIX_FONT names a font file to use instead ("none" forces
/// the built-in font).
/// </summary>
public static class Fonts
{
    private static readonly Lazy<TextFont> defaultFont = new(Discover, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The font every label and the renderer use; also the engine's <see cref="ITextMeasure"/>.</summary>
    public static TextFont Default => defaultFont.Value;

    /// <summary>The block font made in code (used when no system font exists).</summary>
    public static TextFont Builtin => BuiltinFont.Instance;

    private static readonly string[] LatinCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf", "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
    };

    private static readonly string[] JapaneseCandidates =
    {
        "/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf", "/usr/share/fonts/truetype/ipaexfont-gothic/ipaexg.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf", "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf", "C:\\Windows\\Fonts\\YuGothM.ttc", "C:\\Windows\\Fonts\\msgothic.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
    };

    /// <summary>A font from given files (tests and tools); null paths are skipped. No usable file gives the built-in font.</summary>
    public static TextFont Load(string? latinPath, string? japanesePath)
    {
        var main = latinPath is null ? null : TrueTypeFace.TryLoad(latinPath);
        if (main is null) return BuiltinFont.Instance;
        var jp = japanesePath is null ? null : TrueTypeFace.TryLoad(japanesePath);
        if (jp is not null && !jp.Has('あ')) jp = null;
        return new TrueTypeFont(main, jp);
    }

    private static TextFont Discover()
    {
        var forced = Environment.GetEnvironmentVariable("SIGHTRIX_FONT");
        if (forced == "none")
        {
            Log.Info("using the built-in font (SIGHTRIX_FONT=none)");
            return BuiltinFont.Instance;
        }
        // Both questions to fontconfig go out at once (each starts a process); the Japanese answer is only used
        // when the Latin face lacks kana.
        var japaneseMatch = Task.Run(() => FontConfig("sans:lang=ja"));
        TrueTypeFace? main = null;
        if (!string.IsNullOrEmpty(forced)) main = TrueTypeFace.TryLoad(forced);
        main ??= FirstUsable(FontConfig("sans"), LatinCandidates, 'A');
        if (main is null)
        {
            Log.Warn("no system font found (tried fontconfig and the usual font folders); text uses the built-in block font");
            return BuiltinFont.Instance;
        }
        TrueTypeFace? jp = main.Has('あ') ? null : FirstUsable(japaneseMatch.Result, JapaneseCandidates, 'あ');
        if (jp is null && !main.Has('あ')) Log.Info("no Japanese font found; Japanese text shows as boxes");
        return new TrueTypeFont(main, jp);
    }

    private static TrueTypeFace? FirstUsable(string? preferred, string[] candidates, int mustHave)
    {
        if (preferred is not null && File.Exists(preferred))
        {
            var f = TrueTypeFace.TryLoad(preferred);
            if (f is not null && f.Has(mustHave)) return f;
        }
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = TrueTypeFace.TryLoad(path);
            if (f is not null && f.Has(mustHave)) return f;
        }
        return null;
    }

    private static string? FontConfig(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
