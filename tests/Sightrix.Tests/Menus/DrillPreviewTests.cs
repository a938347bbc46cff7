/*
 * Tests the drill preview, in which a scripted player plays a drill inside a World of its own
 * while the viewer's World stays the current one. The first tests create the root, call Play with
 * a task name and then Step once per frame; the later ones let the catalogue, the custom task
 * editor and the playlist chooser run their previews through the host's frames.
 * RunController.instance and Target.active answer for the current world, so the tests read them
 * through In, which switches to the preview's world and back.
 */
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Menus;

public class DrillPreviewTests
{
    private const float DT = 1f / 60f;

    /// <summary>Reads something inside the preview's world and comes back to the viewer's.</summary>
    private static T In<T>(DrillPreview p, World viewer, Func<T> read)
    {
        // The preview has no world until a drill has been played, so In is for use after that.
        p.World!.MakeCurrent();
        try { return read(); }
        finally { viewer.MakeCurrent(); }
    }

    private static void Steps(DrillPreview p, World viewer, int n)
    {
        for (int i = 0; i < n; i++) p.Step(DT, viewer);
    }

    [Fact]
    public void A_drill_starts_within_a_few_frames_and_the_scripted_player_plays_it()
    {
        using var fx = new GameFixture();
        Bootstrap.CreateRoot();
        var viewer = fx.host.World;
        using var preview = new DrillPreview(64, 36);
        preview.Play("gridshot");
        Steps(preview, viewer, 4);
        Assert.True(In(preview, viewer, () => RunController.instance!.isStarted));
        Assert.True(In(preview, viewer, () => Target.active.Count) > 0);
        // At 1/60 second each, 240 steps make four seconds of play, time enough for the scripted
        // player to shoot and hit.
        Steps(preview, viewer, 240);
        var (shots, hits, endless) = In(preview, viewer, () => (RunController.instance!.ShootCount, RunController.instance.HitCount, RunController.endless));
        Assert.True(shots > 0 && hits > 0, $"{shots} shots, {hits} hits");
        Assert.True(endless);
        // Each step asks the viewer's renderer for the picture; the viewer's own world is left current.
        Assert.Same(viewer, World.Current);
        Assert.True(OffscreenViews.Of(viewer).Count > 0);
    }

    [Fact]
    public void A_custom_task_plays_its_own_values()
    {
        using var fx = new GameFixture();
        Bootstrap.CreateRoot();
        var viewer = fx.host.World;
        using var preview = new DrillPreview(64, 36);
        preview.Play("aimbotz");
        Steps(preview, viewer, 10);
        int standard = In(preview, viewer, () => Target.active.Count);

        // The values follow the order of the drill's table: a field width of 12, five bots, then a
        // depth range from 7 to 13.
        var five = new CustomTask { baseTask = "aimbotz", taskName = "Five", varFloat = new[] { 12f, 5f }, varVector = new[] { new System.Numerics.Vector2(7, 13) } };
        preview.Play("aimbotz", five);
        Steps(preview, viewer, 10);
        // Every bot is two targets, its head and its body.
        Assert.Equal((2 * 3, 2 * 5), (standard, In(preview, viewer, () => Target.active.Count)));
        // The preview plays a copy: changing the player's task later changes nothing under way.
        five.varFloat[1] = 2f;
        Steps(preview, viewer, 5);
        Assert.Equal(2 * 5, In(preview, viewer, () => Target.active.Count));
    }

