using System.Numerics;

namespace Sightrix;

/// <summary>
/// Makes a profile read from a file usable by every screen: button arrays of exactly four, no negative
/// counters, volumes and opacity within 0..100, missions with a goal and progress within it. A hand-edited or
/// damaged file then plays instead of crashing a screen later.
/// </summary>
public static class ProfileRepair
{
    /// <summary>The layout editor's reset values, used for buttons missing from a short array.</summary>
    public static readonly Vector2[] RESET_BUTTON_POSITION = { new(220, 560), new(-400, 300), new(-340, 600), new(-75, -75) };
    public static readonly float[] RESET_BUTTON_SIZE = { 300, 300, 150, 100 };

    public static void MakeUsable(Profile p)
    {
        const int n = (int)ButtonType.Length;
        p.buttonPosition = Fit(p.buttonPosition, n, i => RESET_BUTTON_POSITION[i]);
        p.buttonSize = Fit(p.buttonSize, n, i => RESET_BUTTON_SIZE[i]);
        p.buttonVisible = Fit(p.buttonVisible, n, _ => true);
        for (int i = 0; i < n; i++) if (p.buttonSize[i] < 0f) p.buttonSize[i] = RESET_BUTTON_SIZE[i];

        p.playCount = Math.Max(0, p.playCount);
        p.trainingCount = Math.Max(0, p.trainingCount);
        p.coinCount = Math.Max(0, p.coinCount);
        p.badgeCountStage = Math.Max(0, p.badgeCountStage);
        p.badgeCountTarget = Math.Max(0, p.badgeCountTarget);
        p.badgeCountWeapon = Math.Max(0, p.badgeCountWeapon);
        p.playTime = Math.Max(0f, p.playTime);
        p.fileVersion = Math.Max(0, p.fileVersion);

        p.masterVolume = Math.Clamp(p.masterVolume, 0f, 100f);
        p.musicVolume = Math.Clamp(p.musicVolume, 0f, 100f);
        p.weaponVolume = Math.Clamp(p.weaponVolume, 0f, 100f);
        p.hitSoundVolume = Math.Clamp(p.hitSoundVolume, 0f, 100f);
        p.crosshairAlpha = Math.Clamp(p.crosshairAlpha, 0f, 100f);
        p.playerTransparency = Math.Clamp(p.playerTransparency, 0f, 100f);
        // A frame-rate target of zero or less would stall the loop; old files get 60 from the upgrade instead.
        if (p.fileVersion >= 1 && p.preferredFps < 1f) p.preferredFps = 60f;
        // The count-down needs at least one second; files before version 2 get 5 from the upgrade.
        if (p.fileVersion >= 2 && p.countDown < 1) p.countDown = 1;

        // A mouse that reports no counts would divide by zero; a file without the field reads as the default mouse.
        p.mouseDpi = float.IsFinite(p.mouseDpi) && p.mouseDpi > 0f
            ? Math.Clamp(p.mouseDpi, Profile.MOUSE_DPI_MIN, Profile.MOUSE_DPI_MAX) : Profile.DEFAULT_MOUSE_DPI;
        if (!Enum.IsDefined(p.onScreenButtons)) p.onScreenButtons = OnScreenButtons.Auto;

        p.customTasks ??= new List<CustomTask>();
        p.results ??= new List<ResultSet>();
        p.rankValues ??= new List<RankScoreSet>();
        p.purchasedCoinProduct ??= new List<string>();
        p.hitSound ??= "";
        p.selectedWeapon ??= "";
        p.selectedFullAutoWeapon ??= "";
        p.fullAutoHitSound ??= "";
        p.rankValues.RemoveAll(s => s.category == TaskType.Unranked);
        foreach (var s in p.rankValues)
            if (s.rankScores.Count > Profile.RANK_VALUE_MAX) s.rankScores.RemoveRange(Profile.RANK_VALUE_MAX, s.rankScores.Count - Profile.RANK_VALUE_MAX);
        if (p.currentMissions is not null)
            foreach (var m in p.currentMissions)
            {
                if (m.progressCount < 1) m.progressCount = 1;
                m.currentProgress = Math.Clamp(m.currentProgress, 0, m.progressCount);
                m.reward = Math.Max(0, m.reward);
            }
    }

    private static T[] Fit<T>(T[]? a, int n, Func<int, T> fill)
    {
        if (a is not null && a.Length == n) return a;
        var r = new T[n];
        for (int i = 0; i < n; i++) r[i] = a is not null && i < a.Length ? a[i] : fill(i);
        return r;
    }
}
