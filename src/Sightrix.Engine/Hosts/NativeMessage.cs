using SDL;
using static SDL.SDL3;

namespace Sightrix.Engine;

/// <summary>The system's own message box, for what a player must see when there is no console and no game window.</summary>
public static unsafe class NativeMessage
{
    /// <summary>Shows an error box and waits until it is closed; false when the system could not show it.</summary>
    public static bool ShowError(string title, string message)
    {
        try { return SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, title, message, null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
