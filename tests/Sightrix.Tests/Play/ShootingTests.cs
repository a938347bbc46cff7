/*
 * Checks how fire input becomes shots and what a shot does to targets, markers and the weapon.
 * Input tests start the task, aim at the back wall, send finger, mouse or trigger events, and
 * compare ShootCount and pressedButtons after a set number of frames. Tests of the shot itself
 * call Player.Shoot directly, and two of them put a ShotProbe in the line of fire. Many tests step
 * by exactly one fixed step per frame, so that frame counts and fire intervals line up.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

/// <summary>A ball that records the shots and aim it receives.</summary>
public sealed class ShotProbe : Target, ITargetPoolable
{
    /// <summary>
    /// One entry per hit, in order of arrival, so the count of hits and their angles can both be
    /// checked.
    /// </summary>
    public List<float> angles = new();
    public int tracks;

    public void Init() { }
    /// <summary>
    /// The base method is not called, so a hit does no more than add to the list and the probe can
    /// be shot again.
    /// </summary>
    public override void Hit(float angle) => angles.Add(angle);
    public override void Track() => tracks++;

    public static ShotProbe Spawn(Vector3 at, int layer = Layers.SHOOTABLE)
    {
        var pool = TargetPool.instance!;
        var template = TargetTemplates.Ball<ShotProbe>("shot probe");
        // The layer is set on the template before the pool is prepared, because the pool's targets
        // are copies of it. Preparing with 0 still queues two, enough for the one spawn here. The
        // tests using this leave the task unstarted, so the drill's own targets do not come into
        // it.
        template.Layer = layer;
        pool.PrepareTarget(template, 0);
        return pool.SpawnTarget(at).GetComponent<ShotProbe>()!;
    }
}

public class ShootingTests
{
    private const float STEP = Clock.FixedStep; // one fixed step per frame

    /// <summary>
    /// A point on the stage at z = 19. A shot aimed here meets the wall, which counts as a shot but
    /// not as a hit.
    /// </summary>
    private static readonly Vector3 BackWall = new(0, 10, 19);

    /// <summary>
    /// The array holds the running total of shots after each frame, and its length also sets how
    /// many frames the button is held.
    /// </summary>
    public static TheoryData<bool, bool, int[]> HoldCases => new()
    {
        // Semi-automatic: one shot per press, however long it is held.
        { false, false, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 } },
        // Full-automatic: at the press, then on the 4th, 8th and 12th fixed step after it (the press frame runs step 1).
        { true, false, new[] { 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4 } },
        // A second finger on the other fire button fires no faster.
        { true, true, new[] { 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4 } },
    };

    [Theory]
    [MemberData(nameof(HoldCases))]
    public void Holding_fire_shoots_by_fixed_step(bool fullAuto, bool secondFinger, int[] shotsAfterEachFrame)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.LookAt(BackWall);
        run.Gc.isFullAuto = fullAuto;
        var counts = new List<int>();
        run.Press(0, ButtonType.ShootRight);
        for (int i = 0; i < shotsAfterEachFrame.Length; i++)
        {
            // The second finger waits for the second frame, because only one fire press is handled
            // per frame and a press in the first would be dropped.
            if (i == 1 && secondFinger) run.Press(1, ButtonType.ShootLeft);
            run.Frames(1, STEP);
            counts.Add(run.Gc.ShootCount);
        }
        Assert.Equal(shotsAfterEachFrame, counts);
        run.Release(0, ButtonType.ShootRight);
        if (secondFinger) run.Release(1, ButtonType.ShootLeft);
        // Twelve steps cover three full-automatic intervals of four, so a button still taken as
        // held would add shots.
        run.Frames(12, STEP);
        Assert.Equal(shotsAfterEachFrame[^1], run.Gc.ShootCount);
        Assert.Empty(run.Player.pressedButtons);
    }

    [Fact]
    public void A_semi_automatic_press_fires_even_one_step_after_the_last_shot()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.LookAt(BackWall);
        // Two fingers take turns: each frame one goes down and the other comes up.
        for (int i = 0; i < 6; i++)
        {
            // Even frames press finger 0 on the right button, odd ones finger 1 on the left, and
            // the other finger lifts in the same frame. Six frames give six shots, one per step,
            // so the four-step interval of automatic fire does not hold back new presses.
            run.Press(i % 2, i % 2 == 0 ? ButtonType.ShootRight : ButtonType.ShootLeft);
            if (i > 0) run.Release((i + 1) % 2, (i + 1) % 2 == 0 ? ButtonType.ShootRight : ButtonType.ShootLeft);
            run.Frames(1, STEP);
        }
        Assert.Equal(6, run.Gc.ShootCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_one_fire_press_a_frame_is_handled(bool mouse)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.LookAt(BackWall);
        run.Press(0, ButtonType.ShootRight);
        if (mouse) run.Host.MouseButton(MouseButton.Left, true);
        else run.Press(1, ButtonType.ShootLeft);
        run.Frames(1);
        Assert.Equal(1, run.Gc.ShootCount);
        // Only the first press is recorded. The second is lost and not put off to the next frame,
        // as the final count of 2 confirms.
        Assert.Equal(new[] { 0 }, run.Player.pressedButtons);
        // The dropped press's release still reaches the player and changes nothing.
        if (mouse) run.Host.MouseButton(MouseButton.Left, false);
        else run.Release(1, ButtonType.ShootLeft);
        run.Frames(1);
        Assert.Equal(new[] { 0 }, run.Player.pressedButtons);
        run.Release(0, ButtonType.ShootRight);
        run.Frames(1);
        Assert.Empty(run.Player.pressedButtons);
        // The next frame takes a press again.
        run.Fire(2);
        Assert.Equal(2, run.Gc.ShootCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_at_the_stage_leaves_a_miss_marker_for_a_second(bool showMissMarkers)
    {
        using var run = new PlayRun("gridshot", p => p.showMissMarkers = showMissMarkers);
        run.LookAt(BackWall);
        run.Player.Shoot();
        run.Frames(1);
        var marker = Assert.Single(run.World.Objects, o => o.GetComponent<MissMarker>() is not null && o.ActiveInHierarchy);
        Assert.Equal(19f, marker.transform.Position.Z, 2);
        // The marker object becomes active under either setting; the setting only decides whether
        // its child is shown.
        Assert.Equal(showMissMarkers, marker.transform.GetChild(0).gameObject.ActiveSelf);
        Assert.Equal((1, 0), (run.Gc.ShootCount, run.Gc.HitCount));
        run.Frames(64);
        Assert.False(marker.ActiveInHierarchy);

        // Straight up the range is open: a shot there leaves nothing.
        run.LookAt(run.Player.EyePos() + Vector3.UnitY);
        run.Player.Shoot();
        run.Frames(1);
        Assert.DoesNotContain(run.World.Objects, o => o.GetComponent<MissMarker>() is not null && o.ActiveInHierarchy);
        Assert.Equal(2, run.Gc.ShootCount);

        // The next miss shows the same marker again, for a full second, at the new point.
        run.LookAt(BackWall + new Vector3(3, 0, 0));
        run.Player.Shoot();
        run.Frames(1);
        Assert.Same(marker, Assert.Single(run.World.Objects, o => o.GetComponent<MissMarker>() is not null && o.ActiveInHierarchy));
        Assert.Equal(3f, marker.transform.Position.X - BackWall.X, 1);
        // 30 more frames are about half a second, so a marker still timed from its first showing,
        // over a second ago, would be gone by now.
        run.Frames(30);
        Assert.True(marker.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_on_a_target_passes_the_angle_from_its_front_and_shows_the_hit_marker(bool hitEffect)
    {
        using var run = new PlayRun("gridshot", p => p.hitEffect = hitEffect);
        var c = new Vector3(0, 3, 8);
        var probe = ShotProbe.Spawn(c);
        run.LookAt(c);
        run.Player.Shoot();
        // A shot through the centre meets the surface head on, so the angle is close to 0.
        Assert.InRange(Assert.Single(probe.angles), 0f, 0.5f);
        Assert.Equal(hitEffect, run.Ui.crosshair!.hitTimer > 0f);
        Assert.DoesNotContain(run.World.Objects, o => o.GetComponent<MissMarker>() is not null && o.ActiveInHierarchy);

        // Just inside the silhouette's edge the surface faces sideways.
        var eye = run.Player.EyePos();
        // The cross product of up and the line of sight gives a horizontal direction at right
        // angles to the view, so moving along it slides the aim toward the ball's edge.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, c - eye));
        // For a ball of radius 0.5 the sine of the angle is about 0.499 / 0.5 = 0.998, which is
        // near 86 degrees. Perspective shifts this a little, hence the wide range below.
        run.LookAt(c + side * 0.499f);
        run.Player.Shoot();
        Assert.InRange(probe.angles[1], 80f, 95f);
    }

    [Fact]
    public void The_aim_probe_tracks_every_fixed_step_on_any_layer_while_shots_only_see_the_shootable_one()
    {
        using var run = new PlayRun("gridshot");
        var c = new Vector3(2, 3, 8);
        var probe = ShotProbe.Spawn(c, layer: 0);
        run.LookAt(c);
        run.Frames(10, STEP);
        Assert.Equal(10, probe.tracks);
        run.Player.Shoot();
        Assert.Empty(probe.angles); // the shot went through to the wall behind
        // This step still aims at the probe and makes the eleventh track. The five steps at the
        // wall add none, so the count stays at 11.
        run.Frames(1, STEP);
        Assert.Single(run.World.Objects, o => o.GetComponent<MissMarker>() is not null && o.ActiveInHierarchy);
        run.LookAt(BackWall);
        run.Frames(5, STEP);
        Assert.Equal(11, probe.tracks);
        // Before the task exists no aimed steps are counted.
        Assert.Equal(0, run.Gc.AimCount);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("finger")]
    [InlineData("pad")]
    public void A_fire_button_let_go_while_paused_stops_full_automatic_fire(string control)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.LookAt(BackWall);
        run.Gc.isFullAuto = true;
        // Wraps each control in the same down or up call, so that one sequence of steps serves all
        // three.
        Action<bool> hold = control switch
        {
            "mouse" => down => run.Host.MouseButton(MouseButton.Left, down),
            "pad" => down => run.Host.GamepadAxis(GamepadAxis.RightTrigger, down ? 1f : 0f),
            _ => down => { if (down) run.Press(0, ButtonType.ShootRight); else run.Release(0, ButtonType.ShootRight); },
        };
        hold(true);
        // With the press frame as step 1, shots fall on steps 1 and 4. The next would come on step
        // 8, and the pause arrives on step 7.
        run.Frames(6, STEP);
        Assert.Equal(2, run.Gc.ShootCount);
        run.Host.Key(Key.Escape, true);
        run.Frames(1, STEP);
        run.Host.Key(Key.Escape, false);
        Assert.True(run.Ui.IsPaused);
        // The release comes while the game is paused and must still be taken in, or fire would go
        // on after resuming; 20 steps leave room for several more shots.
        hold(false);
        run.Frames(2, STEP);
        run.FindPause().Resume();
        run.Frames(20, STEP);
        Assert.Empty(run.Player.pressedButtons);
        Assert.Equal(2, run.Gc.ShootCount);
    }

    [Fact]
    public void A_mouse_click_within_one_frame_fires_once_and_lets_go()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.LookAt(BackWall);
        run.Gc.isFullAuto = true;
        // Both reports arrive before the next frame runs. Automatic fire is on, so a press left in
        // the list would show up as extra shots.
        run.Host.MouseButton(MouseButton.Left, true);
        run.Host.MouseButton(MouseButton.Left, false);
        run.Frames(20, STEP);
        Assert.Equal(1, run.Gc.ShootCount);
        Assert.Empty(run.Player.pressedButtons);
    }

    /// <summary>Mouse reports within one frame ("d" down, "u" up) after a frame that ends held or not; shots that frame and whether fire is held after it.</summary>
    [Theory]
    [InlineData(false, "du", 1, false)]
    [InlineData(false, "dud", 1, true)]    // one shot a frame, and the button stays held
    [InlineData(false, "dudu", 1, false)]
    [InlineData(true, "ud", 1, true)]      // let go and pressed again: a new press, still held
    [InlineData(true, "udu", 1, false)]
    [InlineData(true, "u", 0, false)]
    public void Mouse_presses_and_releases_within_one_frame_count_in_order(bool heldBefore, string reports, int shots, bool heldAfter)
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        run.LookAt(BackWall);
        if (heldBefore)
        {
            run.Host.MouseButton(MouseButton.Left, true);
            run.Frames(1, STEP);
        }
        // Leaves out the shot fired by the earlier press. In the held "ud" case the total goes
        // from 1 to 2, which counts as one.
        int before = run.Gc.ShootCount;
        foreach (var c in reports) run.Host.MouseButton(MouseButton.Left, c == 'd');
        run.Frames(1, STEP);
        Assert.Equal(shots, run.Gc.ShootCount - before);
        Assert.Equal(heldAfter, run.Player.pressedButtons.Contains(RunUI.MOUSE_FIRE_ID));
    }

    [Theory]
    [InlineData("gridshot", "Revolver", "SMG", "Revolver")]
    [InlineData("strafe360", "Revolver", "SMG", "SMG")]
    [InlineData("gridshot", "no such weapon", "SMG", "Pistol")] // the first weapon stands in
    public void The_run_gets_the_chosen_weapon_with_its_sound_and_light(string task, string semi, string full, string chosen)
    {
        // Both weapons are set in the profile and the task decides which is used: gridshot takes
        // the semi-automatic one, strafe360 the full-automatic one.
        using var run = new PlayRun(task, p => { p.selectedWeapon = semi; p.selectedFullAutoWeapon = full; });
        var data = WeaponProfileData.weapons.Concat(WeaponProfileData.fullAutoWeapons).First(w => w.weaponName == chosen);
        var pistol = run.Cam.pistol!;
        Assert.Same(run.Player.weapon, pistol.GetComponentInChildren<Weapon>(true));
        Assert.Equal(0f, Vector3.Distance(Player.WEAPON_SPAWN, pistol.transform.Position), 2);
        // The sound keeps the name PistolShot for every weapon, and only its clip is exchanged.
        Assert.Same(data.weaponSound, AudioManager.instance!.Find("PistolShot")!.clip);
        var light = GameObject.FindWithTag(Player.WEAPON_LIGHT_TAG)!;
        Assert.Same(pistol.transform, light.transform.parent);
        Assert.True(Rotations.Angle(Rotations.Euler(data.lightDirection), light.transform.LocalRotation) < 0.1f);
    }

    [Fact]
    public void The_weapon_bobs_every_four_seconds_hides_with_the_setting_and_restarts_its_flash_on_each_shot()
    {
        using var run = new PlayRun("gridshot", p => p.showWeapon = true);
        var weapon = run.Player.weapon!;
        float rest = weapon.parentDefaultPosition.Y;
        run.Frames(64); // a quarter of a cycle: the top of the bob
        Assert.Equal(rest + Weapon.BOB_RANGE, weapon.parent!.Position.Y, 5);
        run.Frames(128); // three quarters: the bottom
        Assert.Equal(rest - Weapon.BOB_RANGE, weapon.parent.Position.Y, 5);

        weapon.Shoot();
        weapon.Shoot();
        // Two shots in a row leave one burst alive and not two, because the second restarts the
        // effect.
        Assert.Equal(weapon.particle!.Burst, weapon.particle.AliveCount);

        // The setting is changed in the middle of a run and takes effect within one frame, in both
        // directions.
        run.Profile.showWeapon = false;
        run.Frames(1);
        Assert.All(weapon.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.False(weapon.particle.gameObject.ActiveSelf);
        run.Profile.showWeapon = true;
        run.Frames(1);
        Assert.All(weapon.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Enabled));
        Assert.True(weapon.particle.gameObject.ActiveSelf);
    }
}
