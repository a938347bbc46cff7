/*
 * Checks the weapon models as geometry: part sizes, overall reach, the muzzle position and length
 * by kind. Bounds turns a part into a box along the axes, and the tests work from those boxes, so
 * rotation is counted in. Z runs towards the muzzle, which makes length the span of the boxes
 * along Z. The last test loads the game content and holds the store texts against lengths measured
 * that way.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Content;

public class WeaponModelTests
{
    public static TheoryData<string> Names() => new(WeaponModels.SEMI_AUTO.Concat(WeaponModels.FULL_AUTO));

    /// <summary>World-space box of a part: the unit primitive's corners, scaled, turned and moved.</summary>
    private static (Vector3 min, Vector3 max) Bounds(WeaponPart p)
    {
        var q = Rotations.Euler(p.rotation);
        // The extremes start reversed so that the first corner replaces both.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        // The three low bits of i choose the side on X, Y and Z: i = 5 is binary 101 and gives
        // (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++)
        {
            // Scaling comes before turning, because the scale is along the part's own axes.
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * p.scale;
            var w = p.position + Vector3.Transform(corner, q);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    [Theory, MemberData(nameof(Names))]
    public void Parts_have_real_sizes_and_fit_a_held_weapon(string name)
    {
        var m = WeaponModels.Get(name)!;
        Assert.Equal(name, m.name);
        Assert.Equal(WeaponModels.FULL_AUTO.Contains(name), m.fullAuto);
        Assert.True(m.parts.Length >= 8, "too few parts to read as a weapon");
        float frontmost = float.MinValue;
        bool glows = false;
        foreach (var p in m.parts)
        {
            Assert.True(p.scale.X > 0 && p.scale.Y > 0 && p.scale.Z > 0, $"{p.name} has a size of {p.scale}");
            Assert.True(p.scale.X < 1.2f && p.scale.Y < 1.2f && p.scale.Z < 1.2f, $"{p.name} is {p.scale} large");
            // One NaN or infinite component makes the length non-finite, so a single test covers
            // all three.
            Assert.True(float.IsFinite(p.rotation.Length()) && p.glow >= 0f);
            var (min, max) = Bounds(p);
            Assert.True(min.X > -0.12f && max.X < 0.12f && min.Y > -0.3f && max.Y < 0.25f && min.Z > -0.45f && max.Z < 1.0f,
                $"{name}: {p.name} reaches outside a held weapon ({min} .. {max})");
            frontmost = MathF.Max(frontmost, max.Z);
            glows |= p.glow > 0f;
        }
        Assert.True(glows, "every weapon has a lit sight or accent");
        // The muzzle is at the front of the model, at the end of a part (the barrel), not in the air.
        Assert.InRange(m.muzzle.Z, frontmost - 0.005f, frontmost + 0.02f);
        Assert.Contains(m.parts, p =>
        {
            var (min, max) = Bounds(p);
            // Clamping gives the point of the box nearest the muzzle, or the muzzle itself if it
            // is inside. A box ending at Z 0.50 with the muzzle straight ahead at 0.51 gives a
            // distance of 0.01, which passes.
            var c = Vector3.Clamp(m.muzzle, min, max);
            return Vector3.Distance(c, m.muzzle) < 0.015f;
        });
        // The camera sits behind, above and to the left of the grip.
        Assert.True(m.viewOffset.X > 0 && m.viewOffset.Y < 0 && m.viewOffset.Z > 0);
    }

    [Fact]
    public void Weapon_lengths_follow_their_kind()
    {
        float Length(string n) => WeaponModels.Get(n)!.parts.Select(Bounds).Max(b => b.max.Z) - WeaponModels.Get(n)!.parts.Select(Bounds).Min(b => b.min.Z);
        Assert.True(Length("Pistol") < 0.3f && Length("Revolver") < 0.35f);
        Assert.True(Length("Revolver") < Length("SMG") && Length("SMG") < Length("Rifle") && Length("Rifle") < Length("Marksman"));
        Assert.Null(WeaponModels.Get("Slingshot"));
    }

    /// <summary>The store's word for a weapon matches the model it shows: a handgun's text never calls it a rifle, nor the other way.</summary>
    [Fact]
    public void Each_weapon_item_is_described_as_the_kind_its_model_is()
    {
        var content = Sightrix.GameContent.LoadCached(Sightrix.GameContent.DefaultDir);
        string[] handgunWords = { "pistol", "revolver", "handgun", "sidearm" }, longGunWords = { "rifle", "carbine", "smg", "submachine" };
        int checkedItems = 0;
        foreach (var item in content.coinProducts.Where(i => i.type == CoinProductType.Weapon))
        {
            var m = WeaponModels.Get(item.subMetaData[0])!;
            float length = m.parts.Select(Bounds).Max(b => b.max.Z) - m.parts.Select(Bounds).Min(b => b.min.Z);
            // The length test above keeps Pistol under 0.3 and Revolver under 0.35, so both fall
            // on the handgun side.
            bool handgun = length < 0.4f;
            string text = item.description.ToLowerInvariant();
            // Words match as substrings of the lower-cased text, so "Pistols" counts as well.
            Assert.True((handgun ? handgunWords : longGunWords).Any(text.Contains), $"{item.itemName} ({length:F2} m long): \"{item.description}\"");
            Assert.False((handgun ? longGunWords : handgunWords).Any(text.Contains), $"{item.itemName} ({length:F2} m long): \"{item.description}\"");
            checkedItems++;
        }
        // Without this, content with no weapon items would pass, as the loop would never run.
        Assert.True(checkedItems >= 3);
    }
}
