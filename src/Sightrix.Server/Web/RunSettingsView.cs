using System.Globalization;

namespace Sightrix.Server.Web;

/// <summary>
/// The settings a run was played with, as players compare them: the game model, the sensitivity in that model's
/// own units and as cm/360, and the field of view (in the model's convention). Read from the canonical settings
/// text stored with the run; null for a run stored without settings.
/// </summary>
public sealed record RunSettingsView(string Model, double Sensitivity, double? Cm360, double Fov, bool VerticalFov)
{
    public const string NONE = "—";

    public string SensitivityText => Sensitivity.ToString(Sensitivity >= 100 ? "0" : Sensitivity >= 10 ? "0.#" : "0.##", CultureInfo.InvariantCulture);
    public string Cm360Text => Cm360 is double cm ? cm.ToString(cm < 100 ? "0.0" : "0", CultureInfo.InvariantCulture) + " cm/360" : "∞ cm/360";
    public string FovText => Fov.ToString("0.#", CultureInfo.InvariantCulture) + "°" + (VerticalFov ? " v" : " h");

    private static readonly Lazy<ShooterModel[]> MODELS = new(() => GameContent.LoadCached(GameContent.DefaultDir).profileData);

    public static RunSettingsView? Parse(string? canonical)
    {
        if (string.IsNullOrEmpty(canonical)) return null;
        string? model = null, sens = null, fov = null;
        foreach (var line in canonical.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var (k, v) = (line[..eq], line[(eq + 1)..]);
            if (k == "gameProfile") model = v;
            else if (k == "sensitivity") sens = v;
            else if (k == "fov") fov = v;
        }
        if (model is null || !Enum.TryParse<Shooter>(model, out var profile)) return null;
        if (!float.TryParse(sens, NumberStyles.Float, CultureInfo.InvariantCulture, out float stored) || !float.IsFinite(stored)) return null;
        if (!float.TryParse(fov, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f)) return null;
        var data = Array.Find(MODELS.Value, d => d.profile == profile);
        if (data is null) return null;
        int i = (int)profile;
        string title = i >= 0 && i < SettingsSensitivity.SHOOTER_TITLES.Length ? SettingsSensitivity.SHOOTER_TITLES[i] : profile.ToString();
        float cm = LookSensitivity.Cm360(data, stored);
        return new RunSettingsView(title, stored / Math.Pow(10, data.displayMultiplier), float.IsFinite(cm) ? cm : null, f, data.verticalFov);
    }
}
