using System.Reflection;

namespace Sightrix;

/// <summary>
/// The profile's settings as a replay keeps them: the whole profile in its save form with the history (results,
/// rank values, custom tasks, playlists, missions) left out, so every value that changes play is in it.
/// </summary>
public static class ReplaySettings
{
    public static byte[] Of(Profile p)
    {
        var copy = ProfileSerializer.Parse(ProfileSerializer.Serialize(p))!;
        copy.results = new List<ResultSet>();
        copy.rankValues = new List<RankScoreSet>();
        copy.customTasks = new List<CustomTask>();
        copy.playlists = null;
        copy.currentMissions = null;
        return ProfileSerializer.Serialize(copy);
    }

    private static readonly FieldInfo[] settingFields = Array.FindAll(
        typeof(Profile).GetFields(BindingFlags.Public | BindingFlags.Instance),
        f => f.Name is not (nameof(Profile.results) or nameof(Profile.rankValues) or nameof(Profile.customTasks)
            or nameof(Profile.playlists) or nameof(Profile.currentMissions)));

    /// <summary>Sets every setting of <paramref name="target"/> from stored settings, leaving its history as it is.</summary>
    public static void Apply(Profile target, byte[] json)
    {
        var from = ProfileSerializer.Parse(json) ?? throw new ReplayFormatException("replay: the stored settings are not a profile");
        foreach (var f in settingFields) f.SetValue(target, f.GetValue(from));
    }

    /// <summary>The values that change play, by name, for lists and checks (the simulation uses the whole settings).</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> PlayValues(Profile p)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string F(float v) => v.ToString("R", inv);
        return new KeyValuePair<string, string>[]
        {
            new("gameProfile", p.shooter.ToString()),
            new("sensitivity", F(p.sensitivity)),
            new("adsSensitivity", F(p.adsSensitivity)),
            new("useVerticalSensitivity", p.useVerticalSensitivity ? "true" : "false"),
            new("verticalSensitivity", F(p.verticalSensitivity)),
            new("verticalAdsSensitivity", F(p.verticalAdsSensitivity)),
            new("accelerationType", p.accelerationType.ToString()),
            new("aimAcceleration", F(p.aimAcceleration)),
            new("fov", F(p.fov)),
            new("tppFov", F(p.tppFov)),
            new("adsZoom", F(p.adsZoom)),
            new("tps", p.tps ? "true" : "false"),
            new("holdToAds", p.holdToAds ? "true" : "false"),
            new("aimWhileHoldingButton", p.aimWhileHoldingButton ? "true" : "false"),
            new("useGyro", p.useGyro ? "true" : "false"),
            new("gyroSensitivity", F(p.gyroSensitivity)),
            new("gyroAdsSensitivity", F(p.gyroAdsSensitivity)),
            new("weapon", p.selectedWeapon),
            new("fullAutoWeapon", p.selectedFullAutoWeapon),
            new("weaponRecoil", p.weaponRecoil ? "true" : "false"),
            new("countDown", p.countDown.ToString(inv)),
            new("limitFps", p.limitFps ? "true" : "false"),
            new("preferredFps", F(p.preferredFps)),
        };
    }
}
