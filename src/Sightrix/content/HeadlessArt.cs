using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The art of a game that opens no window (headless runs and re-simulations printed as lines): nothing is drawn
/// or heard there, so textures, icons and sounds are the placeholders (a one-pixel texture, a short beep) instead
/// of the generated ones, which take far longer to make than the run takes to play. A key the generated art has
/// nothing for gives null here too, so screens choose alike. Models are the generated ones: their objects take
/// part in the scene; so are store pictures, which no run shows.
/// </summary>
public sealed class HeadlessArt : IContentArt
{
    private readonly PlaceholderArt placeholder = new();
    private readonly GeneratedArt generated = new();

    public Texture2D? Texture(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        int slash = key.IndexOf('/');
        string kind = slash < 0 ? "" : key[..slash], name = slash < 0 ? key : key[(slash + 1)..];
        bool known = kind switch
        {
            "stage" => Enum.TryParse<StageTexture>(name, out var s) && Enum.IsDefined(s),
            "target" => Enum.TryParse<TargetTexture>(name, out var t) && Enum.IsDefined(t),
            "badge" => Enum.TryParse<TaskType>(name, out var c) && Enum.IsDefined(c),
            "rank" => name == "Unranked" || Array.FindIndex(RankCalculator.rankData, r => r.rankImage == key) is >= 0 and < RankBadges.COUNT,
            "icon" => Array.IndexOf(Icons.KEYS, name) >= 0,
            "item" => false,
            _ => false,
        };
        if (kind == "item")
            lock (generated) return generated.Texture(key);
        if (!known) return null;
        lock (placeholder) return placeholder.Texture(key);
    }

    public AudioClip? Sound(string key)
    {
        if (key is null || !SoundBank.KEYS.Contains(key)) return null;
        lock (placeholder) return placeholder.Sound(key);
    }

    public GameObject? Model(string key)
    {
        lock (generated) return generated.Model(key);
    }
}
