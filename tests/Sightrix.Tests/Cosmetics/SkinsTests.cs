/*
 * Drives the skins screen by taps and direct control changes, then checks the profile, the
 * controls and the 3D preview against each other. The profile is the shared state: controls write
 * to it at once, while the preview and the selection frames catch up when frames run. A test that
 * edits the profile directly therefore calls SetAllValues to refresh the controls, or runs frames
 * before it looks. Each test builds its own CosmeticsFixture, which opens the screen and lets it
 * run two frames.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Cosmetics;

public class SkinsTests : IDisposable
{
    private readonly CosmeticsFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Single throws when no button or more than one carries the name, so a duplicated button fails
    /// here too.
    /// </summary>
    private WeaponSkinButton Weapon(string name) => f.Skins.skinButtons.Single(b => b.weaponName == name);

    /// <summary>
    /// Page 0 holds the weapons, 1 the hit sounds and 2 the stage. Settling afterwards gives the
    /// page its layout, which later taps need because they aim at an element's rectangle.
    /// </summary>
    private void OpenTab(int i)
    {
        f.Tap(f.Skins.tabs[i].tab);
        f.Settle();
    }

    /// <summary>
    /// A C# enum cast accepts any number, so a stored profile can hold a texture that does not
    /// exist. The selector then shows its first item.
    /// </summary>
    [Theory]
    [InlineData(9, 9)]   // BlackMarble, the last texture
    [InlineData(0, 0)]
    [InlineData(42, 0)]  // a value no texture has: the first item
    [InlineData(-3, 0)]
    public void The_stage_selector_opens_on_the_stored_texture(int stored, int index)
    {
        f.Profile.stageTexture = (StageTexture)stored;
        f.Skins.SetAllValues();
        Assert.Equal(index, f.Skins.stageTexture.Index);
        Assert.Equal((StageTexture)stored, f.Profile.stageTexture); // opening changes nothing
    }

    /// <summary>
    /// Pairs a slider's field name with a reader for the one channel it must drive. The name is
    /// looked up by reflection, so each slider has to stay a public field of SkinsUI.
    /// </summary>
    public static IEnumerable<object[]> Sliders() => new[]
    {
        new object[] { nameof(SkinsUI.stageColorR), (Func<Profile, float>)(p => p.stageColor.R) },
        new object[] { nameof(SkinsUI.stageColorB), (Func<Profile, float>)(p => p.stageColor.B) },
        new object[] { nameof(SkinsUI.targetColorG), (Func<Profile, float>)(p => p.targetColor.G) },
        new object[] { nameof(SkinsUI.targetTrackColorR), (Func<Profile, float>)(p => p.targetTrackColor.R) },
        new object[] { nameof(SkinsUI.targetBodyColorB), (Func<Profile, float>)(p => p.targetBodyColor.B) },
    };

    [Theory]
    [MemberData(nameof(Sliders))]
    public void A_colour_slider_at_50_stores_half_and_keeps_the_other_channels(string slider, Func<Profile, float> channel)
    {
        var s = (Slider)typeof(SkinsUI).GetField(slider)!.GetValue(f.Skins)!;
        var before = (f.Profile.stageColor, f.Profile.targetColor, f.Profile.targetTrackColor, f.Profile.targetBodyColor);
        // The sliders run in percent and the profile stores fractions: 50 becomes 0.5.
        s.Value = 50;
        Assert.Equal(0.5f, channel(f.Profile));
        var after = (f.Profile.stageColor, f.Profile.targetColor, f.Profile.targetTrackColor, f.Profile.targetBodyColor);
        Assert.Equal(before.Item1.A, after.Item1.A);
        Assert.Equal(before.Item2.A, after.Item2.A);
        // Exactly one of the four colours may change, which catches a slider wired to another
        // element's colour. It relies on the default channel not being 0.5 already, since the
        // count would then be 0.
        Assert.Equal(1, new[] { before.Item1 != after.Item1, before.Item2 != after.Item2, before.Item3 != after.Item3, before.Item4 != after.Item4 }.Count(c => c));
    }

    [Fact]
    public void Dragging_the_stage_red_slider_to_its_middle_recolours_the_preview_in_the_next_frame()
    {
        OpenTab(2);
        var s = f.Skins.stageColorR;
        // A tap lands on the middle of the slider's rectangle, which is the value 50 on its scale.
        f.Tap(s);
        Assert.Equal(50f, s.Value);
        Assert.Equal(0.5f, f.Profile.stageColor.R);
        f.Host.RunFrames(1);
        var floor = f.Skins.preview.stage[0].GetComponent<MeshRenderer>()!;
        Assert.Equal(0.5f, floor.SharedMaterial!.Color.R);
        // The floor repeats its texture at half the stored tiling, so a tiling of 4 would give a
        // scale of 2.
        Assert.Equal(f.Profile.stageTiling * 0.5f, floor.SharedMaterial.TextureScale.X);
    }

    [Fact]
    public void The_next_texture_press_changes_the_stage_and_the_preview_wears_it()
    {
        OpenTab(2);
        f.Profile.stageTexture = StageTexture.GrayTile;
        // Purchases are stored by item id, so the id is looked up from the product that sells this
        // texture. It has to be added before SetAllValues refreshes the selector.
        f.Profile.purchasedCoinProduct.Add(SkinsUI.TextureItem(CoinProductType.StageTexture, nameof(StageTexture.LightTile))!.itemId);
        f.Skins.SetAllValues();
        f.Tap(f.Skins.stageTexture.NextButton);
        Assert.Equal(StageTexture.LightTile, f.Profile.stageTexture);
        var floor = f.Skins.preview.stage[0].GetComponent<MeshRenderer>()!;
        // Compares textures rather than materials, as the preview's material has its own colour
        // and scale.
        Assert.Same(Materials.GetStageMaterial(StageTexture.LightTile)!.Texture, floor.SharedMaterial!.Texture);
    }

    [Fact]
    public void A_glowing_tracking_texture_multiplies_only_the_tracking_preview_by_its_glow()
    {
        var p = f.Profile;
        p.targetTexture = TargetTexture.SolidColor;
        p.targetTrackTexture = TargetTexture.Plasma;
        // Both targets get the same colour, so any difference between the two previews comes from
        // texture and glow.
        p.targetColor = p.targetTrackColor = new Color(0.2f, 0.1f, 0.05f, 1f);
        f.Skins.SetAllValues();
        f.Skins.targetTrackIntensity.Value = 5;
        f.Skins.targetIntensity.Value = 7;
        f.Host.RunFrames(1);
        var normal = f.Skins.preview.normalTarget.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        var track = f.Skins.preview.trackTarget.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        // A solid colour ignores its intensity of 7; with it the red would be 1.4.
        Assert.Equal(0.2f, normal.R, 1e-5f);
        // The tracking target's red is 0.2 * 5 = 1, and its alpha is multiplied as well, 1 * 5 =
        // 5.
        Assert.Equal(1f, track.R, 1e-5f);
        Assert.Equal(5f, track.A, 1e-5f);
    }

    [Fact]
    public void Owned_weapons_come_first_and_a_locked_one_is_half_transparent_and_ignores_presses()
    {
        f.Profile.purchasedCoinProduct.Add("weapon.marksman");
        f.Skins.SetAllValues();
        f.Settle();
        var order = f.Skins.weaponLayoutGroup.Children.Cast<WeaponSkinButton>().Select(b => b.weaponName).ToArray();
        // Buying the Marksman moves it ahead of the Revolver, which is still locked. The Pistol
        // counts as owned without a purchase.
        Assert.Equal(new[] { "Pistol", "Marksman", "Revolver" }, order);

        var locked = Weapon("Revolver");
        Assert.False(locked.IsSelectable());
        Assert.Equal(0.5f, locked.Opacity);
        f.Tap(locked);
        Assert.Equal("", f.Profile.selectedWeapon);
        Assert.True(Weapon("Pistol").imageSelectedFrame.Active); // no choice yet: the first weapon

        f.Tap(Weapon("Marksman"));
        Assert.Equal("Marksman", WeaponProfileData.GetWeapon(f.Profile.selectedWeapon).weaponName);
        // The frames follow the profile when a frame runs, not at the moment of the press.
        f.Host.RunFrames(1);
        Assert.True(Weapon("Marksman").imageSelectedFrame.Active);
        Assert.False(Weapon("Pistol").imageSelectedFrame.Active);

        // Another screen changes the choice: the frame follows.
        f.Profile.selectedWeapon = "Pistol";
        f.Host.RunFrames(1);
        Assert.True(Weapon("Pistol").imageSelectedFrame.Active);
        Assert.False(Weapon("Marksman").imageSelectedFrame.Active);
    }

    [Fact]
    public void A_weapon_bought_while_the_screen_is_closed_is_selectable_with_the_badge_up_at_the_next_opening()
    {
        // Left on the stage page, the screen reopens there (the page it opens on counts as seen).
        OpenTab(2);
        f.Skins.Back();
        // Coins have to be there before the purchase is confirmed, or the press could not buy the
        // weapon.
        f.Profile.coinCount = 300;
        MenuRoutes.Open(MenuRoutes.STORE);
        f.Store.OpenPurchaseWindow("weapon.revolver", true);
        f.Tap(f.Store.purchaseItemButton);
        f.Store.Back();

        MenuRoutes.Open(MenuRoutes.SKINS);
        f.Settle();
        Assert.True(Weapon("Revolver").IsSelectable());
        Assert.Equal(1f, Weapon("Revolver").Opacity);
        Assert.True(f.Skins.badgeWeapon.Active);
        Assert.Equal("1", f.Skins.badgeWeapon.textCounter.Text);
        // Opening the weapon page is what clears the counter.
        OpenTab(0);
        // The stored count and the visible badge must both go, or the badge would return at the
        // next opening.
        Assert.Equal(0, f.Profile.badgeCountWeapon);
        Assert.False(f.Skins.badgeWeapon.Active);
    }

    [Fact]
    public void Choosing_a_page_shows_it_alone_and_clears_its_counter_only()
    {
        // Two different non-zero counts show whether opening the stage page clears its own counter
        // and leaves the target's 3 alone.
        f.Profile.badgeCountStage = 2;
        f.Profile.badgeCountTarget = 3;
        OpenTab(2);
        for (int i = 0; i < f.Skins.tabs.Length; i++)
        {
            var w = f.Skins.tabs[i].window;
            // The open page must be visible, take input and block touches all at once, and no
            // other page may do all three.
            Assert.Equal(i == 2, w.IsShown && w.TakesInput && w.BlocksTouches);
        }
        Assert.True(f.Skins.IsTabSelected(f.Skins.tabs[2].tab));
        Assert.Equal((0, 3), (f.Profile.badgeCountStage, f.Profile.badgeCountTarget));
        Assert.Equal(f.Skins.tabs[2].tab.selected, f.Skins.tabs[2].tab.TextColor);
        Assert.Equal(f.Skins.tabs[0].tab.notSelected, f.Skins.tabs[0].tab.TextColor);
    }

    [Fact]
    public void The_screen_opened_before_its_first_frame_makes_each_weapon_button_once()
    {
        Assert.Equal(StoreCoinProduct.FindProductOfType(CoinProductType.Weapon).Count, f.Skins.weaponLayoutGroup.Children.Count);
        // The buttons already exist, so this second call must add none, neither to the list nor to
        // the layout group.
        f.Skins.MakeWeaponSkinView();
        Assert.Equal(f.Skins.skinButtons.Count, f.Skins.weaponLayoutGroup.Children.Count);
    }

    [Fact]
    public void A_moving_target_look_moves_in_the_preview_on_its_own_texture_and_the_shared_one_stays_still()
    {
        var shared = ContentArt.TargetTexture(TargetTexture.Plasma)!;
        // Cloned because the pixels may be rewritten in place; holding the same array would
        // compare it with itself and always pass.
        var before = (byte[])shared.Pixels.Clone();
        f.Profile.targetTexture = TargetTexture.Plasma;
        f.Host.RunFrames(2);
        var look = f.Skins.preview.normalTarget.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The moving look needs its own texture, since animating the shared one would change it
        // for everything else that uses it.
        Assert.NotSame(shared, look.Texture);
        var first = (byte[])look.Texture!.Pixels.Clone();
        f.Host.RunFrames(20);
        Assert.NotEqual(first, look.Texture.Pixels);
        Assert.Equal(before, shared.Pixels);
    }

    [Fact]
    public void The_preview_and_its_camera_run_only_while_the_screen_is_shown()
    {
        Assert.Same(f.Skins.preview.camera, Camera.Main);
        f.Skins.Back();
        f.Host.RunFrames(1);
        Assert.False(f.Skins.preview.gameObject.ActiveSelf);
        Assert.NotSame(f.Skins.preview.camera, Camera.Main);
        // Leaving the screen must also have put the profile on disk.
        Assert.True(File.Exists(f.fx.MainPath));
    }

    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(4f / 3f)]
    [InlineData(1f)]
    public void On_a_narrower_screen_the_preview_keeps_its_samples_and_weapon_in_the_frame(float aspect)
    {
        var preview = f.Skins.preview;
        preview.camera.FixedAspect = aspect;
        f.Host.RunFrames(1);
        float w = f.Host.World.Input.ScreenWidth;
        foreach (var t in new[] { preview.normalTarget, preview.trackTarget, preview.bot, preview.weaponStand })
        {
            // Dividing by the screen width gives 0 at the left edge and 1 at the right. The range
            // keeps each object's centre 5% away from both, which is 96 pixels at a width of 1920.
            float x = preview.camera.WorldToScreenPoint(t.Position).X / w;
            Assert.InRange(x, 0.05f, 0.95f);
        }
        // On a screen as wide as 21:9 the field of view stays at its base value.
        Assert.Equal(SkinsPreview.PREVIEW_FOV, SkinsPreview.FieldOfViewFor(21f / 9f));
    }

    [Fact]
    public void A_hit_sound_row_makes_its_sound_the_hit_sound()
    {
        f.Profile.purchasedCoinProduct.Add("hitsound.bell");
        OpenTab(1);
        var row = f.Skins.soundButtons.Single(b => b.soundName == "Bell");
        f.Tap(row);
        Assert.Equal("Bell", f.Profile.hitSound);
        f.Host.RunFrames(1);
        Assert.True(row.selectedFrame.Active);
    }

    [Fact]
    public void A_hit_sound_not_bought_plays_but_stays_the_stores_and_says_its_price()
    {
        f.Profile.hitSound = "Pop";
        OpenTab(1);
        var row = f.Skins.soundButtons.Single(b => b.soundName == "Thud");
        var mixer = AudioManager.instance!.audioMixer!;
        // Compared with the count after the tap, because other sounds may already be playing.
        int before = mixer.ActiveVoices;
        f.Tap(row);
        Assert.Equal("Pop", f.Profile.hitSound);
        Assert.True(mixer.ActiveVoices > before); // heard all the same
        f.Host.RunFrames(1);
        Assert.Equal("In the store · " + HitSoundButton.ItemFor("Thud")!.price, row.textState.Text);
        Assert.False(row.selectedFrame.Active);
        Assert.Null(HitSoundButton.ItemFor("Pop")); // the default sound is not for sale
        // Neither sound was bought in this test, yet both count as owned.
        Assert.True(HitSoundButton.IsOwned("Pop") && HitSoundButton.IsOwned("Ground 1"));
    }
}
