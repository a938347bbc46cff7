/*
 * Drives playback of one recorded run and the on-screen controls for it. A caller leaves a request
 * in per-world slots (a replay already read, or a file path) and loads the scene; Awake builds the
 * controls and then Load turns the request into a ReplayViewer. From then on the target field is
 * the wanted moment: Update, the seek bar and the arrow keys move it, and the viewer simulates up
 * to it. Going back can swap the viewer's world for a new one, so the underlay that draws it is
 * given the current world again in Update.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The "Replay" scene: a recorded run played again from the player's eyes, with its own controls over it —
/// back, play and pause, a seek bar, speed from 0.25× to 4×, and the run's analysis. The run is drawn from its
/// own world, under this scene's controls.
/// </summary>
public sealed class ReplayViewerUI : Behaviour
{
    public const string SCENE = "Replay";
    public static readonly float[] SPEEDS = { 0.25f, 0.5f, 1f, 2f, 4f };
    private const float BAR_HEIGHT = 150f;

    /// <summary>
    /// Callers fill these before the scene loads and Leave empties them, so one visit's file and
    /// return scene don't carry over into the next.
    /// </summary>
    private static readonly WorldSlot<string?> fileSlot = new(), returnSlot = new();
    /// <summary>The replay file the scene opens, and the scene "Back" returns to (none: the title screen).</summary>
    public static ref string? file => ref fileSlot.Value;
    public static ref string? returnScene => ref returnSlot.Value;
    private static readonly WorldSlot<bool> openAnalysisSlot = new();
    /// <summary>The scene opens on the run's analysis page.</summary>
    public static ref bool openAnalysis => ref openAnalysisSlot.Value;
    public const string ANALYSIS = "Analysis";

    /// <summary>
    /// Null until Load succeeds and again after OnDestroy, so the input handlers check it before
    /// use.
    /// </summary>
    public ReplayViewer? viewer;
    public string? error;
    /// <summary>
    /// Starts true to match the "Pause" icon BuildControls gives the button; change it through
    /// TogglePlay, which keeps the two in step.
    /// </summary>
    public bool playing = true;
    public int speedIndex = 2;
    /// <summary>
    /// Wanted moment in seconds on the viewer's clock, which leaves out paused stretches. It is
    /// kept apart from the viewer's own time because the viewer plays only whole frames: at 0.25×
    /// and 60 updates a second each update adds about 0.004 s, so a recorded frame of 1/60 s falls
    /// due only after about four updates.
    /// </summary>
    public double target;
    private UiCanvas canvas = null!;
    private Button back = null!, playPause = null!, analysis = null!;
    private readonly List<Button> speedButtons = new();
    private Slider seek = null!;
    private Label time = null!, message = null!, title = null!;
    /// <summary>Says so for a moment when the playback skips a paused stretch of the run.</summary>
    public Label pauseNote = null!;
    private Image pauseNotePlate = null!;
    public const float PAUSE_NOTE_TIME = 3f;
    /// <summary>
    /// Seconds the pause note still has to show; at zero or below it is hidden.
    /// </summary>
    private float pauseNoteLeft;
    /// <summary>A tick on the seek bar for each paused stretch.</summary>
    public readonly List<Image> pauseMarks = new();
    private Image playIcon = null!;
    private AnalysisPage? page;
    private RenderUnderlay underlay = null!;

    public static void Register(World world) => world.Scenes.Register(SCENE, GameScenes.WithRoot(VirtualCursor.With(Build)));

    public static void Build(Scene scene) => new GameObject("ReplayViewerUI").AddComponent<ReplayViewerUI>();

    private static readonly WorldSlot<Replay?> replaySlot = new();
    private static readonly WorldSlot<string?> captionSlot = new();

    /// <summary>
    /// Opens the viewer on a replay already read (a board run's, downloaded), with a line saying whose it is;
    /// "Back" leads to <paramref name="from"/>.
    /// </summary>
    public static void Open(Replay replay, string? caption, string? from)
    {
        Preload(replay, caption);
        returnScene = from;
        World.Current.Scenes.Load(SCENE);
    }

    /// <summary>The replay the scene opens next, already read.</summary>
    public static void Preload(Replay replay, string? caption)
    {
        file = null;
        replaySlot.Value = replay;
        captionSlot.Value = caption;
    }

    /// <summary>Opens the viewer on a file; "Back" leads to <paramref name="from"/>.</summary>
    public static void Open(string path, string? from)
    {
        file = path;
        returnScene = from;
        World.Current.Scenes.Load(SCENE);
    }

    /// <summary>
    /// The controls must exist before Load, which writes to the title, the seek bar and, on
    /// failure, the message.
    /// </summary>
    protected override void Awake()
    {
        UiSetup.Ensure();
        canvas = gameObject.AddComponent<UiCanvas>();
        BuildControls();
        var world = gameObject.World!;
        underlay = world.GetService<RenderUnderlay>() ?? new RenderUnderlay();
        world.SetService(underlay);
        Load();
    }

    /// <summary>
    /// A replay handed over in memory wins over a file path. The slots are emptied as they are
    /// read, so the same replay isn't shown again by a later opening. On failure viewer stays null
    /// and the scene shows only the message and its controls.
    /// </summary>
    private void Load()
    {
        var replay = replaySlot.Value;
        string? caption = captionSlot.Value;
        replaySlot.Value = null;
        captionSlot.Value = null;
        if (replay is null)
        {
            if (file is null) { Fail("replay: no replay file was given"); return; }
            replay = ReplayCommand.Load(file, out var e);
            if (replay is null) { Fail(e!); return; }
        }
        try { viewer = new ReplayViewer(replay); }
        catch (ReplayFormatException ex) { Fail(ex.Message); return; }
        underlay.World = viewer.World;
        var task = TaskCatalogue.instance?.GetTask(replay.TaskName);
        // The name stored with a custom task comes first, then the catalogue's shown name, then
        // the recorded task name, so a task the catalogue doesn't know still gets a title.
        title.Text = replay.CustomTask?.taskName ?? task?.shownName ?? replay.TaskName;
        if (caption is not null) title.Text += "  ·  " + caption;
        seek.Max = (float)viewer.Duration;
        MarkPauses();
        // Needs the viewer and the finished title, so it comes last; the flag is cleared so that
        // it counts for one opening.
        if (openAnalysis) { openAnalysis = false; ShowAnalysis(); }
    }

    private void Fail(string line)
    {
        error = line;
        message.Text = line;
        message.Active = true;
        // Back stays usable, so the player can still get out of a failed opening.
        playPause.Interactable = analysis.Interactable = seek.Interactable = false;
    }

    private void BuildControls()
    {
        bool ja = LocalizeText.IsJapanese();
        var bar = canvas.Add(new Image(Theme.Scrim, "Controls") { RaycastTarget = true });
        bar.Stretch(0, 0, 0, 0, Vector2.Zero, new Vector2(1, 0));
        bar.OffsetMax = new Vector2(0, BAR_HEIGHT);
        bar.Add(new Label("", Theme.FontCaption, "Caption") { Color = Theme.Accent }.Localized("replay_viewer_ui.replay"))
            .Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(404, -14), new Vector2(160, 30));
        title = bar.Add(new Label("", Theme.FontCaption, "Title") { Ellipsis = true, Color = Theme.Text });
        title.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(560, -14), new Vector2(600, 30));

        back = bar.Add(MenuPanels.WithIcon(new Button(Texts.In(ja, "replay_viewer_ui.back"), "Back"), "Back"));
        back.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(220, 84));
        back.Click += _ => Leave();
        playPause = bar.Add(new Button("", "PlayPause"));
        playPause.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(292, 0), new Vector2(84, 84));
        playIcon = playPause.Add(new Image("Icon") { Texture = ContentArt.Icon("Pause"), RaycastTarget = false });
        playIcon.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(48, 48));
        playPause.Click += _ => TogglePlay();

        seek = bar.Add(new Slider(0f, 1f, 0f, "Seek"));
        seek.Stretch(404, 0, 1040, 0, new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        // These offsets replace the ones from the stretch: the bar is 48 high (-36 to 12) and
        // centred 12 below the middle, level with the time label.
        seek.OffsetMin = new Vector2(404, -36);
        seek.OffsetMax = new Vector2(-960, 12);
        // Dragging backwards makes the viewer simulate again from the first frame.
        seek.ValueChanged += v => { target = v; viewer?.AdvanceTo(target); };
        time = bar.Add(new Label("0:00.0 / 0:00.0", Theme.FontCaption, "Time") { Color = Theme.TextMuted, Align = TextAlign.Right });
        time.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-770, -12), new Vector2(180, 40));

        float x = -750f;
        for (int i = 0; i < SPEEDS.Length; i++)
        {
            // The click handler needs its own copy: all handlers would share i, which is 5 after
            // the loop, and every button would then pick 4× once SetSpeed clamps it.
            int k = i;
            var b = bar.Add(new Button(SpeedText(SPEEDS[i]), "Speed" + SpeedText(SPEEDS[i])));
            b.Place(new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(x + i * 92f, 0), new Vector2(84, 64));
            b.Label.FontSize = Theme.FontCaption;
            b.Label.Stretch(Theme.SpaceS, 0, Theme.SpaceS, 0);
            b.Click += _ => SetSpeed(k);
            speedButtons.Add(b);
        }
        analysis = bar.Add(MenuPanels.WithIcon(new Button(Texts.In(ja, "replay_viewer_ui.analysis"), "Analysis"), "Chart"));
        analysis.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(230, 84));
        analysis.Click += _ => ShowAnalysis();

        // Just above the controls, clear of the run's own display at the top.
        pauseNotePlate = canvas.Add(new Image(Theme.Scrim, "PauseNotePlate") { CornerRadius = 26f, RaycastTarget = false, Active = false });
        pauseNotePlate.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, BAR_HEIGHT + 28), new Vector2(760, 52));
        pauseNote = pauseNotePlate.Add(new Label("", Theme.FontSmall, "PauseNote") { Align = TextAlign.Center, Color = Theme.Warning, MinFontSize = 18f, RaycastTarget = false });
        pauseNote.Stretch(24, 0, 24, 0);
        message = canvas.Add(new Label("", Theme.FontBody, "Message") { Align = TextAlign.Center, Wrap = true, Active = false });
        message.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1400, 200));
        // Comes after the buttons are made, so that the starting speed is highlighted.
        SetSpeed(speedIndex);
    }

    private static string SpeedText(float s) => s.ToString("0.##", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Clamping lets the Up and Down keys step past either end without harm: from 4× (index 4), Up
    /// asks for 5 and gets 4 again.
    /// </summary>
    public void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, SPEEDS.Length - 1);
        for (int i = 0; i < speedButtons.Count; i++)
        {
            var b = speedButtons[i];
            bool on = i == speedIndex;
            b.Normal = on ? Theme.Accent : Theme.SurfaceRaised;
            b.Hover = on ? Theme.AccentHover : Theme.SurfaceHover;
            b.TextColor = on ? Theme.OnAccent : Theme.Text;
        }
    }

    public void TogglePlay()
    {
        if (viewer is null) return;
        // Play at the end starts the run over. Update also calls this method at the end, but with
        // playing still true, so there it only stops.
        if (!playing && viewer.Ended) { target = 0; viewer.AdvanceTo(0); }
        playing = !playing;
        playIcon.Texture = ContentArt.Icon(playing ? "Pause" : "Play");
    }

    public void SeekBy(double seconds)
    {
        if (viewer is null) return;
        target = Math.Clamp(target + seconds, 0, viewer.Duration);
        viewer.AdvanceTo(target);
    }

    private void ShowAnalysis()
    {
        if (viewer is null) return;
        page ??= new AnalysisPage(canvas.Root);
        // Closing the page doesn't resume playback; the player presses play again.
        if (playing) TogglePlay();
        page.Show(ReplayAnalysis.Analyse(viewer.replay), title.Text);
    }

    public void Leave()
    {
        // Read before returnScene is cleared below.
        string next = returnScene ?? GameScenes.Title;
        file = null;
        returnScene = null;
        World.Current.Scenes.Load(next);
    }

    protected override void Update()
    {
        var input = gameObject.World!.Input;
        // While the analysis page is open it takes the keys, so Escape closes the page instead of
        // leaving the scene.
        if (page is { IsShown: true })
        {
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace)) page.Hide();
            return;
        }
        // Checked before the viewer, so Escape also works after a failed load.
        if (input.GetKeyDown(Key.Escape)) { Leave(); return; }
        if (viewer is null) return;
        if (input.GetKeyDown(Key.Space)) TogglePlay();
        if (input.GetKeyDown(Key.Left)) SeekBy(-5);
        if (input.GetKeyDown(Key.Right)) SeekBy(5);
        if (input.GetKeyDown(Key.Up)) SetSpeed(speedIndex + 1);
        if (input.GetKeyDown(Key.Down)) SetSpeed(speedIndex - 1);
        if (playing)
        {
            double before = target;
            // Real time times the speed: 0.02 s at 2× moves the target 0.04 s, never past the end.
            target = Math.Min(viewer.Duration, target + Time.UnscaledDeltaTime * SPEEDS[speedIndex]);
            viewer.AdvanceTo(target);
            NotePausesPassed(before, target);
            if (viewer.Ended) TogglePlay();
        }
        // Counts in real time, whatever the playback speed and also while playback is stopped.
        if (pauseNoteLeft > 0f && (pauseNoteLeft -= Time.UnscaledDeltaTime) <= 0f) pauseNotePlate.Active = false;
        underlay.World = viewer.World;
        // Setting the value with notification would run the ValueChanged handler, which seeks and
        // overwrites target with a value rounded to float.
        seek.SetValueWithoutNotify((float)target);
        time.Text = Clock(target) + " / " + Clock(viewer.Duration);
    }

    /// <summary>A tick on the seek bar where each paused stretch was (the bar's clock leaves them out).</summary>
    private void MarkPauses()
    {
        // A zero duration would make the division below meaningless.
        if (viewer is null || viewer.Pauses.Count == 0 || viewer.Duration <= 0) return;
        // The handle's centre travels between the track's rounded ends.
        var marks = seek.Add(new UiElement("PauseMarks") { RaycastTarget = false });
        marks.Stretch(Theme.HandleSize * 0.5f, 0, Theme.HandleSize * 0.5f, 0);
        foreach (var p in viewer.Pauses)
        {
            // A pause at 30 s of a 120 s run sits at 0.25 of the track.
            float at = (float)Math.Clamp(p.At / viewer.Duration, 0, 1);
            var mark = marks.Add(new Image(Theme.Warning, "Pause") { CornerRadius = 2f, RaycastTarget = false });
            mark.Place(new Vector2(at, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(6, 30));
            pauseMarks.Add(mark);
        }
    }

    /// <summary>Playing over a paused stretch says how long the player was paused there.</summary>
    private void NotePausesPassed(double from, double to)
    {
        foreach (var p in viewer!.Pauses)
        {
            // The slack matches the one in the viewer's AdvanceTo. A pause exactly at the start of
            // the step was noted by the step that ended there: with one at 12 s, the step 11.98 to
            // 12 shows it and 12 to 12.02 doesn't. At 0 no earlier step exists, so a pause before
            // the run's first moment is still noted.
            if (p.At < from - 1e-9 || p.At > to + 1e-9 || (p.At == from && from > 0)) continue;
            bool ja = LocalizeText.IsJapanese();
            pauseNote.Text = Texts.FormatIn(ja, "replay_viewer_ui.paused_here", Clock(p.Seconds));
            pauseNotePlate.Active = true;
            pauseNoteLeft = PAUSE_NOTE_TIME;
        }
    }

    /// <summary>
    /// 65.5 gives "1:05.5"; minutes run on past the hour, so 3600 gives "60:00.0".
    /// </summary>
    private static string Clock(double s) =>
        ((int)(s / 60)).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00.0", CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        // The underlay lets go of the run's world before the viewer disposes it. The service is
        // looked up only while the scene's own world is still alive.
        if (gameObject.World is { IsDisposed: false } w && w.GetService<RenderUnderlay>() is { } u) u.World = null;
        viewer?.Dispose();
        viewer = null;
    }
}
