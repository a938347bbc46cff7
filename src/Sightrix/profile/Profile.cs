using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The player's profile: every setting, choice, result and counter. Exactly one is live, in <see cref="instance"/>.
/// The field order below is also the key order of the save file; do not reorder or insert in the middle.
/// </summary>
public sealed partial class Profile
{
    /// <summary>Frame-rate target while the frame-rate limit is off.</summary>
    public const int FRAME_MAX = 1200;
    public const float DEFAULT_MOUSE_DPI = 800f;
    public const float MOUSE_DPI_MIN = 100f, MOUSE_DPI_MAX = 32000f;

    private static readonly WorldSlot<Profile?> instanceSlot = new();

    public static ref Profile? instance => ref instanceSlot.Value;

    public float crosshairDistance;
    public float crosshairWidth;
    public float crosshairAlpha;
    public float crosshairLength;
    public float outlineWidth;
    public float crosshairCenterSize;
    public Vector3 crosshairColor;
    public Shooter shooter;
    public float sensitivity;
    public float aimAcceleration;
    public float adsSensitivity;
    public float adsZoom;
    public float fov;
    public float tppFov;
    public float preferredFps;
    public float gyroSensitivity;
    public float gyroAdsSensitivity;
    public float playerTransparency;
    public bool showWeapon;
    public bool showMissMarkers;
    public bool showAccuracy;
    public bool showScore;
    public bool showFps;
    public bool weaponRecoil;
    public bool holdToAds;
    public bool useGyro;
    public bool gyroInvertX;
    public bool gyroInvertY;
    public bool tps;
    public bool hitEffect;
    public float masterVolume;
    public float musicVolume;
    public float weaponVolume;
    public float hitSoundVolume;
    public string hitSound = "";
    public int fileVersion;
    public int playCount;
    public Vector2[] buttonPosition = new Vector2[(int)ButtonType.Length];
    public float[] buttonSize = new float[(int)ButtonType.Length];
    public bool[] buttonVisible = new bool[(int)ButtonType.Length];
    public List<CustomTask> customTasks = new();
    public List<ResultSet> results = new();
    public StageTexture stageTexture;
    public TargetTexture targetTexture;
    public TargetTexture targetTrackTexture;
    public TargetTexture targetBodyTexture;
    public Color stageColor;
    public Color targetColor;
    public Color targetTrackColor;
    public Color targetBodyColor;
    public float stageTiling;
    public float targetIntensity;
    public float targetTrackIntensity;
    public float targetBodyIntensity;
    public bool enableVsync;
    public int countDown;
    public bool aimWhileHoldingButton;
    public bool useVerticalSensitivity;
    public float verticalSensitivity;
    public float verticalAdsSensitivity;
    public bool showRankOnTitle;
    public List<RankScoreSet> rankValues = new();
    public float playTime;
    public int trainingCount;
    public List<string> purchasedCoinProduct = new();
    /// <summary>May be absent; <see cref="GetPlaylistList"/> creates it.</summary>
    public List<Playlist>? playlists;
    public string selectedWeapon = "";
    public int coinCount;
    public List<Mission>? currentMissions;
    /// <summary>When the current missions were drawn, in the packed form of <see cref="PackedDateTime"/>.</summary>
    public long lastMissionReset;
    public bool showTime;
    public string selectedFullAutoWeapon = "";
    public AccelerationType accelerationType;
    public bool limitFps;
    public int badgeCountStage;
    public int badgeCountTarget;
    public int badgeCountWeapon;
    public string fullAutoHitSound;
    /// <summary>The mouse's counts per inch, as the player set it; turns per count and cm/360 are read with it.</summary>
    public float mouseDpi;
    /// <summary>When the on-screen fire, aim and pause buttons show: <see cref="OnScreenButtons"/>.</summary>
    public OnScreenButtons onScreenButtons;
    /// <summary>Choosing another game model converts the sensitivities to the same turn instead of clamping them.</summary>
    public bool keepTurnSpeed;
    /// <summary>R in a run and the restart controls start the next run at once, without the start panel.</summary>
    public bool instantRestart;

    public Profile()
    {
        mouseDpi = DEFAULT_MOUSE_DPI;
        showTime = true;
        limitFps = true;
        fullAutoHitSound = "Ground 1";
        accelerationType = AccelerationType.None;
        lastMissionReset = PackedDateTime.Pack(GameDate.Now, GameDate.Zone);
    }

    public void SetCrosshairColor(Color color) => crosshairColor = new Vector3(color.R, color.G, color.B);

    public Color GetOriginalColor() => new(crosshairColor.X, crosshairColor.Y, crosshairColor.Z, 1f);

    public Color GetCrosshairColor() => new(crosshairColor.X, crosshairColor.Y, crosshairColor.Z, crosshairAlpha / 100f);

    public Color GetOutlineColor() => new(0f, 0f, 0f, crosshairAlpha / 100f);

    /// <summary>The stored result list of a built-in task (not a copy), or null when it was never played.</summary>
    public List<Result>? GetResultList(string taskName)
    {
        foreach (var set in results)
            if (string.Equals(set.name, taskName, StringComparison.Ordinal)) return set.results;
        return null;
    }

    public List<Playlist> GetPlaylistList() => playlists ??= new List<Playlist>();

    /// <summary>The moment the current missions were drawn, as local time.</summary>
    public DateTime GetLastMissionReset() => PackedDateTime.Unpack(lastMissionReset, GameDate.Zone);
}
