using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Cosmetics;

/// <summary>The skins preview's weapon keeps clear of the samples' captions, whatever the weapon and its sway.</summary>
public sealed class SkinsPreviewLayoutTests : IDisposable
{
    private readonly CosmeticsFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>Screen box (input pixels, y up) of every part of the shown weapon.</summary>
    private static (Vector2 min, Vector2 max) WeaponOnScreen(SkinsPreview preview)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in preview.weaponStand.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var m = r.transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                var s = preview.camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }
        return (min, max);
    }

    [Theory]
    [InlineData("Pistol", 1920, 1080)]
    [InlineData("Pistol", 1440, 900)]
    [InlineData("Pistol", 1280, 1024)]
    [InlineData("Revolver", 1440, 900)]
    [InlineData("Revolver", 1600, 1200)]
    [InlineData("Marksman", 1920, 1080)]
    [InlineData("Marksman", 1280, 1024)]
    public void The_weapon_keeps_clear_of_every_caption(string weapon, int width, int height)
    {
        f.Profile.selectedWeapon = weapon;
        f.Host.World.Input.ScreenChanged(width, height, 0);
        f.Host.RunFrames(2, 1f / 60f);
        var scale = f.Skins.window.Canvas!.Space.Scale;
        var captions = Enumerable.Range(0, 3).Select(i => f.Skins.window.Find("Caption" + i)!).ToArray();
        // The weapon sways slowly: look over one whole swing.
        for (int frame = 0; frame < 60 * 13; frame += 15)
        {
            f.Host.RunFrames(15, 1f / 60f);
            var (min, max) = WeaponOnScreen(f.Skins.preview);
            Assert.True(max.X > min.X, "no weapon shown");
            foreach (var c in captions)
            {
                var r = c.Rect;
                // A clear gap around each caption, not just no overlap: the captions must read as the samples' own.
                float gap = 0.06f * height;
                bool apart = max.X + gap < r.XMin * scale || min.X - gap > r.XMax * scale || max.Y + gap < r.YMin * scale || min.Y - gap > r.YMax * scale;
                Assert.True(apart, $"{weapon} ({min} .. {max}) covers {c.Name} ({r.XMin * scale}, {r.YMin * scale} .. {r.XMax * scale}, {r.YMax * scale})");
            }
        }
    }
}
