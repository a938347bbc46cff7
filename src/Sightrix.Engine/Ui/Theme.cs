namespace Sightrix.Engine;

/// <summary>
/// The game's one look: a dark, low-glare esports palette with a single vivid accent, and the radii, text sizes
/// and spacing every screen uses. Widgets take their defaults from here, so a screen built from them matches
/// every other screen without restating colours.
/// </summary>
public static class Theme
{
    // Surfaces, darkest to lightest.
    public static readonly Color Background = Color.FromHex("#0B0E14");
    public static readonly Color Surface = Color.FromHex("#141923");
    public static readonly Color SurfaceRaised = Color.FromHex("#1C2330");
    public static readonly Color SurfaceHover = Color.FromHex("#252E3E");
    public static readonly Color Outline = Color.FromHex("#2E384A");
    public static readonly Color Scrim = Color.FromHex("#05070BCC");

    /// <summary>The accent: selection, primary actions, filled parts of controls.</summary>
    public static readonly Color Accent = Color.FromHex("#FF3D5A");
    public static readonly Color AccentHover = Color.FromHex("#FF5C75");
    public static readonly Color AccentPressed = Color.FromHex("#D92E49");
    public static readonly Color OnAccent = Color.FromHex("#FFFFFF");

    public static readonly Color Text = Color.FromHex("#EEF1F6");
    public static readonly Color TextMuted = Color.FromHex("#8D97A8");
    public static readonly Color TextDisabled = Color.FromHex("#566072");
    public static readonly Color Warning = Color.FromHex("#FFC23D");
    public static readonly Color Success = Color.FromHex("#3DDC97");

    // Corner radii (canvas units).
    public const float RadiusSmall = 6f, Radius = 12f, RadiusLarge = 20f;

    // Text sizes (canvas units: line height of the font's em).
    public const float FontCaption = 22f, FontSmall = 26f, FontBody = 32f, FontHeading = 44f, FontTitle = 64f, FontDisplay = 96f;

    // Spacing steps.
    public const float SpaceXs = 4f, SpaceS = 8f, SpaceM = 16f, SpaceL = 24f, SpaceXl = 40f;

    // Control sizes.
    public const float ControlHeight = 72f, TrackHeight = 10f, HandleSize = 36f, OutlineWidth = 2f;

    /// <summary>Seconds a pop-up notification stays before closing itself.</summary>
    public const float NotificationSeconds = 3.5f;
}