    [Fact]
    public void A_preview_loops_and_stores_nothing_of_what_it_plays()
    {
        using var fx = new GameFixture();
        Bootstrap.CreateRoot();
        var viewer = fx.host.World;
        var profile = Profile.instance!;
        // The whole profile is compared as text, so a change to any stored value shows up.
        string before = ProfileSerializer.SerializeToString(profile);
        using var preview = new DrillPreview(64, 36);
        preview.Play("reflexshot");
        // Runs past the loop time and the length of a run together, with five seconds over, so
        // that a finished run or a restart would have had its chance to store something.
        Steps(preview, viewer, (int)((DrillPreview.LOOP_SECONDS + RunController.RUN_TIME + 5f) / DT));
        // Far more time than this has passed, so a smaller age shows that the preview has begun
        // again.
        Assert.True(preview.Age < DrillPreview.LOOP_SECONDS);
        Assert.Equal(before, ProfileSerializer.SerializeToString(profile));
        Assert.Empty(Directory.GetFiles(fx.dataDir));
    }

    [Fact]
    public void The_catalogue_preview_plays_the_selected_task_and_costs_nothing_once_closed()
    {
        using var t = new TitleScene();
        t.Title.OpenTraining();
        t.Training.TrainingSwitch("spidershot");
        t.fx.host.RunFrames(10);
        var live = t.Training.trainingVideo.live!;
        Assert.True(live.Playing);
        Assert.Equal("spidershot", live.preview.Task);
        // Held on to, so that its clock and its disposal can still be checked after the catalogue
        // has closed and the scene has gone.
        var w = live.preview.World!;
        long frames = w.Clock.FrameCount;
        t.fx.host.RunFrames(10);
        // The drill's world advances by one frame for each frame of the host.
        Assert.Equal(frames + 10, w.Clock.FrameCount);

        t.Title.CloseAll();
        // The preview may go on while the screen closes, so the frame count is taken only
        // afterwards.
        t.fx.host.RunFrames(30);
        frames = w.Clock.FrameCount;
        t.fx.host.RunFrames(30);
        Assert.Equal(frames, w.Clock.FrameCount);

        // Leaving the scene ends the drill's world.
        t.Load();
        Assert.True(w.IsDisposed);
    }

    [Fact]
    public void The_hidden_catalogue_makes_no_drill_world_until_it_is_opened()
    {
        using var t = new TitleScene();
        t.fx.host.RunFrames(10);
        var live = t.Training.trainingVideo.live!;
        Assert.Null(live.preview.World);
        // A task chosen while the catalogue is hidden is the one that plays when it opens.
        t.Training.TrainingSwitch("spidershot");
        t.fx.host.RunFrames(10);
        Assert.Null(live.preview.World);
        t.Title.OpenTraining();
        t.fx.host.RunFrames(10);
        Assert.True(live.Playing);
        Assert.Equal("spidershot", live.preview.Task);
        Assert.NotNull(live.preview.World);
        Assert.True(live.preview.World!.Clock.FrameCount > 0);
    }

    [Fact]
    public void The_custom_task_editor_preview_follows_the_sliders()
    {
        using var m = new MenuFixture();
        var editor = CustomParameterUI.instance!;
        editor.Open("aimbotz");
        m.Host.RunFrames(10);
        var preview = editor.live.preview;
        Assert.True(editor.live.Playing);
        // The second float row of aimbotz is the bot count.
        var bots = editor.floats[1].slider;
        bots.Value = 6f;
        // The new value need not reach the preview at once; half a second of frames is allowed for
        // it.
        m.Host.RunFrames((int)(0.5f / HeadlessHost.DefaultFrameTime));
        Assert.Equal(2 * 6, In(preview, m.Host.World, () => Target.active.Count));
    }

    [Fact]
    public void The_playlist_chooser_plays_the_selected_task()
    {
        using var m = new MenuFixture();
        var editor = PlaylistEditorUI.instance!;
        editor.Open();
        m.Host.RunFrames(2);
        // No task is selected when the editor opens, so there is nothing to play yet.
        Assert.False(editor.live.Playing);
        editor.Select("microshot");
        m.Host.RunFrames(10);
        Assert.True(editor.live.Playing);
        // The preview goes by the catalogue's internal name, while the label has the name shown to
        // players.
        Assert.Equal(("microshot", "Micro Shot"), (editor.live.preview.Task, editor.textPreviewName.Text));
    }
}
