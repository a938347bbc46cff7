using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The catalogues' art keys served by the generated content: "stage/…" and "target/…" textures, "badge/…",
/// "rank/…" and "item/…" images, sounds by name and "weapon/…" models.
/// </summary>
public sealed class GeneratedArt : IContentArt
{
    private readonly Dictionary<string, GameObject?> models = new(StringComparer.Ordinal);

    public Texture2D? Texture(string key)
    {
        var (kind, name) = Split(key);
        switch (kind)
        {
            case "stage": return Enum.TryParse<StageTexture>(name, out var s) ? ContentArt.StageTexture(s) : null;
            case "target": return Enum.TryParse<TargetTexture>(name, out var t) ? ContentArt.TargetTexture(t) : null;
            case "badge": return Enum.TryParse<TaskType>(name, out var c) ? ContentArt.CategoryBadge(c) : null;
            case "rank":
                if (name == "Unranked") return ContentArt.UnrankedBadge;
                // Tiers are drawn lowest first, in the order of the published rank catalogue.
                int tier = Array.FindIndex(RankCalculator.rankData, r => r.rankImage == key);
                return tier >= 0 ? ContentArt.RankBadge(tier) : null;
            case "item": return ItemPicture(name);
            case "icon": return ContentArt.Icon(name);
            default: return null;
        }
    }

    // Store pictures: a texture item shows its texture, a weapon its side view, a sound its wave.
    private static Texture2D? ItemPicture(string name)
    {
        var (kind, what) = SplitDot(name);
        if (ItemPictures.Weapon(kind == "weapon" ? what : kind) is { } weapon) return weapon;
        if (kind == "hitsound" && ItemPictures.Sound(what) is { } sound) return sound;
        return kind switch
        {
            "stage" => Enum.GetValues<StageTexture>().Where(v => v.ToString().Equals(what, StringComparison.OrdinalIgnoreCase)).Select(v => ContentArt.StageTexture(v)).FirstOrDefault(),
            "target" => Enum.GetValues<TargetTexture>().Where(v => v.ToString().Equals(what, StringComparison.OrdinalIgnoreCase)).Select(v => ContentArt.TargetTexture(v)).FirstOrDefault(),
            "hitsound" => ContentArt.Icon("Star"),
            "misc" => ContentArt.Icon("Coin"),
            _ => ContentArt.Icon("Play"),
        };
    }

    public AudioClip? Sound(string key) => ContentArt.Sound(key);

    public GameObject? Model(string key)
    {
        if (models.TryGetValue(key, out var m)) return m;
        var (kind, name) = Split(key);
        m = kind == "weapon" ? WeaponTemplates.Create(name) : null;
        models[key] = m;
        return m;
    }

    private static (string kind, string name) Split(string key)
    {
        int i = key.IndexOf('/');
        return i < 0 ? ("", key) : (key[..i], key[(i + 1)..]);
    }

    private static (string kind, string name) SplitDot(string key)
    {
        int i = key.IndexOf('.');
        return i < 0 ? (key, "") : (key[..i], key[(i + 1)..]);
    }
}
