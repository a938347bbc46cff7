/*
 * Checks that the game's art and sounds are found by key, built once and shared. ContentArt is
 * looked up by exact key or enum value, while ItemPictures takes looser spellings and is also
 * asked from many threads during its background warm-up. Keys that don't exist must give null, not
 * an exception.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Content;

public class ContentArtTests
{
    [Fact]
    public void Every_listed_key_resolves_and_is_made_once()
    {
        // Assert.Same makes the same lookup twice and compares references, so a lookup that built
        // a new object per call would fail even if the pictures looked alike.
        foreach (var s in Enum.GetValues<StageTexture>()) Assert.Same(ContentArt.StageTexture(s), ContentArt.StageTexture(s));
        foreach (var t in Enum.GetValues<TargetTexture>()) Assert.Same(ContentArt.TargetTexture(t), ContentArt.TargetTexture(t));
        foreach (var k in ContentArt.SOUND_KEYS) Assert.Same(ContentArt.Sound(k), ContentArt.Sound(k));
        foreach (var k in ContentArt.WEAPON_KEYS)
        {
            Assert.Same(ContentArt.WeaponModel(k), ContentArt.WeaponModel(k));
            Assert.NotNull(ContentArt.WeaponSound(k));
        }
        for (int i = 0; i < RankBadges.COUNT; i++) Assert.Same(ContentArt.RankBadge(i), ContentArt.RankBadge(i));
        Assert.Same(ContentArt.UnrankedBadge, ContentArt.UnrankedBadge);
        foreach (var t in Enum.GetValues<TaskType>()) Assert.Same(ContentArt.CategoryBadge(t), ContentArt.CategoryBadge(t));
        foreach (var k in ContentArt.ICON_KEYS) Assert.Same(ContentArt.Icon(k), ContentArt.Icon(k));
        foreach (var k in SoundBank.HIT_SOUNDS) Assert.NotNull(ContentArt.Sound(k));
        foreach (var k in new[] { "PistolShot", "PistolReady", "Ground 1" }) Assert.NotNull(ContentArt.Sound(k));
        Assert.NotNull(ContentArt.StageTexture(StageTexture.SolidColor));
        Assert.NotNull(ContentArt.TargetTexture(TargetTexture.SolidColor));
    }

    [Fact]
    public async Task Item_pictures_asked_for_on_many_threads_at_once_are_made_once_each()
    {
        var warm = ItemPictures.WarmUpInBackground();
        var names = ContentArt.WEAPON_KEYS.Select(k => "weapon:" + k).Concat(SoundBank.HIT_SOUNDS.Select(k => "sound:" + k)).ToArray();
        // Eight rows, one per parallel pass. Each pass writes its own row, so the array needs no
        // lock.
        var seen = new Texture2D?[8][];
        // The prefix says which lookup to use and is cut off again, seven characters for "weapon:"
        // and six for "sound:". Weapons are asked for in lower case and sounds without spaces,
        // spellings that must lead to the same pictures as the keys.
        Parallel.For(0, seen.Length, i => seen[i] = names.Select(n => n.StartsWith("weapon:") ? ItemPictures.Weapon(n[7..].ToLowerInvariant()) : ItemPictures.Sound(n[6..].Replace(" ", ""))).ToArray());
        // A hang guard only: the warm-up is waited for, however loaded the machine.
        await warm.WaitAsync(Sightrix.Testing.HangGuard.Limit);
        // Compares each name down the rows: a picture made twice in a race would show as two
        // different references.
        for (int k = 0; k < names.Length; k++)
        {
            Assert.NotNull(seen[0][k]);
            Assert.All(seen, row => Assert.Same(seen[0][k], row[k]));
        }
        Assert.Same(seen[0][0], ItemPictures.Weapon(ContentArt.WEAPON_KEYS.First()));
        Assert.Null(ItemPictures.Weapon("Crossbow"));
    }

    [Fact]
    public void Unknown_keys_give_null()
    {
        // C# lets any integer be cast to an enum, so a value outside the listed ones can reach the
        // lookup and must be answered with null.
        Assert.Null(ContentArt.StageTexture((StageTexture)10));
        Assert.Null(ContentArt.TargetTexture((TargetTexture)(-1)));
        Assert.Null(ContentArt.Sound("ground 1")); // keys compare exactly, like the sound names they stand for
        Assert.Null(ContentArt.Sound(""));
        Assert.Null(ContentArt.Sound(null!));
        Assert.Null(ContentArt.WeaponModel("pistol"));
        Assert.Null(ContentArt.WeaponSound("Crossbow"));
        Assert.Null(ContentArt.RankBadge(-1));
        // Badges run from 0 to COUNT - 1, so COUNT itself is the first index past the end.
        Assert.Null(ContentArt.RankBadge(RankBadges.COUNT));
        Assert.Null(ContentArt.CategoryBadge((TaskType)4));
        Assert.Null(ContentArt.Icon("Settings"));
    }
}
