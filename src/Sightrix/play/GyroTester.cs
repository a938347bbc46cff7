/*
 * Adds up how far the gyroscope's pitch moves while the screen is open and shows the total as text
 * and as a needle. Build attaches a disabled component and a hidden panel to a canvas and
 * registers Open as the route. Open shows the panel and enables the component, and OnEnable then
 * takes the starting attitude. After that FixedUpdate does the counting in gyro and previousEuler,
 * while Update turns those values and the live readings into labels. Close hides the panel and
 * disables the component again, so both loops run just while the screen is open.
 */
using System.Globalization;
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A diagnostic screen for the gyroscope: while it is open it adds up the device's pitch changes, step by
/// step, writes the device attitude to the diagnostic log, and shows both with the live rotation rate. A
/// scene builds it with <see cref="Build"/>; it opens through <see cref="MenuRoutes.GYRO_TESTER"/>.
/// </summary>
public sealed class GyroTester : Behaviour
{
    /// <summary>The developer scene that shows the screen open (sightrix --scene GyroTester).</summary>
    public const string SCENE = "GyroTester";
    /// <summary>
    /// Half the dial's width. It is also the corner radius of the face and ring, which rounds their
    /// 300-unit squares into circles, and the needle's length and the text column's position are
    /// worked out from it.
    /// </summary>
    private const float DIAL_RADIUS = 150f;

    private static readonly WorldSlot<GyroTester?> instanceSlot = WorldSlot<GyroTester?>.PerScene();

    /// <summary>
    /// Returned by reference, so Awake and OnDestroy assign through it straight into the slot.
    /// </summary>
    public static ref GyroTester? instance => ref instanceSlot.Value;

    /// <summary>Pitch change added up since the screen opened, degrees.</summary>
    public float gyro;
    /// <summary>The device attitude of the previous physics step.</summary>
    public Quaternion previousEuler = Quaternion.Identity;

    /// <summary>
    /// Null until BuildPanel has run, which is why Open, Close and IsOpen test it.
    /// </summary>
    public FadeGroup? panel;
    public Label? textPitch, textAttitude, textRate, textStatus;
    public Image? needle;

    /// <summary>
    /// The text last written to each label. Show compares against these, so a label is touched only
    /// when its text differs.
    /// </summary>
    private string shownPitch = "", shownAttitude = "", shownRate = "";
    /// <summary>
    /// Update uses 0 or 1, so -1 matches neither and the first comparison always writes the status
    /// line.
    /// </summary>
    private int shownStatus = -1;

    /// <summary>Builds the (closed) screen into a canvas and registers its route.</summary>
    public static GyroTester Build(UiCanvas canvas)
    {
        var tester = canvas.gameObject.AddComponent<GyroTester>();
        // Kept disabled so that no counting starts before Open enables it.
        tester.enabled = false;
        tester.BuildPanel(canvas);
        MenuRoutes.Register(MenuRoutes.GYRO_TESTER, tester.Open);
        return tester;
    }

    /// <summary>The developer scene: the screen open over the menus' backdrop, with the gamepad cursor.</summary>
    public static void BuildScene(Scene scene)
    {
        UiSetup.Ensure();
        var canvas = UiCanvas.Create("GyroTesterScreen");
        canvas.Add(new Image(Theme.Background, "backdrop") { RaycastTarget = false }).Stretch();
        // Opened directly here, without going through the menu route.
        Build(canvas).Open();
        VirtualCursor.Create();
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this tester, so a newer one that has taken the
        // slot is left in place.
        if (instance == this) instance = null;
    }

    public bool IsOpen => panel is { Active: true };

    public void Open()
    {
        if (panel is not null)
        {
            panel.Active = true;
            panel.SetShown(true);
        }
        // Enabling leads to OnEnable, which sets the count to zero, so a reopened screen does not
        // carry on from its last total.
        enabled = true;
    }

    public void Close()
    {
        if (panel is not null)
        {
            panel.SetShown(false);
            panel.Active = false;
        }
        enabled = false;
    }

    /// <summary>Switches the gyroscope on and counts from the attitude it has now.</summary>
    protected override void OnEnable()
    {
        var input = World.Current.Input;
        input.GyroEnabled = true;
        // The baseline for the first step. Without it, that step would add the whole difference
        // from the identity rotation, or from wherever the device was when the screen was last
        // closed.
        previousEuler = input.GyroAttitude;
        gyro = 0f;
    }

