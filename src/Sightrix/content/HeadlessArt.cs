using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The art of a game that opens no window (headless runs and re-simulations printed as lines): nothing is drawn
/// or heard there, so textures and sounds are the placeholders (a one-pixel texture, a short beep) instead of
/// the generated ones, which take far longer to make than the run takes to play. Models are the generated
/// ones: their objects take part in the scene.
/// </summary>
public sealed class HeadlessArt : IContentArt
{
    private readonly PlaceholderArt placeholder = new();
    private readonly GeneratedArt generated = new();

    public Texture2D? Texture(string key)
    {
        lock (placeholder) return placeholder.Texture(key);
    }

    public AudioClip? Sound(string key)
    {
        lock (placeholder) return placeholder.Sound(key);
    }

    public GameObject? Model(string key)
    {
        lock (generated) return generated.Model(key);
    }
}
