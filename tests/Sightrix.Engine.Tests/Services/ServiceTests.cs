/*
 * Tests the services that link a game to the outside: the scripted forms a headless host provides,
 * the browser and locale logic driven by delegates, and the desktop forms that write files or draw
 * overlays. File tests work in a TempDir and prove persistence by reading the files or opening a
 * second store on the same folder. Overlay tests run frames so that widgets are laid out and
 * drawn, then tap a button or read the draw list. Where a test needs both, the folder is declared
 * before the host, so the host is disposed first and the folder is removed after it.
 */
using System.Numerics;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Services;

/// <summary>A temporary data folder removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running in parallel do not collide.
    /// System.IO.Path is written in full because this property hides the class name here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sightrix-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    /// <summary>
    /// Deletes the folder with its contents. An IOException, such as from a file still open, is
    /// swallowed so that cleanup does not fail a test; other exception types still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

internal sealed class FakeClipboard : IClipboard
{
    public string? Text;
    public bool Works = true;
    /// <summary>
    /// With Works set to false the call reports failure and leaves the earlier Text in place.
    /// </summary>
    public bool SetText(string text) { if (Works) Text = text; return Works; }
}

internal sealed class FakeCapture : IScreenCapture
{
    /// <summary>Writes a red 3 x 2 picture where a renderer would write the frame.</summary>
    public void CaptureScreenshot(string path)
    {
        // Four bytes a pixel, 24 in total. The loop sets the first and fourth byte of each pixel,
        // red and alpha, because a zero alpha would make the picture transparent.
        var rgba = new byte[3 * 2 * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 3] = 255; }
        using var fs = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, 3, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
    }
}

public class ScriptedServiceTests
{
    [Fact]
    public void The_headless_host_answers_through_scripted_forms_that_record_each_request()
    {
        using var host = new HeadlessHost();
        var s = Engine.Services.Current;
        var alert = Assert.IsType<ScriptedAlert>(s.Alert);
        var answers = new List<int>();
        s.Alert.Show("Delete Task", "Are you sure you want to delete Flick?", answers.Add);
        s.Alert.Show("Delete playlist", "Are you sure?", answers.Add);
        // Show only stores the question; the callback runs when Answer is called. Two questions
        // allow two answers, so the third call further down throws.
        alert.Answer(1);
        alert.Answer(0);
        Assert.Equal(new[] { 1, 0 }, answers);
        // Requests keeps questions that have already been answered, so index 0 is still the first
        // one shown.
        Assert.Equal("Delete Task", alert.Requests[0].Title);
        Assert.Throws<InvalidOperationException>(() => alert.Answer(0));

        s.Share.ShareScreenshot("Sightrix_2026-01-02_03-04-05.png", "I scored 10", "");
        s.Share.ShareText("Check out Sightrix", "");
        var share = Assert.IsType<ScriptedShare>(s.Share);
        Assert.Equal(new ScriptedShare.Request("Sightrix_2026-01-02_03-04-05.png", "I scored 10", ""), share.Requests[0]);
        // Sharing text alone is recorded in the same list, with a null file name to tell it from a
        // screenshot.
        Assert.Null(share.Requests[1].FileName);

        s.Leaderboards.ReportScore("spidershot", 950);
        s.Leaderboards.Show("spidershot");
        s.Leaderboards.ShowAll();
        var boards = Assert.IsType<ScriptedLeaderboards>(s.Leaderboards);
        Assert.Equal(("spidershot", 950d), boards.Reports.Single());
        // ShowAll is recorded as null, which sets it apart from showing one named board.
        Assert.Equal(new[] { "spidershot", null }, boards.Shown);

        s.StoreReview.RequestReview();
        // ReportActivation is passed as the callback, so the single activation counted below shows
        // that Initialise ran it.
        s.Social.Initialise(s.Social.ReportActivation);
        Assert.Equal(1, ((RecordingStoreReview)s.StoreReview).Requests);
        Assert.Equal((1, 1), (((RecordingSocial)s.Social).Initialisations, ((RecordingSocial)s.Social).Activations));

        s.Analytics.CustomEvent("Training Count", new Dictionary<string, object?> { ["spidershot"] = 1 });
        Assert.Equal("Training Count", ((ScriptedAnalytics)s.Analytics).Events.Single().Name);
        Assert.Equal("en", s.Locale.Language);
    }

