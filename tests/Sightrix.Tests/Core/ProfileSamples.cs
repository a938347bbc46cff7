/*
 * Builds one densely filled Profile for tests that need more than a default one. Rich first walks
 * the public instance fields by reflection and fills the simple types, then sets the dates, arrays
 * and lists by hand, and last overwrites some of the simple fields with chosen values. That order
 * matters, because the loop would otherwise replace the chosen values. The random draws come from
 * the seed.
 */
using System.Numerics;
using System.Reflection;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

/// <summary>Profiles with every field away from its default, so a field the codec forgets shows up.</summary>
public static class ProfileSamples
{
    public static Profile Rich(int seed = 1)
    {
        var rng = new Rng((ulong)seed);
        var p = new Profile();
        // A field whose type has no branch below keeps its default here, so a new array, list or
        // long field must also be set by hand further down.
        foreach (var f in typeof(Profile).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var t = f.FieldType;
            // Each draw moves the generator on, so a new field that draws also changes the values
            // of the fields visited after it.
            if (t == typeof(float)) f.SetValue(p, Odd(rng));
            else if (t == typeof(int)) f.SetValue(p, 1 + (int)(rng.NextUInt() % 1000));
            else if (t == typeof(bool)) f.SetValue(p, !(bool)f.GetValue(p)!);
            else if (t == typeof(string)) f.SetValue(p, Text(rng));
            else if (t == typeof(Vector3)) f.SetValue(p, new Vector3(rng.Value(), rng.Value(), rng.Value()));
            else if (t == typeof(Color)) f.SetValue(p, new Color(rng.Value(), rng.Value(), rng.Value(), rng.Value()));
            else if (t.IsEnum)
            {
                // GetValues sorts by unsigned value, so this picks the member with the highest
                // one.
                var values = Enum.GetValues(t);
                f.SetValue(p, values.GetValue(values.Length - 1));
            }
        }
        p.lastMissionReset = PackedDateTime.Pack(new DateTime(2025, 7, 1, 23, 30, 0), TimeZoneInfo.Utc);
        p.buttonPosition = new[] { new Vector2(1.5f, -2.25f), new Vector2(-400, 300), new Vector2(0.1f, 0.2f), new Vector2(-75, -75) };
        p.buttonSize = new[] { 300f, 299.9f, 150.125f, 1e-3f };
        p.buttonVisible = new[] { true, false, true, false };
        // The second task is left as constructed, so a record made up of defaults is covered
        // beside a full one. The same is done with the second playlist below.
        p.customTasks = new List<CustomTask>
        {
            new() { baseTask = "gridshot", taskName = "Tiny \"grid\" ✓", varFloat = new[] { 3f, 0.79f, 1e-8f }, varVector = new[] { new Vector2(1, 2), new Vector2(-0.5f, 7.25f) },
                    results = new List<Result> { new() { score = 12345, accuracy = 87.654321f, killTimeSecond = 0.4321f, hitCount = 55 } }, taskId = new string('A', 64) },
            new(),
        };
        // float.Epsilon is the smallest positive float and 100f / 3f has no exact binary form;
        // both change if a writer cuts digits. The second set has a name and no results.
        p.results = new List<ResultSet>
        {
            new() { name = "gridshot", results = new List<Result> { new() { score = 1, accuracy = 2, killTimeSecond = 60, hitCount = 3 }, new() { score = float.Epsilon, accuracy = 100f / 3f } } },
            new() { name = "spidershot" },
        };
        p.rankValues = new List<RankScoreSet> { new(TaskType.Tracking) { rankScores = { 104.99999f, 0.1f, 33.333332f } }, new(TaskType.Flicking) };
        // The empty string at the end is an element in its own right and must not be dropped.
        p.purchasedCoinProduct = new List<string> { "weapon.revolver", "stage.brick", "" };
        p.playlists = new List<Playlist>
        {
            new() { name = "Morning", list = { new Playlist.PlaylistElement { taskName = "gridshot" }, new Playlist.PlaylistElement { taskName = "custom", customTaskId = new string('B', 64) } } },
            new(),
        };
        p.currentMissions = new List<Mission>
        {
            new() { missionDescription = "Play 3 tasks", progressCount = 3, reward = 30, progressType = Mission.MissionType.PlayTask, currentProgress = 2 },
            new() { missionDescription = "Play a custom task", progressCount = 1, reward = 30, progressType = Mission.MissionType.PlayCustom, currentProgress = 1, completed = true },
            new() { missionDescription = "Complete a playlist", progressCount = 2, reward = 50, progressType = Mission.MissionType.CompletePlaylist },
        };
        // Inside the ranges the loader keeps a profile in.
        p.masterVolume = 12.5f; p.musicVolume = 0.1f; p.weaponVolume = 99.99f; p.hitSoundVolume = 100f;
        p.crosshairAlpha = 50f; p.playerTransparency = 33.3f;
        // The button mode replaces the enum value set in the loop and follows the seed: seeds 1, 2
        // and 3 give the values 1, 2 and 0.
        p.mouseDpi = 1600f + Odd(rng); p.onScreenButtons = (OnScreenButtons)(seed % 3);
        return p;
    }

    /// <summary>A float with a long shortest text, to catch a writer that rounds.</summary>
    private static float Odd(Rng rng) => rng.Value() * 97f + 1f / 3f;

    /// <summary>
    /// Holds a quote, a backslash, a slash, control characters and letters of two and three UTF-8
    /// bytes, which need escaping or careful encoding. The number at the end makes the texts
    /// differ, so two swapped fields can be noticed.
    /// </summary>
    private static string Text(Rng rng) => "x\"\\/\n\t\u0001é日本" + rng.NextUInt();
}
