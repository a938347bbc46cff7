using SDL;

namespace Sightrix.Engine;

/// <summary>Turns SDL's text input on while a text field has the focus (the desktop host registers it with the window).</summary>
public sealed unsafe class SdlTextInputControl : ITextInputControl
{
    private readonly SDL_Window* window;
    public SdlTextInputControl(IntPtr window) { this.window = (SDL_Window*)window; }

    public void SetActive(bool active)
    {
        try
        {
            if (active) SDL3.SDL_StartTextInput(window);
            else SDL3.SDL_StopTextInput(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Once("sdl-missing", $"SDL is not available: {e.Message}");
        }
    }
}