    /// <summary>
    /// Moves the baseline together with the count. If gyro alone were cleared, the next step would
    /// still add the movement made since the last physics step.
    /// </summary>
    public void ResetCount()
    {
        previousEuler = World.Current.Input.GyroAttitude;
        gyro = 0f;
    }

    protected override void FixedUpdate()
    {
        var attitude = World.Current.Input.GyroAttitude;
        gyro += PitchChange(previousEuler, attitude);
        // Runs every physics step, so the text is built only when logging is on or a capture is
        // present.
        if (Log.Enabled || Log.Captured is not null) Log.Info("gyro attitude " + Format(attitude, "0.0000"));
        // Has to follow the PitchChange call: moved earlier, it would make both attitudes equal
        // and every step would add zero.
        previousEuler = attitude;
    }

    /// <summary>Pitch of <paramref name="to"/> less pitch of <paramref name="from"/>, degrees, taken the short way round.</summary>
    public static float PitchChange(Quaternion from, Quaternion to)
    {
        float d = Rotations.ToEuler(to).X - Rotations.ToEuler(from).X;
        // Takes out a full turn when the angle wraps. From 350 to 10 degrees, d is -340 and
        // becomes +20; from 10 to 350 it is 340 and becomes -20. A real turn of more than 180
        // degrees within one step would therefore count as the shorter turn the other way.
        if (MathF.Abs(d) > 180f) d += -360f * MathF.Sign(d);
        return d;
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        // Checked before any label is written, so the frame that closes the screen leaves the
        // texts as they were.
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East))
        {
            Close();
            return;
        }
        // ToString writes a minus sign but no plus, so the plus is added for zero and above: 12.34
        // gives "+12.3°" and -3 gives "-3.0°".
        Show(textPitch, ref shownPitch, (gyro >= 0f ? "+" : "") + gyro.ToString("0.0", CultureInfo.InvariantCulture) + "°");
        Show(textAttitude, ref shownAttitude, Format(input.GyroAttitude, "0.000"));
        var r = input.GyroRotationRate;
        Show(textRate, ref shownRate, string.Create(CultureInfo.InvariantCulture, $"x {r.X:0.00}   y {r.Y:0.00}   z {r.Z:0.00}  rad/s"));
        int status = input.GyroAvailable ? 1 : 0;
        // Availability is read each frame because a controller may be connected while the screen
        // is open, but the text and colour are set only when it changes.
        if (textStatus is not null && status != shownStatus)
        {
            shownStatus = status;
            bool ja = LocalizeText.IsJapanese();
            textStatus.Text = status == 1 ? Texts.In(ja, "gyro_tester.gyroscope_on")
                : Texts.In(ja, "gyro_tester.no_gyroscope_connect_controller_with_motion");
            textStatus.Color = status == 1 ? Theme.Success : Theme.Warning;
        }
        // Set from the running total, not turned by a step, so it cannot drift from the number
        // shown: a count of +30 puts the needle at -30 degrees, and zero lays it along the level
        // line.
        if (needle is not null) needle.Rotation = -gyro;
    }

    /// <summary>
    /// The cached text is passed by reference, so each label keeps its own. A null label returns
    /// before the cache changes.
    /// </summary>
    private static void Show(Label? label, ref string shown, string text)
    {
        if (label is null || text == shown) return;
        shown = text;
        label.Text = text;
    }

    /// <summary>
    /// Each component calls ToString itself because an interpolated string cannot take its format
    /// from a variable. With "0.000", 0.70711 is shown as 0.707.
    /// </summary>
    private static string Format(Quaternion q, string digits) => string.Create(CultureInfo.InvariantCulture,
        $"x {q.X.ToString(digits, CultureInfo.InvariantCulture)}   y {q.Y.ToString(digits, CultureInfo.InvariantCulture)}   z {q.Z.ToString(digits, CultureInfo.InvariantCulture)}   w {q.W.ToString(digits, CultureInfo.InvariantCulture)}");

    private void BuildPanel(UiCanvas canvas)
    {
        panel = canvas.Add(new FadeGroup("GyroTester"));
        panel.Stretch();
        panel.Add(new Image(Theme.Scrim, "Scrim")).Stretch();
        var card = panel.Add(new Image(Theme.Surface, "Card") { CornerRadius = Theme.RadiusLarge });
        card.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1180, 720));

        // The card's upper left corner, used as both anchor and pivot, so larger negative y
        // offsets move an element further down.
        var top = new Vector2(0, 1);
        card.Add(new Label("", Theme.FontTitle, "Title").Localized("gyro_tester.gyroscope_test"))
            .Place(top, top, new Vector2(Theme.SpaceXl + 16, -Theme.SpaceXl), new Vector2(800, 80));
        card.Add(new Label("", Theme.FontBody, "Hint") { Color = Theme.TextMuted, MinFontSize = Theme.FontCaption }
                .Localized("gyro_tester.tilt_device_or_controller_up_and"))
            .Place(top, top, new Vector2(Theme.SpaceXl + 16, -130), new Vector2(1080, 44));

        // Left: a dial whose needle turns with the pitch change.
        var dial = card.Add(new UiElement("Dial") { RaycastTarget = false });
        // The pivot is the dial's centre, so the radius is added to x to line its left edge up
        // with the title's margin.
        dial.Place(new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(Theme.SpaceXl + 16 + DIAL_RADIUS, -40), new Vector2(2 * DIAL_RADIUS, 2 * DIAL_RADIUS));
        dial.Add(new Image(Theme.SurfaceRaised, "Face") { CornerRadius = DIAL_RADIUS, RaycastTarget = false }).Stretch();
        dial.Add(new Image(Theme.Outline, "Ring") { CornerRadius = DIAL_RADIUS, OutlineWidth = 4f, RaycastTarget = false }).Stretch();
        dial.Add(new Image(Theme.TextDisabled, "Level") { RaycastTarget = false })
            .Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(2 * DIAL_RADIUS - 40, 3));
        needle = dial.Add(new Image(Theme.Accent, "Needle") { CornerRadius = 4f, RaycastTarget = false });
        // The pivot is the middle of the left end, so the needle swings about the dial's centre
        // instead of its own. It is 128 long and stops 22 short of the rim.
        needle.Place(new Vector2(0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(DIAL_RADIUS - 22, 8));
        dial.Add(new Image(Theme.Text, "Hub") { CornerRadius = 12f, RaycastTarget = false })
            .Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(24, 24));

        // Right: the numbers.
        float x = 2 * (Theme.SpaceXl + 16) + 2 * DIAL_RADIUS;
        // Here x is the left margin, the dial's full width and the same margin again, so the
        // column follows if DIAL_RADIUS changes.
        card.Add(new Label("", Theme.FontSmall, "PitchCaption") { Color = Theme.TextMuted }.Localized("gyro_tester.pitch_change"))
            .Place(top, top, new Vector2(x, -220), new Vector2(640, 36));
        textPitch = card.Add(new Label("+0.0°", Theme.FontDisplay, "Pitch"));
        textPitch.Place(top, top, new Vector2(x, -256), new Vector2(640, 110));
        card.Add(new Label("", Theme.FontSmall, "AttitudeCaption") { Color = Theme.TextMuted }.Localized("gyro_tester.attitude"))
            .Place(top, top, new Vector2(x, -392), new Vector2(640, 36));
        textAttitude = card.Add(new Label("", Theme.FontBody, "Attitude"));
        textAttitude.Place(top, top, new Vector2(x, -430), new Vector2(680, 44));
        card.Add(new Label("", Theme.FontSmall, "RateCaption") { Color = Theme.TextMuted }.Localized("gyro_tester.rotation_rate"))
            .Place(top, top, new Vector2(x, -494), new Vector2(640, 36));
        textRate = card.Add(new Label("", Theme.FontBody, "Rate"));
        textRate.Place(top, top, new Vector2(x, -532), new Vector2(680, 44));

        textStatus = card.Add(new Label("", Theme.FontSmall, "Status") { Wrap = true });
        textStatus.Place(Vector2.Zero, Vector2.Zero, new Vector2(Theme.SpaceXl + 16, Theme.SpaceXl), new Vector2(560, Theme.ControlHeight));
        var close = card.Add(Button.Primary(Texts.En("gyro_tester.close")));
        close.Label.Localized("gyro_tester.close");
        close.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceXl, Theme.SpaceXl), new Vector2(240, Theme.ControlHeight));
        close.Click += _ => Close();
        var reset = card.Add(new Button(Texts.En("gyro_tester.reset")));
        reset.Label.Localized("gyro_tester.reset");
        // Shares Close's lower right anchor, so it is shifted left by Close's width of 240 plus a
        // gap. Widening Close means changing the 240 here too.
        reset.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Theme.SpaceXl - 240 - Theme.SpaceM, Theme.SpaceXl), new Vector2(240, Theme.ControlHeight));
        reset.Click += _ => ResetCount();

        // Matches the disabled component: IsOpen is false until Open is called.
        panel.SetShown(false);
        panel.Active = false;
    }
}
