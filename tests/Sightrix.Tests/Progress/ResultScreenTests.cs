/*
 * Checks the result scene from its layout, graphs and count-up to its buttons, coins, ranks and
 * review requests. ResultScreen loads the scene directly on a made-up history, while the later
 * test classes also reach it through a PlayRun or a scripted run. Time moves only when a test asks
 * for frames, so frame counts stand for exact moments of the animations. ResultUI, RunController,
 * Profile and PlaylistController are reached through static members; what a test needs there is
 * set before the scene loads, and Dispose clears the chosen custom task and the playlist
 * afterwards. Buttons refuse presses until the count-up is over, hence the call to FinishCountUp
 * before a tap.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;
using Sightrix.Tests.Play;

namespace Sightrix.Tests.Progress;

/// <summary>The "Result" scene of gridshot on a given history (newest last), in a headless world.</summary>
public sealed class ResultScreen : IDisposable
{
    /// <summary>
    /// One frame is 1/64 s, so 64 frames make a second and 32 make the half second before the coins
    /// are announced.
    /// </summary>
    public const float DT = 1f / 64f;
    public readonly GameFixture fx;
    public HeadlessHost Host => fx.host;
    public World World => fx.host.World;

    /// <summary>
    /// A given history wins over scores, and with neither there is one result of 1000 points. Both
    /// lists run oldest to newest, as the screen presents the last entry.
    /// </summary>
    public ResultScreen(float[]? scores = null, IEnumerable<Result>? history = null, CustomTask? custom = null,
        Action<Profile>? profile = null, int playCoin = 10, int missionCoin = 0, (int width, int height)? screen = null, string? language = null)
    {
        fx = new GameFixture();
        // Window size and language are set before the scene loads, so the screen is first built
        // with them.
        if (screen is { } size) World.Input.ScreenChanged(size.width, size.height, 96f);
        if (language is not null) ((FixedLocale)Services.Of(World).Locale).Language = language;
        GameScenes.Register(World);
        Bootstrap.CreateRoot();
        (RunController.selection with { Task = "gridshot", Custom = custom }).Select();
        // A bare score is filled up to a full result with 50 % accuracy, a kill time of 1 s and 10
        // hits; tests that look for "50.00%", "1.00s" or "10" rely on these numbers.
        var results = history?.ToList() ?? (scores ?? new[] { 1000f }).Select(s => new Result { score = s, accuracy = 50, killTimeSecond = 1, hitCount = 10 }).ToList();
        // A custom task carries its own results, while a built-in task's results sit in the
        // profile under the task's name.
        if (custom is not null) custom.results.AddRange(results);
        else Profile.results.Add(new ResultSet { name = "gridshot", results = results });
        // The hook runs after the history is stored and before the scene loads, so it can still
        // change what the screen will find, the static playlist included.
        profile?.Invoke(Profile);
        ResultUI.playCoin = playCoin;
        ResultUI.missionCoin = missionCoin;
        World.Scenes.Load(GameScenes.Result);
        // The first frame is spent here, so a test begins with the scene one frame old.
        Frames(1);
    }

    public ResultUI Ui => ResultUI.instance!;
    public Profile Profile => Profile.instance!;
    public ScriptedShare Share => (ScriptedShare)Services.Of(World).Share;
    public RecordingStoreReview Review => (RecordingStoreReview)Services.Of(World).StoreReview;
    public string SceneName => World.Scenes.ActiveScene.Name;

    public void Frames(int n) => Host.RunFrames(n, DT);

    public Button ButtonNamed(string name) => Ui.buttons.First(b => b.Name == name);

    /// <summary>A finger taps the button: down in one frame, up in the next.</summary>
    public void Tap(Button b)
    {
        // The button's rectangle is in canvas units; multiplying by the canvas scale gives the
        // window position a finger reports.
        var at = b.Rect.Center * Ui.canvas.Space.Scale;
        Host.Script.FingerDown(3, at);
        Frames(1);
        // The release needs the same first argument as the press to belong to the same finger, and
        // a frame of its own so that the button sees both states.
        Host.Script.FingerUp(3, at);
        Frames(1);
    }

    /// <summary>Frames until the count-up is over and the buttons take presses.</summary>
    public void FinishCountUp()
    {
        // The limit of 200 frames is a little over three seconds, well beyond the one-second
        // count-up, so a screen that stays locked fails here with a clear message.
        Assert.True(Host.RunUntil(() => Ui.buttons.All(b => b.Interactable), 200, DT), "the buttons never became usable");
    }

    public void Dispose()
    {
        // The chosen custom task and the playlist are static and would outlive this world, leaking
        // into the next test if they were not cleared.
        RunFixture.ChooseCustom(null);
        PlaylistController.instance = null;
        fx.Dispose();
    }
}

public class ResultScreenTests
{
    /// <summary>Taller windows (4:3, 5:4) leave no hole: the cards keep the 16:9 margins to the header and the buttons.</summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1600, 1200)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_cards_fill_the_height_between_the_header_and_the_buttons(int width, int height)
    {
        // The scene starts at the fixture's window size and is resized afterwards, so the cards
        // have to follow a change and not just the size at load.
        using var r = new ResultScreen(new[] { 800f, 1000f });
        r.World.Input.ScreenChanged(width, height, 0);
        r.Frames(2);
        var root = r.Ui.canvas.Root;
        float top = r.Ui.canvas.Height;
        var score = root.Find("ScoreCard")!.Rect;
        var stats = new[] { "ACCURACY", "TIME TO KILL", "TARGETS HIT" }.Select(n => root.Find(n)!.Rect).ToArray();
        float buttonsTop = r.ButtonNamed("Menu").Rect.Max.Y;
        // Y grows upwards on the canvas: the gap to the header is measured from the canvas top
        // down to the card's upper edge. The last argument is a tolerance of one unit, not a
        // number of decimals.
        Assert.Equal(236f, top - score.Max.Y, 1f);
        Assert.All(stats, s => Assert.Equal(42f, s.Min.Y - buttonsTop, 1f));
        Assert.All(stats, s => Assert.Equal(32f, score.Min.Y - s.Max.Y, 1f));
        // The extra height is shared: neither the score card nor the stat cards get smaller than at 16:9.
        Assert.True(score.Height >= 330f - 0.5f && stats[0].Height >= 292f - 0.5f, $"{score.Height} {stats[0].Height}");
        // The score itself stays inside its card.
        Assert.True(r.Ui.textScore.Rect.Min.Y >= score.Min.Y && r.Ui.textScore.Rect.Max.Y <= score.Max.Y);
    }

    /// <summary>
    /// Builds a result in which a test states just the numbers it cares about; the defaults match
    /// those ResultScreen gives to a bare score.
    /// </summary>
    private static Result R(float score, float accuracy = 50, float kill = 1, float hits = 10) =>
        new() { score = score, accuracy = accuracy, killTimeSecond = kill, hitCount = hits };

    /// <summary>
    /// The columns are the scores from oldest to newest, whether the newest one earns the personal
    /// best mark, and how many values the graph draws.
    /// </summary>
    public static TheoryData<float[], bool, int> HistoryCases => new()
    {
        { new[] { 800f }, true, 1 },                         // the first result of a task
        { new[] { 900f, 1200f, 1200f }, true, 3 },           // a tie with the best
        { new[] { 900f, 1200.4f, 1199.6f }, true, 3 },       // equal once rounded
        { new[] { 900f, 1200f, 1100f }, false, 3 },
        { Enumerable.Range(1, 70).Select(i => (float)i).ToArray(), true, 50 }, // only the last 50 are drawn
    };

    [Theory]
    [MemberData(nameof(HistoryCases))]
    public void The_newest_result_is_shown_against_the_history(float[] scores, bool best, int drawn)
    {
        using var s = new ResultScreen(scores);
        s.Frames(2);
        var ui = s.Ui;
        Assert.Equal("Grid Shot", ui.textTaskName.Text);
        Assert.False(ui.textCustom.ActiveInHierarchy);
        Assert.Equal(best, ui.personalBest.Active);
        Assert.Equal(scores[^1], ui.score);
        Assert.Equal(scores.TakeLast(drawn), ui.graphScore.values);
        // A line joins two neighbouring values, so 50 drawn values give 49 segments and a single
        // value gives none.
        Assert.Equal(drawn - 1, ui.graphScore.Segments().Count());
        foreach (var g in new[] { ui.graphAccuracy, ui.graphTimeToKill, ui.graphTargetsHit }) Assert.Equal(drawn, g.values.Length);
        // One value draws no line and leaves the labels as they were; the hint says why.
        Assert.Equal(drawn < 2, ui.graphScore.emptyHint.Active);
        // The upper label is the rounded maximum of the drawn values: 900, 1200.4 and 1199.6 give
        // "1200".
        if (drawn < 2) Assert.Equal("", ui.graphScore.upperScore.Text);
        else Assert.Equal(MathF.Round(scores.TakeLast(drawn).Max()).ToString("F0"), ui.graphScore.upperScore.Text);
    }

    [Fact]
    public void Results_that_are_all_zero_do_not_widen_the_graphs()
    {
        // The fifth result scored nothing but has a kill time of 60, which is enough to make it
        // count beside the 500 and the 700. The three leading results are zero in all four numbers
        // and add nothing to the count.
        var history = new[] { R(0, 0, 0, 0), R(0, 0, 0, 0), R(0, 0, 0, 0), R(500), R(0, 0, 60, 0), R(700) };
        using var s = new ResultScreen(history: history);
        s.Frames(2);
        // Three results have a number that is not zero: the last three are drawn, zeros among them included.
        Assert.Equal(new[] { 500f, 0f, 700f }, s.Ui.graphScore.values);
        Assert.Equal(new[] { 1f, 60f, 1f }, s.Ui.graphTimeToKill.values);
        // The kill time's labels keep two decimals, unlike the score's, and show the highest and
        // lowest drawn value, here 60 and 1.
        Assert.Equal("60.00", s.Ui.graphTimeToKill.upperScore.Text);
        Assert.Equal("1.00", s.Ui.graphTimeToKill.lowerScore.Text);
    }

    [Fact]
    public void Each_segment_runs_from_one_value_to_the_next()
    {
        // The lowest value lies at the bottom of the area and the highest at its top. With 0 and
        // 400 as the limits, 100 lands at 100 / 400 = 0.25 of the height and 250 at 0.625. Five
        // values leave four equal steps across the width.
        using var s = new ResultScreen(new[] { 100f, 400f, 250f, 250f, 0f });
        s.Frames(2);
        var g = s.Ui.graphScore;
        float w = g.graphArea.Width, h = g.graphArea.Height, step = w / 4;
        // An area without a size would put all the expected points at zero and let the comparisons
        // below pass without proving anything.
        Assert.True(w > 100 && h > 50);
        float[] y = { 0.25f * h, h, 0.625f * h, 0.625f * h, 0f };
        var segs = g.Segments().ToList();
        Assert.Equal(4, segs.Count);
        for (int i = 0; i < 4; i++)
        {
            var seg = segs[i];
            // With its pivot at the middle of the left edge, a segment's position is its starting
            // point, and turning it leaves that point in place.
            Assert.Equal(new Vector2(0, 0.5f), seg.Pivot);
            Assert.Equal(step * i, seg.AnchoredPosition.X, 2);
            Assert.Equal(y[i], seg.AnchoredPosition.Y, 2);
            Assert.Equal(g.lineWidth, seg.Size.Y);
            float a = seg.Rotation * MathF.PI / 180f;
            // The segment's width is its length and its rotation is in degrees, so the far end is
            // the start plus that length along the angle. It has to meet the next value, or the
            // line would show gaps.
            var end = seg.AnchoredPosition + seg.Size.X * new Vector2(MathF.Cos(a), MathF.Sin(a));
            Assert.Equal(step * (i + 1), end.X, 0.05f); // within a twentieth, not by rounding (which splits .x5)
            Assert.Equal(y[i + 1], end.Y, 0.05f);
        }
        Assert.Equal(0f, segs[2].Rotation); // a level stretch is not turned
        Assert.Equal("400", g.upperScore.Text);
        Assert.Equal("0", g.lowerScore.Text);
    }

    [Fact]
    public void A_history_of_equal_values_is_a_flat_line_along_the_bottom()
    {
        // Equal values leave no span between lowest and highest, so scaling by that span would
        // divide by zero. The graph must come out as a finite line at height zero.
        using var s = new ResultScreen(new[] { 300f, 300f, 300f });
        s.Frames(2);
        var g = s.Ui.graphScore;
        Assert.All(g.Segments(), seg =>
        {
            Assert.Equal(0f, seg.AnchoredPosition.Y);
            Assert.Equal(0f, seg.Rotation);
            // Three values make two segments, each half the width of the area.
            Assert.Equal(g.graphArea.Width / 2, seg.Size.X, 2);
        });
        Assert.Equal("300", g.upperScore.Text);
        Assert.Equal(g.upperScore.Text, g.lowerScore.Text);
    }

    [Fact]
    public void The_graphs_are_uncovered_from_left_to_right_over_one_second()
    {
        using var s = new ResultScreen(new[] { 1f, 2f, 3f });
        var g = s.Ui.graphScore;
        // Starting from the largest float lets the first inset pass whatever its size; after that
        // each frame may only keep or lower it.
        float last = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            Assert.True(g.MaskInset <= last && g.MaskInset >= 0f);
            last = g.MaskInset;
        }
        // With the constructor's frame, 61 frames or about 0.95 s have passed, so a narrow strip
        // is still covered. Ten more frames go past the full second and the inset must be exactly
        // zero.
        Assert.True(last > 0f && last < g.graphArea.Width * 0.15f);
        s.Frames(10);
        Assert.Equal(0f, g.MaskInset);
    }

    [Fact]
    public void The_numbers_count_up_to_the_result_and_never_past_it()
    {
        using var s = new ResultScreen(history: new[] { R(3000, 91.25f, 0.5f, 77) });
        var ui = s.Ui;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Starting below zero allows a first shown score of 0. Each frame's score then becomes the
        // lower bound for the next, so a number that jumps back fails as surely as one that
        // overshoots.
        float lastScore = -1;
        // Eighty frames are 1.25 s, enough to go past the end of the count-up and catch an
        // overshoot there.
        for (int i = 0; i < 80; i++)
        {
            s.Frames(1);
            float shown = float.Parse(ui.textScore.Text, inv);
            Assert.InRange(shown, lastScore, 3000f);
            Assert.InRange(float.Parse(ui.textAccuracy.Text.TrimEnd('%'), inv), 0f, 91.25f);
            Assert.InRange(float.Parse(ui.textTimeToKill.Text.TrimEnd('s'), inv), 0f, 0.5f);
            Assert.InRange(float.Parse(ui.textTargetsHit.Text, inv), 0f, 77f);
            lastScore = shown;
        }
        // After the count-up the texts must show the result itself, each in its own format, and
        // not a last interpolated value.
        Assert.Equal(("3000", "91.25%", "0.50s", "77"), (ui.textScore.Text, ui.textAccuracy.Text, ui.textTimeToKill.Text, ui.textTargetsHit.Text));
    }

    [Fact]
    public void Nothing_answers_during_the_count_up()
    {
        using var s = new ResultScreen();
        s.Frames(2);
        foreach (var b in s.Ui.buttons.Where(b => b.Active)) s.Tap(b);
        // The actions are also called directly, past the buttons, because they have to refuse by
        // themselves while the numbers are still counting.
        s.Ui.QuitGame();
        s.Ui.ShareResult();
        s.Frames(2);
        Assert.Equal(GameScenes.Result, s.SceneName);
        Assert.Empty(s.Share.Requests);
        // QuitGame counts a visit when it is accepted, so a count of zero shows that neither the
        // tap nor the direct call got through.
        Assert.Equal(0, s.Profile.playCount);
        // This guards the test itself: the taps cost two frames each, and had they lasted beyond
        // the count-up the refusals above would mean nothing.
        Assert.True(s.Ui.animTimer < 1f);
        // The buttons take presses from the first frame that starts with the count-up done.
        Assert.True(s.Host.RunUntil(() => s.Ui.animTimer >= 1f, 100, ResultScreen.DT));
        Assert.False(s.Ui.buttons[0].Interactable);
        s.Frames(1);
        Assert.True(s.Ui.buttons.All(b => b.Interactable));
    }

    /// <summary>
    /// The last column is the visit count afterwards: leaving by Menu adds one, playing again does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("Menu", GameScenes.Title, 1)]
    [InlineData("Play again", GameScenes.Play, 0)]
    public void Return_and_play_again_leave_for_their_scenes(string button, string scene, int playCount)
    {
        using var s = new ResultScreen();
        s.FinishCountUp();
        s.Tap(s.ButtonNamed(button));
        Assert.Equal(scene, s.SceneName);
        Assert.Equal(playCount, s.Profile.playCount);
        Assert.Equal("gridshot", RunController.taskName);
    }

    [Fact]
    public void The_next_task_of_a_playlist_is_played_from_the_result()
    {
        var list = new Playlist();
        foreach (var t in new[] { "gridshot", "microshot", "spidershot" }) list.list.Add(new Playlist.PlaylistElement { taskName = t });
        using var s = new ResultScreen(profile: _ =>
        {
            // The hook ignores the profile it is given and is used for its timing: the playlist
            // has to exist before the scene loads and decides about its next button.
            PlaylistController.instance = new PlaylistController();
            PlaylistController.instance.SetPlaylist(list, false, false);
        });
        s.FinishCountUp();
        var next = s.Ui.buttonNextTask;
        Assert.True(next.Active);
        // The main action sits on the right, with play again and share beside it.
        Assert.True(next.Rect.XMin > s.ButtonNamed("Play again").Rect.XMax);
        s.Tap(next);
        Assert.Equal(GameScenes.Play, s.SceneName);
        Assert.Equal("microshot", RunController.taskName);
        // The index starts at 0 with gridshot, the task just shown, and moves on to 1, which is
        // microshot.
        Assert.Equal(1, PlaylistController.instance!.taskIndex);
    }

    [Fact]
    public void The_last_task_of_a_playlist_offers_no_next_task()
    {
        var list = new Playlist { list = { new Playlist.PlaylistElement { taskName = "gridshot" } } };
        using var s = new ResultScreen(profile: _ =>
        {
            PlaylistController.instance = new PlaylistController();
            PlaylistController.instance.SetPlaylist(list, false, false);
        });
        s.FinishCountUp();
        Assert.False(s.Ui.buttonNextTask.Active);
        // The hidden button is bypassed by calling its action, which must do nothing at the end of
        // the list instead of stepping past it.
        s.Ui.NextTask();
        s.Frames(1);
        Assert.Equal(GameScenes.Result, s.SceneName);
    }

    [Fact]
    public void Share_captures_the_finished_screen_with_the_result_text()
    {
        // The accuracy of 87.456 has more decimals than the message shows, so the shared text also
        // proves the rounding to 87.46.
        var custom = new CustomTask { baseTask = "gridshot", taskName = "My grid" };
        using var s = new ResultScreen(history: new[] { R(1234, 87.456f) }, custom: custom);
        s.FinishCountUp();
        // A custom task is titled with its own name and says what it is based on.
        Assert.Equal("My grid", s.Ui.textTaskName.Text);
        Assert.True(s.Ui.textCustom.ActiveInHierarchy);
        Assert.Contains("Grid Shot", s.Ui.textCustom.Text);
        s.Tap(s.ButtonNamed("Share"));
        // Exactly one request is allowed: a single tap must not share twice.
        var r = Assert.Single(s.Share.Requests);
        // The message names the built-in task the custom one is based on.
        Assert.Equal("I scored 1234 with 87.46% accuracy on Grid Shot! \nCan you beat my score?\n#Sightrix", r.Text);
        Assert.Equal("Sightrix_2026-03-14_15-09-26.png", r.FileName);
        Assert.Equal("", r.Subject);
        Assert.Equal(GameScenes.Result, s.SceneName);
    }

    [Theory]
    [InlineData(10, 0, "+ 10 coins", "You earned 10 coins for completing a task!")]
    [InlineData(10, 50, "+ 60 coins", "You earned 60 coins for completing a task and completing a mission!")]
    public void The_coins_are_announced_half_a_second_after_the_start(int play, int mission, string title, string description)
    {
        using var s = new ResultScreen(playCoin: play, missionCoin: mission);
        var note = s.Ui.taskCompleteNotification;
        s.Frames(25); // 0.39 s
        Assert.False(note.IsOpen);
        // Ten more frames make 35, or 0.55 s, just beyond the half second at which the
        // notification opens.
        s.Frames(10);
        Assert.True(note.IsOpen);
        Assert.Equal((title, description), (note.Title, note.Description));
    }

    [Theory]
    [InlineData(10, 0, "+ 10 コイン", "タスク完了で10コイン獲得！")]
    [InlineData(10, 50, "+ 60 コイン", "タスク完了とミッション達成で60コイン獲得！")]
    public void The_coin_notification_has_its_Japanese_form(int play, int mission, string title, string description)
    {
        // The texts are checked first at their source and then on the screen, which separates a
        // wrong translation from a notification that ignores the language.
        Assert.Equal((title, description), ResultUI.CoinTexts(play, mission, japanese: true));
        using var s = new ResultScreen(playCoin: play, missionCoin: mission);
        ((FixedLocale)Engine.Services.Of(s.World).Locale).Language = "ja";
        // The language was switched after the scene had loaded but before the notification opens,
        // so texts fixed at load time would still be English here.
        s.Frames(40);
        Assert.Equal((title, description), (s.Ui.taskCompleteNotification.Title, s.Ui.taskCompleteNotification.Description));
    }

    [Fact]
    public void The_purse_never_shows_through_the_coin_notification()
    {
        using var s = new ResultScreen(playCoin: 10, missionCoin: 50);
        var note = s.Ui.taskCompleteNotification;
        // Without this flag the loop would also pass if the notification never opened.
        bool announced = false;
        // Six seconds cover the whole life of the notification, from before it opens until it is
        // gone, fades included; the checks after the loop depend on that.
        for (int f = 0; f < 64 * 6; f++)
        {
            s.Frames(1);
            announced |= note.IsOpen;
            if (note.Active && note.Opacity > 0f) Assert.True(s.Ui.purse.Opacity == 0f, $"frame {f}: purse at {s.Ui.purse.Opacity} under the card at {note.Opacity}");
        }
        Assert.True(announced);
        Assert.False(note.Active);
        // The purse has to come back to full opacity once the notification has left.
        Assert.Equal(1f, s.Ui.purse.Opacity);
    }

    [Fact]
    public void The_screen_draws_inside_the_window_with_its_texts()
    {
        using var s = new ResultScreen(new[] { 500f, 800f, 650f });
        // The texts looked for below are the final ones, and by the end of the count-up the coin
        // notification is open as well.
        s.FinishCountUp();
        var cmds = s.World.RequireService<DrawList2D>().Commands.ToArray();
        foreach (var t in new[] { "RESULT", "Grid Shot", "650", "50.00%", "1.00s", "10", "Menu", "Share", "Play again", "+ 10 coins" })
            Assert.Contains(cmds, c => c.Kind == Draw2DKind.Text && c.Text == t);
        // No playlist was set, so the hidden button must leave no text in the draw list.
        Assert.DoesNotContain(cmds, c => c.Kind == Draw2DKind.Text && c.Text == "Next task");
        // Half a pixel of slack on each side of the 1920 by 1080 window allows for rounding at the
        // edges.
        foreach (var c in cmds.Where(c => c.Kind is Draw2DKind.Rect or Draw2DKind.Image))
            Assert.True(c.Rect.X >= -0.5f && c.Rect.Y >= -0.5f && c.Rect.Right <= 1920.5f && c.Rect.Bottom <= 1080.5f, $"{c.Kind} {c.Rect}");
        // A clip pushed and not popped would go on cutting off whatever is drawn after it.
        Assert.Equal(cmds.Count(c => c.Kind == Draw2DKind.PushClip), cmds.Count(c => c.Kind == Draw2DKind.PopClip));
    }

    [Fact]
    public void A_store_review_is_asked_for_now_and_then_after_the_fifth_visit()
    {
        using var s = new ResultScreen();
        s.FinishCountUp();
        var ui = s.Ui; // each quit leaves for the title scene; the screen's actions still count the visits
        // The first five visits must pass without a request, so the request count is still zero
        // after them.
        for (int i = 0; i < 5; i++) ui.QuitGame();
        Assert.Equal(0, s.Review.Requests);
        for (int i = 0; i < 600; i++) ui.QuitGame();
        Assert.Equal(605, s.Profile.playCount);
        // At one in 15, 600 visits give 40 requests with a standard deviation of about 6. The
        // range reaches some three deviations to each side, so chance seldom breaks it while a
        // clearly different rate does.
        Assert.InRange(s.Review.Requests, 20, 60); // one in 15: 40 expected
    }
}

/// <summary>The result screen at the end of a real run, with the coins the run paid.</summary>
public class ResultAfterRunTests
{
    /// <summary>
    /// Ends a started run early: it sets the score by hand and leaves 0.01 s on the timer, so the
    /// result scene has to appear within ten frames. The run must be started first, because score
    /// and timer belong to its controller.
    /// </summary>
    private static void Finish(PlayRun run, int score)
    {
        run.StartTask();
        run.Gc.Score = score;
        run.Gc.timer = 0.01f;
        Assert.True(run.Host.RunUntil(() => run.SceneName == GameScenes.Result, 10, PlayRun.DT));
    }

    [Fact]
    public void A_finished_run_shows_its_result_and_the_mission_it_completed()
    {
        Mission goal = null!;
        using var run = new PlayRun("gridshot", p =>
        {
            p.results.Add(new ResultSet { name = "gridshot", results = { new Result { score = 5000, accuracy = 80, killTimeSecond = 1, hitCount = 40 } } });
            // The mission stands at 2 of 3, so this single gridshot run completes it.
            goal = new Mission { progressType = Mission.MissionType.PlayFlicking, progressCount = 3, currentProgress = 2, reward = 40 };
            p.SetMission(goal, new Mission { progressCount = 5 }, new Mission { progressCount = 5 });
        });
        Finish(run, 1200);
        // The extra frames let the coin notification open, which happens half a second after the
        // scene starts.
        run.Frames(40);
        var ui = ResultUI.instance!;
        Assert.Equal(1200f, ui.score);
        // The new 1200 stays below the stored 5000, so there is no personal best mark.
        Assert.False(ui.personalBest.Active);
        Assert.Equal(new[] { 5000f, 1200f }, ui.graphScore.values);
        Assert.True(goal.completed);
        // The title "+ 50 coins" below is this same sum, 10 for the run and 40 for the mission.
        Assert.Equal(RunController.COINS_PER_RUN + 40, run.Profile.coinCount);
        Assert.Equal("+ 50 coins", ui.taskCompleteNotification.Title);
        Assert.EndsWith("and completing a mission!", ui.taskCompleteNotification.Description);

        // The same task again: the mission paid once stays paid.
        Assert.True(run.Host.RunUntil(() => ui.buttons.All(b => b.Interactable), 100, PlayRun.DT));
        // The action does nothing during the count-up, which is why the buttons were waited for
        // first.
        ui.RestartTask();
        run.Frames(2);
        Finish(run, 1300);
        // The mission reward is kept in a static field, so the second run has to set it back to
        // zero or the first run's 40 would be announced again.
        Assert.Equal(0, ResultUI.missionCoin);
        // Two runs at 10 coins and one mission at 40 make 60.
        Assert.Equal(2 * RunController.COINS_PER_RUN + 40, run.Profile.coinCount);
    }

    [Fact]
    public void A_run_left_through_the_pause_menu_pays_nothing_and_advances_no_mission()
    {
        Mission done = null!, open = null!;
        using var run = new PlayRun("gridshot", p =>
        {
            // One mission reached its goal earlier and was not paid yet; leaving still pays it.
            done = new Mission { progressType = Mission.MissionType.PlayTask, progressCount = 2, currentProgress = 2, reward = 25 };
            // This mission also counts played tasks but is still open, so it would move from 1 to
            // 2 if leaving through the pause menu counted as playing.
            open = new Mission { progressType = Mission.MissionType.PlayTask, progressCount = 5, currentProgress = 1, reward = 50 };
            p.SetMission(done, open, new Mission { progressType = Mission.MissionType.PlayFlicking, progressCount = 5 });
        });
        run.StartTask();
        run.Frames(30);
        run.FindPause().Exit();
        run.Frames(2);
        Assert.Equal(GameScenes.Title, run.SceneName);
        Assert.Equal(1, open.currentProgress);
        Assert.True(done.completed);
        // The 25 coins are the finished mission's reward alone; a run that paid as well would
        // raise the sum.
        Assert.Equal(25, run.Profile.coinCount);
        Assert.Empty(run.Profile.results);
    }

    /// <summary>
    /// The columns are the kill time in seconds, the language, and the window's width and height. A
    /// time of 60 prints as "60.00s", one digit longer than "0.82s", and leaves the note less room.
    /// </summary>
    public static TheoryData<float, string, int, int> KillTimeNotes => new()
    {
        { 60f, "en", 1280, 720 }, { 60f, "ja", 1280, 720 }, { 60f, "en", 1920, 1080 }, { 60f, "ja", 1600, 1200 },
        { 0.82f, "en", 1280, 720 }, { 9.99f, "ja", 1280, 720 }, { 12.34f, "en", 1280, 720 },
    };

    /// <summary>The note beside the kill time never runs into the number, and its lines stay inside the card's band.</summary>
    [Theory]
    [MemberData(nameof(KillTimeNotes))]
    public void The_kill_time_s_note_keeps_clear_of_the_number(float killTime, string language, int width, int height)
    {
        // The newest result is the one shown, and it has nothing but the kill time under test; the
        // older one gives the graphs a second value.
        using var s = new ResultScreen(history: new[] { new Result { score = 300, accuracy = 50, killTimeSecond = 0.9f, hitCount = 10 }, new Result { killTimeSecond = killTime } }, screen: (width, height), language: language);
        s.FinishCountUp();
        s.Frames(2);
        var value = s.Ui.textTimeToKill;
        var note = s.Ui.textTimeToKillMeans;
        Assert.Equal(killTime.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "s", value.Text);
        Assert.NotEqual("", note.Text);
        // The end of the number is taken from its text width and not from the right edge of its
        // rectangle, which need not match the text.
        float numberEnd = value.Rect.XMin + value.PreferredWidth;
        // Right-aligned: the widest line's left end is where the text begins.
        float noteStart = note.Rect.XMax - note.PreferredWidth;
        Assert.True(noteStart >= numberEnd + 8f, $"the note starts at {noteStart}, the number ends at {numberEnd}");
        // The note may wrap, so its height is checked too: a narrow column that clears the number
        // could still spill out below.
        Assert.True(note.PreferredHeight <= note.Rect.Height + 0.5f, $"{note.LineCount} lines do not fit {note.Rect.Height}");
        Assert.True(note.Rect.XMax <= note.Parent!.Rect.XMax, "the note runs out of its card");
        // A lower bound on the font size keeps the note from being made to fit by shrinking it
        // until it cannot be read.
        Assert.True(note.FontSize >= 14f);
        // A window made smaller fits the note again.
        s.World.Input.ScreenChanged(width * 2 / 3, height * 2 / 3, 96f);
        // The division is on integers, so 1280 by 720 becomes 853 by 480. The frames let the
        // layout settle before it is measured again.
        s.Frames(2);
        Assert.True(note.Rect.XMax - note.PreferredWidth >= value.Rect.XMin + value.PreferredWidth + 8f, "the note runs into the number in a smaller window");
        Assert.True(note.PreferredHeight <= note.Rect.Height + 0.5f);
    }

    public static TheoryData<float[]> ScorelessHistories => new()
    {
        { new[] { 0f } },            // the first run of a task, without a point
        { new[] { 0f, 0f } },        // ties a best that was no score either
        { new[] { -120f, 0f } },     // above a best below zero
    };

    [Theory]
    [MemberData(nameof(ScorelessHistories))]
    public void A_run_that_scored_nothing_is_no_personal_best_and_earns_no_rank(float[] scores)
    {
        using var s = new ResultScreen(scores);
        s.Frames(2);
        Assert.False(s.Ui.personalBest.Active);
        Assert.False(s.Ui.rankChip.Active);
        // The same task with a point scored has both.
        using var scored = new ResultScreen(scores.Append(1f).ToArray());
        // Both screens read the same static ResultUI.instance, so the checks on the first one have
        // to come before the second is built.
        Assert.True(scored.Ui.personalBest.Active);
        Assert.True(scored.Ui.rankChip.Active);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_run_s_rank_stands_beside_the_personal_best_mark_and_not_for_a_custom_task(bool custom, bool best)
    {
        // The newest score is 300000 either way and only the older one decides whether it is the
        // best, so the expected rank is the same in both cases.
        var scores = best ? new[] { 1000f, 300000f } : new[] { 400000f, 300000f };
        var task = custom ? new CustomTask { baseTask = "gridshot", taskName = "Mine" } : null;
        using var s = new ResultScreen(scores: scores, custom: task);
        Assert.Equal(best, s.Ui.personalBest.Active);
        Assert.Equal(!custom, s.Ui.rankChip.Active);
        // A custom task shows no chip, so there is no rank text or position left to compare.
        if (custom) return;
        var grid = TaskCatalogue.instance!.GetTask("gridshot")!;
        // The expected name is worked out from the catalogue: the task's rank score for 300000 is
        // divided by five and cut to a whole number before the rank is looked up.
        Assert.Equal(RankCalculator.GetRank((int)(grid.GetRankScore(300000) / 5f)).rankName, s.Ui.textRank.Text);
        var chip = s.Ui.rankChip.Rect;
        var mark = s.Ui.personalBest.Rect;
        // With the mark showing, the chip stands to its right; without it, the chip moves to the
        // mark's left edge so that no gap is left.
        if (best) Assert.True(chip.XMin > mark.XMax, "the rank chip covers the personal best mark");
        else Assert.Equal(mark.XMin, chip.XMin, 1);
    }
}

/// <summary>After a run played by the scripted player, the first real click on the result screen's buttons counts.</summary>
public class ResultAfterScriptedRunTests
{
    /// <summary>
    /// Both drills end with input from the scripted player. If a trigger held at the end of the run
    /// still counted as pressed, the next real press would not be seen as a new one and the click
    /// would be lost.
    /// </summary>
    [Theory]
    [InlineData("trackbots")]   // the hand holds the trigger through a tracking drill
    [InlineData("gridshot")]
    public void The_first_click_on_Menu_after_a_scripted_run_leaves_for_the_title(string task)
    {
        using var fx = new Core.RunFixture(new RunSelection(task) { Player = new ScriptedPlayer(0.8f, 9) }, new Core.RunOptions { Seed = 5 });
        var host = fx.host;
        Replays.ReplayRuns.RunToResult(host, () => ResultScreen.DT);
        var ui = ResultUI.instance!;
        Assert.True(host.RunUntil(() => ui.buttons.All(b => b.Interactable), 200, ResultScreen.DT), "the buttons never became usable");
        var menu = ui.buttons.First(b => b.Name == "Menu");
        // The pointer is placed on the button first, in window pixels, so that the press lands on
        // Menu.
        host.Mouse(menu.Rect.Center * ui.canvas.Space.Scale, new Vector2(2, 0));
        // Press and release within one frame, as a tool (or a quick finger on a light mouse) sends them.
        host.MouseButton(MouseButton.Left, true);
        host.MouseButton(MouseButton.Left, false);
        // Both mouse events are already queued when the first frame runs, so a button that
        // compared just the state at frame ends would miss the click. The second frame gives the
        // title scene time to become active.
        host.RunFrames(2, ResultScreen.DT);
        Assert.Equal(GameScenes.Title, host.World.Scenes.ActiveScene.Name);
    }
}