    [Fact]
    public void An_auto_answering_alert_completes_at_once()
    {
        var alert = new ScriptedAlert { AutoAnswer = 0 };
        // Starts at -1, which the alert is not told to answer, so a 0 proves the callback ran
        // before Show returned.
        int got = -1;
        alert.Show("Confirm cancel", "Are you sure you want to return? All the changes will be lost.", i => got = i);
        Assert.Equal(0, got);
    }
}

public class BrowserAndLocaleTests
{
    [Theory]
    [InlineData("https://sightrix.example/", true)]
    [InlineData("http://discord.example/invite/abc", true)]
    [InlineData("  https://x.example/path?q=1  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://files.example/", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_reach_the_opener(string address, bool opened)
    {
        var asked = new List<string>();
        // This opener accepts whatever it is given, so a false result can only come from the
        // browser's own check of the address.
        var browser = new UrlBrowser(u => { asked.Add(u); return true; });
        // Collects log lines for the assertion on refusals; the finally block clears it even when
        // an assertion fails, so later logging does not go into this list.
        Log.Captured = new List<string>();
        try
        {
            Assert.Equal(opened, browser.Open(address));
            Assert.Equal(opened ? 1 : 0, asked.Count);
            if (!opened) Assert.Contains(Log.Captured, l => l.Contains("refused"));
        }
        finally { Log.Captured = null; }
    }

    [Fact]
    public void An_opener_that_throws_is_absorbed()
    {
        // The address used is one the browser accepts, so the opener is reached and its exception
        // has to turn into a false result.
        var browser = new UrlBrowser(_ => throw new InvalidOperationException("no browser"));
        Assert.False(browser.Open("https://sightrix.example/"));
    }

    [Theory]
    [InlineData("ja", "en_US.UTF-8", "ja")]
    [InlineData(null, "ja_JP.UTF-8", "ja")]
    [InlineData(null, "C", "en")]
    [InlineData(null, null, "en")]
    [InlineData("", "de_DE@euro", "de")]
    public void Language_comes_from_preferred_locales_then_LANG_then_English(string? sdl, string? lang, string expected)
    {
        // Both sources are passed as delegates, so the machine's real locale plays no part.
        // "ja_JP.UTF-8" is cut to "ja" and "de_DE@euro" to "de", "C" names no language and gives
        // "en", and an empty preferred locale counts as none, letting LANG decide.
        Assert.Equal(expected, new SystemLocale(() => sdl, () => lang).Language);
    }
}

public class DesktopServiceTests
{
    [Fact]
    public void Share_writes_the_png_into_Screenshots_copies_the_text_and_tells_the_player()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // The capture is registered on the world given to DesktopShare, which is how the share
        // comes to find it.
        host.World.SetService<IScreenCapture>(new FakeCapture());
        var clip = new FakeClipboard();
        var notes = new RecordingNotifier();
        var share = new DesktopShare(host.World, dir.Path, clip, notes);
        share.ShareScreenshot("Sightrix_2026-01-02_03-04-05.png", "I scored 950 with 87.50% accuracy", "");
        var file = Path.Combine(dir.Path, "Screenshots", "Sightrix_2026-01-02_03-04-05.png");
        Assert.True(File.Exists(file));
        var bytes = File.ReadAllBytes(file);
        // The first four bytes of the PNG signature show that a real picture was written, not just
        // an empty file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The width follows the 8-byte signature, a 4-byte chunk length and the 4-byte chunk name,
        // so it starts at offset 16. It is big-endian: 0, 0, 0, 3 gives 3, the width FakeCapture
        // draws.
        Assert.Equal(3, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]); // IHDR width
        Assert.Equal("I scored 950 with 87.50% accuracy", clip.Text);
        var note = Assert.Single(notes.Notes);
        Assert.Contains(file, note.Description);
        Assert.Contains("clipboard", note.Description);
    }

