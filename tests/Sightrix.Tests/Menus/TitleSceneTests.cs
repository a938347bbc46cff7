/*
 * Drives the title scene in a headless world and checks its rank panel, missions, overlays and
 * service buttons; the rank arithmetic, badge and mission row are also tested on their own. A test
 * builds a `TitleScene`, whose callback edits the profile before the scene loads, so the title
 * starts from that data. It then presses elements through `Tap` or calls the UI directly, runs
 * frames so the change takes effect, and reads texts, rectangles or the save file. The UI is
 * reached through static `instance` members, so a scene has to be disposed before another test
 * builds its own.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Menus;

/// <summary>The real "Title" scene in a headless world with a fresh profile; presses land where a finger would.</summary>
public sealed class TitleScene : IDisposable
{
    public readonly GameFixture fx = new();
    public World World => fx.host.World;
    /// <summary>
    /// Looked up on access rather than stored, so after a second `Load` these properties give
    /// whichever instance is current.
    /// </summary>
    public TitleUI Title => TitleUI.instance!;
    public TrainingUI Training => TrainingUI.instance!;
    public Profile Profile => Profile.instance!;
    public ScriptedAlert Alert => (ScriptedAlert)Engine.Services.Of(World).Alert;

    /// <param name="backgroundSaves">Saves (and other file work) go to the writer thread, as in the game.</param>
    public TitleScene(Action<Profile>? profile = null, bool backgroundSaves = false)
    {
        GamePaths.instance!.backgroundSaves = backgroundSaves;
        GameScenes.Register(World);
        Bootstrap.CreateRoot();
        // Has to come after the root is created and before `Load`: the title works out its rank
        // and missions from the profile as it starts.
        profile?.Invoke(Profile.instance!);
        Load();
    }

    public void Load()
    {
        World.Scenes.Load(GameScenes.Title);
        fx.host.RunFrames(2);
    }

    /// <summary>
    /// Rectangles are in canvas units, so the centre is multiplied by the scale: (100, 50) at scale
    /// 2 is pressed at (200, 100). The press goes to a place, not to the element, so whatever lies
    /// there receives it. Down and up get a frame apiece, so the UI sees two separate states.
    /// </summary>
    public void Tap(UiElement e)
    {
        var at = e.Rect.Center * Title.ui.Space.Scale;
        fx.host.Script.FingerDown(9, at);
        fx.host.RunFrames(1);
        fx.host.Script.FingerUp(9, at);
        fx.host.RunFrames(1);
    }

    public void Dispose()
    {
        // Static state outlives the world: a start overlay left set here would open in the next
        // test's title.
        TitleUI.firstCanvas = TitleCanvasState.None;
        fx.Dispose();
    }
}

public class TitleSceneTests
{
    private static List<float> Scores(params float[] s) => new(s);

    /// <summary>
    /// 50, 40 and 30 have the mean 40. With fewer than three scores the rank is -1 and the count
    /// says how many there are; once ranked, the count is 0, not 3. A null list gives the same as
    /// an empty one.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 10, 50, 20, 40, 30 }, 40, 0)] // the three highest
    [InlineData(new float[] { 7, 8, 9 }, 8, 0)]             // exactly three is ranked
    [InlineData(new float[] { 70, 80 }, -1, 2)]             // two is not: "-" and 2 / 3
    [InlineData(new float[0], -1, 0)]
    public void A_category_is_ranked_by_its_three_best_scores(float[] scores, int rank, int count)
    {
        var (_, r, c) = RankCalculator.CategoryRank(Scores(scores));
        Assert.Equal((rank, count), (r, c));
        Assert.Equal((-1, 0), (RankCalculator.CategoryRank(null).rank, RankCalculator.CategoryRank(null).count));
    }

    private static void Rank(Profile p, TaskType type, params float[] scores)
    {
        foreach (var s in scores) p.AddRankValue(type, s);
    }

    /// <summary>
    /// The means are 12.34, 20 (the 1 is not among the best three) and 5.5, together 37.84. At ten
    /// points per unit that makes 378 whole points: two full tiers of 150 and 78 into the next,
    /// hence index 2 and "78 / 150".
    /// </summary>
    [Fact]
    public void The_overall_rank_adds_the_category_means_into_tiers_of_150_points()
    {
        using var t = new TitleScene(p =>
        {
            p.showRankOnTitle = true;
            Rank(p, TaskType.Flicking, 12.34f, 12.34f, 12.34f);
            Rank(p, TaskType.Tracking, 20f, 20f, 20f, 1f);
            Rank(p, TaskType.Precision, 5.5f, 5.5f, 5.5f);
        });
        Assert.Equal("78 / 150", t.Title.rankValue.Text);
        Assert.Equal(RankCalculator.GetRank(2).rankName, t.Title.rankName.Text);
        // The slider follows the whole points shown: 78 / 150 is 0.52, while 78.4 / 150 would
        // round to 0.523 and fail. The category figures below are cut, not rounded, so 5.5 shows
        // as 5.
        Assert.Equal(0.52f, t.Title.rankSlider.Scale.X, 3);
        Assert.Equal(("12", "20", "5"), (t.Title.rankFlicking.Text, t.Title.rankTracking.Text, t.Title.rankPrecision.Text));
        Assert.False(t.Title.rankRequirements.Active);
        // The menu buttons make room for the panel; switching the panel off gives it back at the next fixed step.
        Assert.Equal(new Vector2(650, 50), t.Title.buttonPanel.OffsetMin);
        t.Profile.showRankOnTitle = false;
        t.fx.host.RunFrames(3);
        Assert.False(t.Title.rankPanel.Active);
        Assert.Equal(new Vector2(100, 50), t.Title.buttonPanel.OffsetMin);
    }

    /// <summary>
    /// With one score per category the requirement line appears at the foot of the panel, so the
    /// last row then has to clear that line instead of the panel's edge.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rank_panel_menu_column_and_missions_line_up_and_the_rows_stay_inside(bool ranked)
    {
        using var t = new TitleScene(p =>
        {
            p.showRankOnTitle = true;
            foreach (var type in new[] { TaskType.Flicking, TaskType.Tracking, TaskType.Precision })
                Rank(p, type, ranked ? new float[] { 30, 30, 30 } : new float[] { 30 });
        });
        t.Title.ui.EnsureLayout();
        var panel = t.Title.rankPanel.Rect;
        var missions = t.Title.canvas.Find("Missions")!.Rect;
        var training = t.Title.canvas.Find("Training")!.Rect;
        var settings = t.Title.canvas.Find("Settings")!.Rect;
        Assert.Equal(panel.YMax, training.YMax, 1);
        Assert.Equal(panel.YMax, missions.YMax, 1);
        Assert.Equal(panel.YMin, settings.YMin, 1);
        // The last category row ends inside the panel and above the requirement line while that is shown.
        var last = t.Title.rankPrecision.Parent!.Rect;
        float floor = ranked ? panel.YMin : t.Title.rankRequirements.Rect.YMax;
        Assert.True(last.YMin > floor + 16, $"last row ends at {last.YMin}, floor {floor}");
    }

    /// <summary>
    /// One short category is enough: Tracking's two scores empty the overall value and set the
    /// slider to 0, although the other two categories still show their own means.
    /// </summary>
    [Fact]
    public void A_category_short_of_three_scores_leaves_the_player_unranked()
    {
        using var t = new TitleScene(p =>
        {
            Rank(p, TaskType.Flicking, 90, 90, 90);
            Rank(p, TaskType.Tracking, 50, 60);
            Rank(p, TaskType.Precision, 300, 300, 300, 300); // far beyond the last tier when ranked
        });
        Assert.Equal(("-", "2 / 3"), (t.Title.rankTracking.Text, t.Title.subRankTracking.Text));
        Assert.Equal(("90", ""), (t.Title.rankFlicking.Text, t.Title.subRankFlicking.Text));
        Assert.True(t.Title.rankRequirements.Active);
        Assert.Equal("", t.Title.rankValue.Text);
        Assert.Equal(RankCalculator.unranked.rankName, t.Title.rankName.Text);
        Assert.Equal(0f, t.Title.rankSlider.Scale.X);
    }

    [Fact]
    public void Rank_points_beyond_the_last_tier_show_the_highest_tier()
    {
        using var t = new TitleScene(p =>
        {
            foreach (var c in new[] { TaskType.Flicking, TaskType.Tracking, TaskType.Precision }) Rank(p, c, 105, 105, 105);
        });
        Assert.Equal(RankCalculator.rankData[^1].rankName, t.Title.rankName.Text);
    }

    /// <summary>
    /// The remaining time is 20 h minus the age, and missions are kept while it lies between 0 and
    /// 40 h, both included. Drawn 5 h in the future, 25 h remain, shown as "1d 01:00:00".
    /// </summary>
    [Theory]
    [InlineData(1, false, "Next reset in 19:59:59")]
    [InlineData(20 * 3600, false, "Next reset in 00:00:00")] // remaining 0: not yet
    [InlineData(20 * 3600 + 1, true, null)]
    // Drawn in the future (the clock was set back): up to one period ahead the count-down runs on, with its days.
    [InlineData(-1, false, "Next reset in 20:00:01")]
    [InlineData(-5 * 3600, false, "Next reset in 1d 01:00:00")]
    [InlineData(-20 * 3600, false, "Next reset in 1d 16:00:00")]
    [InlineData(-20 * 3600 - 1, true, null)]
    [InlineData(-30 * 24 * 3600, true, null)]
    public void Missions_are_renewed_twenty_hours_after_they_were_drawn(int secondsAgo, bool renewed, string? shown)
    {
        using var t = new TitleScene(p =>
        {
            p.NewMission();
            p.lastMissionReset = PackedDateTime.Pack(GameFixture.NOW.AddSeconds(-secondsAgo), GameDate.Zone);
            // Progress is the marker: a renewed mission starts at 0, so a surviving 1 means the
            // list was kept.
            p.currentMissions![0].currentProgress = 1;
        });
        var p = t.Profile;
        Assert.Equal(renewed, p.currentMissions![0].currentProgress == 0);
        if (shown is not null) Assert.Equal(shown, t.Title.textTimeUntilNextMission.Text);
        else Assert.Equal(GameFixture.NOW, p.GetLastMissionReset());
        // Renewed missions reach the disk, and every row shows its mission.
        if (renewed) Assert.True(File.Exists(t.fx.MainPath));
        for (int i = 0; i < 3; i++) Assert.Equal(p.currentMissions[i].missionDescription, t.Title.missionListElements[i].textDescription.Text);
    }

    [Fact]
    public void A_mission_list_that_is_not_three_missions_is_renewed()
    {
        using var t = new TitleScene(p => p.currentMissions = new List<Mission>());
        Assert.Equal(3, t.Profile.currentMissions!.Count);
        Assert.Equal(3, t.Title.missionBadge.badgeCount);
    }

    [Fact]
    public void A_badge_hides_at_zero_and_ignores_an_unchanged_count()
    {
        var b = new Badge();
        b.UpdateBadgeCount(0, true);
        Assert.False(b.Active);
        b.UpdateBadgeCount(4, false);
        Assert.True(b.Active);
        // If the repeated count of 4 wrote the text again, this "x" would be gone.
        b.textCounter.Text = "x";
        b.UpdateBadgeCount(4, true);
        Assert.Equal("x", b.textCounter.Text);
    }

    [Fact]
    public void A_mission_row_shows_its_progress_and_reward()
    {
        var row = new MissionListElement();
        row.SetMission(new Mission { missionDescription = "Play 5 tasks", currentProgress = 2, progressCount = 5, reward = 50 });
        Assert.Equal(("2 / 5", "50"), (row.textProgress.Text, row.textCoin.Text));
        Assert.Equal(0.4f, row.imageProgressSlider.Scale.X, 5);
        Assert.False(row.imageCheck.Active);
    }

    /// <summary>
    /// Opening an overlay hides the one before it, and the profile is not written until the
    /// overlays are closed, here by Escape.
    /// </summary>
    [Fact]
    public void Overlays_show_one_at_a_time_and_close_all_saves_and_returns_to_the_menu()
    {
        using var t = new TitleScene();
        Assert.True(t.Title.IsFront());
        t.Tap(t.Title.canvas.Find("Training")!);
        Assert.True(t.Title.training!.IsShown && t.Title.training.Active);
        Assert.False(t.Title.IsFront());
        t.Title.OpenHelp();
        Assert.False(t.Title.training.Active);
        Assert.True(t.Title.help!.IsShown);
        Assert.False(File.Exists(t.fx.MainPath));
        t.fx.host.Script.Key(Key.Escape, true);
        t.fx.host.RunFrames(1);
        Assert.True(t.Title.IsFront());
        Assert.True(File.Exists(t.fx.MainPath));
        // The skins screen takes the menu away; the blur clears while it is open.
        t.Title.OpenSkin();
        // 80 frames of 1/64 s make 1.25 s, time for the blur to run down to exactly 0.
        t.fx.host.RunFrames(80, 1f / 64f);
        Assert.Equal(0f, t.Title.blurValue);
        Assert.Equal(Vector3.Zero, t.Title.sampleTarget!.transform.LocalPosition);
        t.Title.CloseAll();
        Assert.True(t.Title.canvas.TakesInput);
    }

    [Fact]
    public void Share_and_leaderboards_reach_the_services()
    {
        using var t = new TitleScene();
        var s = Engine.Services.Of(t.World);
        t.Tap(t.Title.canvas.Find("Share")!);
        Assert.Equal(TitleUI.SHARE_TEXT + "\n\n" + TitleUI.WEB_PAGE, ((ScriptedShare)s.Share).Requests.Single().Text);
        var boards = (ScriptedLeaderboards)s.Leaderboards;
        // A tap while the service is not ready is dropped, not queued: the list later holds a
        // single entry. That entry is null, where the catalogue's own button passes a task name.
        boards.IsInitialised = false;
        t.Tap(t.Title.canvas.Find("Leaderboard")!);
        Assert.Empty(boards.Shown);
        boards.IsInitialised = true;
        t.Tap(t.Title.canvas.Find("Leaderboard")!);
        Assert.Equal(new string?[] { null }, boards.Shown);
    }
}
