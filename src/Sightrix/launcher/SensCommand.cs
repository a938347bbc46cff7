/*
 * Answers one command-line request with a single line of JSON on stdout, or with a prefixed
 * message on stderr and the usage exit code. Run starts a headless host and the root objects, then
 * takes one of two paths: it converts a typed value through FindGame and ConvertJson, or describes
 * the stored profile through ProfileJson. Both work in stored units and scale by the model's
 * displayMultiplier only where a value is typed or printed. Both also write their fields inside
 * the object that Json opens and closes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// <c>sightrix sens</c>: the stored sensitivity in desk units, or (<c>--convert GAME:VALUE</c>) one game's value as
/// the same turn in every game model; one JSON line each, for players who script their set-up.
/// </summary>
public static class SensCommand
{
    public static int Run(Options options, TextWriter stdout, TextWriter stderr)
    {
        // Checked before the host is built, so a stray argument costs no start-up.
        if (options.Arguments.Count > 0) return Usage(stderr, $"sens takes no argument {options.Arguments[0]} (see --help)");
        using var host = new HeadlessHost(options.Seed ?? 1, width: options.Window?.Width ?? 1280, height: options.Window?.Height ?? 720);
        Bootstrap.CreateRoot();
        var p = Profile.instance!;
        if (options.Convert is { } convert)
        {
            // Splits at the last colon, so a title may hold colons itself: "A:B:1.5" gives the
            // name "A:B" and the value "1.5".
            int colon = convert.LastIndexOf(':');
            string name = convert[..colon].Trim(), valueText = convert[(colon + 1)..].Trim();
            var from = FindGame(name);
            if (from is null) return Usage(stderr, $"unknown game {name} (known: {string.Join(", ", SettingsSensitivity.SHOOTER_TITLES)})");
            // Invariant culture makes "1.5" parse alike on every machine. The parser also accepts
            // "NaN" and "Infinity", hence the finite test beside the sign test.
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var shown) || !float.IsFinite(shown) || shown <= 0f)
                return Usage(stderr, $"--convert needs a positive number after the colon, not {valueText}");
            stdout.WriteLine(ConvertJson(from, shown));
            return 0;
        }
        // A DPI option replaces the profile's for this output only. The cast forces a float
        // division: 1280 by 720 gives about 1.7778, where integers would give 1.
        stdout.WriteLine(ProfileJson(p, options.Dpi ?? p.mouseDpi, (float)host.World.Input.ScreenWidth / host.World.Input.ScreenHeight));
        return 0;
    }

    private static int Usage(TextWriter stderr, string line)
    {
        stderr.WriteLine("sightrix: " + line);
        return CommandLine.ExitUsage;
    }

    /// <summary>A game model by the title the settings page lists, or by its short name; case-insensitive.</summary>
    public static ShooterModel? FindGame(string name)
    {
        // The index is also cast to Shooter, so the titles must stay in the order of the enum's
        // values.
        for (int i = 0; i < SettingsSensitivity.SHOOTER_TITLES.Length; i++)
        {
            var g = (Shooter)i;
            if (string.Equals(name, SettingsSensitivity.SHOOTER_TITLES[i], StringComparison.OrdinalIgnoreCase)
                || string.Equals(name, g.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                var m = ShooterModel.GetProfileData(g);
                // The lookup can return another game's model; that counts as not found, so no
                // value is converted with the wrong game's numbers.
                return m.profile == g ? m : null;
            }
        }
        return null;
    }

    /// <summary>
    /// With a displayMultiplier of 2, a stored 150 is shown as 1.5; Stored is the exact inverse and
    /// must change with it.
    /// </summary>
    private static float Shown(ShooterModel m, float stored) => stored / SimMath.Pow(10f, m.displayMultiplier);
    private static float Stored(ShooterModel m, float shown) => shown * SimMath.Pow(10f, m.displayMultiplier);

    public static string ProfileJson(Profile p, float dpi, float aspect)
    {
        var m = ShooterModel.GetProfileData(p.shooter);
        var (h, v) = LookSensitivity.FovBothWays(m, p.fov, aspect);
        return Json(w =>
        {
            // Named from the model found, not from p.shooter, so the title always matches the
            // numbers below it.
            w.WriteString("game", SettingsSensitivity.SHOOTER_TITLES[(int)m.profile]);
            w.WriteString("model", m.profile.ToString());
            w.WriteNumber("sensitivity", Round(Shown(m, p.sensitivity), 4));
            w.WriteNumber("adsSensitivity", Round(Shown(m, p.adsSensitivity), 4));
            w.WriteBoolean("useVerticalSensitivity", p.useVerticalSensitivity);
            w.WriteNumber("verticalSensitivity", Round(Shown(m, p.verticalSensitivity), 4));
            w.WriteNumber("verticalAdsSensitivity", Round(Shown(m, p.verticalAdsSensitivity), 4));
            w.WriteNumber("dpi", dpi);
            Turn(w, "hip", m, p.sensitivity, dpi);
            Turn(w, "ads", m, p.adsSensitivity, dpi);
            w.WriteStartObject("fov");
            w.WriteNumber("setting", p.fov);
            w.WriteString("counts", m.verticalFov ? "vertical" : "horizontal");
            w.WriteNumber("horizontal", Round(h, 2));
            w.WriteNumber("vertical", Round(v, 2));
            w.WriteNumber("aspect", Round(aspect, 4));
            w.WriteEndObject();
        });
    }

    private static void Turn(Utf8JsonWriter w, string name, ShooterModel m, float stored, float dpi)
    {
        w.WriteStartObject(name);
        float cm = LookSensitivity.Cm360(m, stored);
        // JSON has no infinity or NaN and the writer throws on them, so a turn without a finite
        // length becomes null.
        if (float.IsFinite(cm)) w.WriteNumber("cm360", Round(cm, 3)); else w.WriteNull("cm360");
        w.WriteNumber("degreesPerCount", Round(LookSensitivity.DegreesPerCount(m, stored, dpi), 6));
        w.WriteEndObject();
    }

    public static string ConvertJson(ShooterModel from, float shown)
    {
        float stored = Stored(from, shown);
        return Json(w =>
        {
            w.WriteString("from", SettingsSensitivity.SHOOTER_TITLES[(int)from.profile]);
            w.WriteNumber("value", shown);
            float cm = LookSensitivity.Cm360(from, stored);
            if (float.IsFinite(cm)) w.WriteNumber("cm360", Round(cm, 3)); else w.WriteNull("cm360");
            w.WriteStartArray("games");
            for (int i = 0; i < SettingsSensitivity.SHOOTER_TITLES.Length; i++)
            {
                var to = ShooterModel.GetProfileData((Shooter)i);
                // Skips a game whose lookup yields another game's model, which would otherwise be
                // listed under the wrong title.
                if ((int)to.profile != i) continue;
                float s = LookSensitivity.Convert(from, stored, to);
                w.WriteStartObject();
                w.WriteString("game", SettingsSensitivity.SHOOTER_TITLES[i]);
                w.WriteString("model", to.profile.ToString());
                // Decimals grow with the scaling: a multiplier of 2 keeps four, so small stored
                // steps survive the division by 100.
                w.WriteNumber("value", Round(Shown(to, s), to.displayMultiplier + 2));
                // Compares the unrounded stored value, both ends included; a value out of range is
                // still listed, only flagged.
                w.WriteBoolean("inRange", s >= to.sensitivityRange.X && s <= to.sensitivityRange.Y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>
    /// Rounds after widening, so 0.1f prints as 0.1 and not with the float's trailing digits.
    /// </summary>
    private static double Round(float v, int digits) => Math.Round((double)v, digits);

    private static string Json(Action<Utf8JsonWriter> body)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        // Read only after the using block, because disposing the writer flushes its buffered text
        // into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