    [Fact]
    public void A_file_name_with_folders_cannot_write_outside_the_screenshot_folder()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        host.World.SetService<IScreenCapture>(new FakeCapture());
        var share = new DesktopShare(host.World, dir.Path, new FakeClipboard(), new RecordingNotifier());
        share.ShareScreenshot("../../escape.png", "t", "");
        Assert.False(File.Exists(Path.Combine(dir.Path, "escape.png")));
        // Only the last part of the given name is used, so "../../escape.png" is saved as
        // "escape.png" inside Screenshots.
        Assert.True(File.Exists(Path.Combine(dir.Path, "Screenshots", "escape.png")));
    }

    [Fact]
    public void Without_a_capture_the_text_is_still_copied_and_the_player_is_told_there_is_no_picture()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var clip = new FakeClipboard();
        var notes = new RecordingNotifier();
        // No IScreenCapture is registered on this world, which is what makes the picture fail
        // while the copy goes ahead.
        new DesktopShare(host.World, dir.Path, clip, notes).ShareScreenshot("a.png", "text", "");
        Assert.Equal("text", clip.Text);
        Assert.Contains("could not be saved", notes.Notes.Single().Description);
        // Accepts either a missing Screenshots folder or an empty one; only a file left inside it
        // fails the test.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "Screenshots")) && Directory.GetFiles(Path.Combine(dir.Path, "Screenshots")).Length > 0);
    }

    [Fact]
    public void Analytics_appends_one_json_line_per_event_and_ignores_a_failed_write()
    {
        using var dir = new TempDir();
        // A fixed clock makes the time text below predictable to the second.
        var date = new FixedDateClock(new DateTime(2026, 3, 4, 5, 6, 7));
        var path = Path.Combine(dir.Path, JsonLinesAnalytics.FileName);
        var a = new JsonLinesAnalytics(path, date);
        // 950.5 has an exact binary form, so it comes back equal after going from float through
        // JSON to double.
        a.CustomEvent("Training High Score", new Dictionary<string, object?> { ["spidershot"] = 950.5f });
        // A raw line break in the note would split the event over two lines and spoil the
        // one-line-per-event format, so it must be escaped. JSON has no number for NaN, so that
        // value is written as null.
        a.CustomEvent("Training Accuracy", new Dictionary<string, object?> { ["spidershot"] = 87.5, ["note"] = "a \"quoted\"\nline", ["bad"] = double.NaN });
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Training High Score", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("2026-03-04T05:06:07", first.RootElement.GetProperty("time").GetString());
        Assert.Equal(950.5, first.RootElement.GetProperty("values").GetProperty("spidershot").GetDouble());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("a \"quoted\"\nline", second.RootElement.GetProperty("values").GetProperty("note").GetString());
        Assert.Equal(JsonValueKind.Null, second.RootElement.GetProperty("values").GetProperty("bad").ValueKind);

        // The log's path is a folder: the write fails and nothing is thrown.
        var blocked = new JsonLinesAnalytics(dir.Path, date);
        blocked.CustomEvent("Training Count", new Dictionary<string, object?>());
    }

    [Fact]
    public void Leaderboard_store_keeps_the_best_score_across_restarts_and_survives_a_broken_file()
    {
        using var dir = new TempDir();
        var view = new RecordingView();
        var boards = new LocalLeaderboards(dir.Path, view);
        // The best score goes 10, then 25.5; the lower 5 and the NaN leave it alone. The score
        // with an empty id is dropped, as the two rows listed later show, and -3 is kept because a
        // first score counts even when negative.
        boards.ReportScore("spidershot", 10);
        boards.ReportScore("spidershot", 25.5);
        boards.ReportScore("spidershot", 5);
        boards.ReportScore("spidershot", double.NaN);
        boards.ReportScore("", 99);
        boards.ReportScore("gridshot", -3);
        // A second store on the same folder has nothing in memory, so its scores must come from
        // the file.
        var again = new LocalLeaderboards(dir.Path, view);
        Assert.Equal(25.5, again.BestScore("spidershot"));
        Assert.Equal(-3, again.BestScore("gridshot"));
        // A finished save leaves no temporary file beside the store.
        Assert.False(File.Exists(Path.Combine(dir.Path, LocalLeaderboards.FileName + ".tmp")));
        again.ShowAll();
        Assert.Equal(new[] { ("gridshot", -3d), ("spidershot", 25.5) }, view.Rows);
        again.Show("spidershot");
        Assert.Equal(new[] { ("spidershot", 25.5) }, view.Rows);
        // Rows and the single board's title show the names the game gives; the stored keys stay the ids.
        again.RowTitle = id => id == "spidershot" ? "Spider Shot" : id;
        again.ShowAll();
        Assert.Equal(new[] { ("gridshot", -3d), ("Spider Shot", 25.5) }, view.Rows);
        again.Show("spidershot");
        Assert.Equal("Spider Shot", view.Title);
        Assert.Equal(new[] { ("Spider Shot", 25.5) }, view.Rows);
        Assert.Equal(25.5, again.BestScore("spidershot"));

        File.WriteAllText(Path.Combine(dir.Path, LocalLeaderboards.FileName), "{ not json");
        var broken = new LocalLeaderboards(dir.Path, view);
        // An unreadable file counts as having no scores, so the result is null and the constructor
        // does not throw.
        Assert.Null(broken.BestScore("spidershot"));
        broken.ReportScore("spidershot", 1);
        Assert.True(File.Exists(Path.Combine(dir.Path, LocalLeaderboards.FileName + ".bad")));
        // Reading the score back through a fresh store shows that the report replaced the broken
        // text with a valid file.
        Assert.Equal(1, new LocalLeaderboards(dir.Path, view).BestScore("spidershot"));
        // A second unreadable file goes beside the first, which is kept as it was.
        File.WriteAllText(Path.Combine(dir.Path, LocalLeaderboards.FileName), "{ not json either");
        new LocalLeaderboards(dir.Path, view).ReportScore("spidershot", 2);
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(dir.Path, LocalLeaderboards.FileName + ".bad")));
        Assert.Equal("{ not json either", File.ReadAllText(Path.Combine(dir.Path, LocalLeaderboards.FileName + ".bad.2")));
    }

    /// <summary>
    /// Remembers only the latest Show, since each call overwrites both fields. The rows are copied
    /// into an array, so a later change to the caller's list cannot alter what was recorded.
    /// </summary>
    private sealed class RecordingView : ILeaderboardView
    {
        public (string, double)[] Rows = Array.Empty<(string, double)>();
        public string Title = "";
        public void Show(string title, IReadOnlyList<(string Leaderboard, double Score)> rows) { Title = title; Rows = rows.ToArray(); }
    }

    [Fact]
    public void The_in_game_alert_is_answered_by_tapping_its_buttons_one_question_at_a_time()
    {
        using var host = new HeadlessHost();
        var alert = new OverlayAlert(host.World);
        var answers = new List<int>();
        alert.Show("Delete Task", "Are you sure you want to delete Flick?", answers.Add);
        // Adding 10 marks which question was answered: Yes is 0 and No is 1, so Yes here records
        // 10, while No on the first question records a plain 1.
        alert.Show("Confirm cancel", "Are you sure you want to return? All the changes will be lost.", i => answers.Add(10 + i));
        host.RunFrames(2);
        // Single also checks that two pending questions share one dialog and do not stack two.
        var dialog = (AlertDialog)UiSystem.Of(host.World).Overlay.Root.Children.Single(c => c is AlertDialog);
        Assert.Contains(host.World.RequireService<DrawList2D>().Commands.ToArray(), c => c.Kind == Draw2DKind.Text && c.Text == "Delete Task");
        // Rect is in canvas units and Tap takes screen pixels, hence the multiplication by the
        // canvas scale.
        host.Tap(0, dialog.NoButton.Rect.Center * dialog.Canvas!.Space.Scale);
        Assert.Equal(new[] { 1 }, answers);
        // Answering the first question puts the waiting one into the same dialog, so the reference
        // found earlier stays usable.
        Assert.Equal("Confirm cancel", dialog.TitleLabel.Text);
        host.Tap(0, dialog.YesButton.Rect.Center * dialog.Canvas!.Space.Scale);
        Assert.Equal(new[] { 1, 10 }, answers);
        Assert.False(alert.IsOpen);
    }

    /// <summary>A game's words for the engine's widgets: each English word in capitals.</summary>
    private sealed class ShoutedWords : IUiTexts
    {
        /// <summary>
        /// Capitals make the game's words differ from the engine's for Yes and No. "OK" is already
        /// in capitals, so both test rows expect the same text for it.
        /// </summary>
        public string Get(string key) => EnglishUiTexts.Instance.Get(key).ToUpperInvariant();
    }

    [Theory]
    [InlineData(false, "Yes", "No", "OK")]
    [InlineData(true, "YES", "NO", "OK")]
    public void The_in_game_alerts_buttons_speak_with_the_worlds_words(bool gameWords, string yes, string no, string ok)
    {
        using var host = new HeadlessHost();
        if (gameWords) host.World.SetService<IUiTexts>(new ShoutedWords());
        var alert = new OverlayAlert(host.World);
        // The null callback is allowed: the question can still be answered, with nobody to be
        // told. The notice after it waits its turn.
        alert.Show("t", "m", null);
        alert.Notice("t", "m");
        host.RunFrames(2);
        var dialog = (AlertDialog)UiSystem.Of(host.World).Overlay.Root.Children.Single(c => c is AlertDialog);
        Assert.Equal((yes, no), (dialog.YesButton.Label.Text, dialog.NoButton.Label.Text));
        // Closes the question so that the notice takes over the dialog. A notice has one button:
        // the Yes button is relabelled and the No button is switched off.
        dialog.Choose(1);
        host.RunFrames(1);
        Assert.Equal(ok, dialog.YesButton.Label.Text);
        Assert.False(dialog.NoButton.Active);
    }

    [Fact]
    public void The_modal_stops_touches_from_reaching_the_screen_beneath()
    {
        using var host = new HeadlessHost();
        var canvas = UiCanvas.Create("Screen");
        var b = canvas.Add(new Button("Play"));
        b.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(-700, 0), new Vector2(300, 100));
        int clicks = 0;
        b.Click += _ => clicks++;
        new OverlayAlert(host.World).Show("t", "m", null);
        host.RunFrames(1);
        // Aims at the Play button's own centre, 700 units left of the middle, so zero clicks shows
        // that the open alert takes touches there too.
        host.Tap(0, b.Rect.Center * canvas.Space.Scale);
        Assert.Equal(0, clicks);
    }

    [Theory]
    [InlineData("en", false, "Leaderboards", "Close")]
    [InlineData("ja", false, "Leaderboard", "Close")]
    [InlineData("ja", true, "LEADERBOARD", "CLOSE")]  // a device not in English names the service's heading in the world's words
    [InlineData("en", true, "Leaderboards", "CLOSE")] // an English one keeps the heading it was given
    public void The_leaderboard_overlay_lists_best_scores_and_closes_with_its_button(string language, bool gameWords, string heading, string closeText)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        ((FixedLocale)Engine.Services.Of(host.World).Locale).Language = language;
        if (gameWords) host.World.SetService<IUiTexts>(new ShoutedWords());
        var view = new LeaderboardOverlayView(host.World);
        var boards = new LocalLeaderboards(dir.Path, view);
        boards.ReportScore("spidershot", 950);
        boards.ReportScore("gridshot", 1200.25);
        // Passes the stored rows to the view, which opens its panel; the frames run next put the
        // text into the draw list.
        boards.ShowAll();
        host.RunFrames(2);
        // Collects whole strings, so the checks below are exact: 950 must be drawn as "950"
        // without added decimals, and 1200.25 must keep both of its own.
        var texts = host.World.RequireService<DrawList2D>().Commands.ToArray().Where(c => c.Kind == Draw2DKind.Text).Select(c => c.Text).ToArray();
        Assert.Contains(heading, texts);
        Assert.Contains("gridshot", texts);
        Assert.Contains("1200.25", texts);
        Assert.Contains("950", texts);
        // The button is found by its label, so this also fails if the closing word is not in the
        // expected language.
        var close = Find<Button>(view.Panel!, b => b.Label.Text == closeText)!;
        host.Tap(0, close.Rect.Center * close.Canvas!.Space.Scale);
        // Closing switches the panel off but does not discard it, so it can still be inspected
        // here.
        Assert.False(view.Panel!.Active);
    }

    [Fact]
    public void The_desktop_forms_are_made_without_touching_the_platform()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // The fake clipboard and an opener that just returns true take the place of the system's
        // own, so no browser is started when Open is called below.
        var s = Engine.Services.CreateDesktop(host.World, dir.Path, new FakeClipboard(), _ => true);
        Assert.IsType<OverlayAlert>(s.Alert);
        Assert.IsType<DesktopShare>(s.Share);
        Assert.True(s.Leaderboards.IsInitialised);
        Assert.True(s.Browser.Open("https://sightrix.example/"));
    }

    /// <summary>
    /// Searches depth first, testing an element before its children, and returns the first match or
    /// null when there is none. The type test comes first, so the predicate only sees elements of
    /// type T.
    /// </summary>
    private static T? Find<T>(UiElement e, Func<T, bool> match) where T : UiElement
    {
        if (e is T t && match(t)) return t;
        foreach (var c in e.Children) if (Find(c, match) is { } f) return f;
        return null;
    }
}
