/*
 * Wraps SDL's URL, clipboard and locale calls so that callers get false or null instead of an
 * exception when the native library or one of its functions is missing. Other exceptions pass
 * through. When SDL itself reports that opening a URL or setting the clipboard failed, its error
 * text is logged as a warning on each occurrence.
 */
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
            // The same key is used by all the methods here, so a missing library is reported once
            // rather than per method.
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

    public static string? GetClipboard()
    {
        try
        {
            // Asked first so that a clipboard without text gives null rather than an empty string.
            if (!SDL3.SDL_HasClipboardText()) return null;
            return SDL3.SDL_GetClipboardText();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Once("sdl-missing", $"SDL is not available: {e.Message}");
            return null;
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
            // From here the list is owned by this method and must go back to SDL on every way out,
            // including the early return.
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // Makes a managed copy of the native text, so the result stays valid after the
                    // list is freed.
                    var lang = Marshal.PtrToStringUTF8((IntPtr)list[i]->language);
                    // Blank entries are skipped: for "", "ja", "en" the result is "ja".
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
