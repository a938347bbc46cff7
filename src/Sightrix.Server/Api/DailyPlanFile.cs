using System.Text.Json;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Api;

/// <summary>
/// The daily challenge's configuration file:
/// <code>
/// { "rotation": ["gridshot", "sixshot", { "custom": { "gameName": "gridshot", "varFloat": [...], "varVector": [[x, y]] }, "key": "..." }],
///   "days": { "2027-01-10": "microshot", "2027-01-11": { "task": "gridshot", "seed": 12345 } } }
/// </code>
/// A drill is a built-in task's name, or an object with "task" (a built-in task) or "custom" (a custom or shared
/// task's values; its "key", when given, must be the key those values make, so a typo is caught at start-up rather
/// than giving the day a board of its own). A day may fix its seed. Without a file, or without "rotation", every
/// built-in drill takes its turn.
/// </summary>
public static class DailyPlanFile
{
    public static DailyPlan Read(string? path, string? salt, Catalogue catalogue, IReplayEngine engine)
    {
        var builtIn = catalogue.Tasks.Select(t => new DailyDrill(t.Name, t.Name, null)).ToList();
        if (path is null) return new DailyPlan(builtIn, new Dictionary<DateOnly, (DailyDrill, long?)>(), salt);
        JsonElement root;
        try { root = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }).RootElement; }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { throw Bad(path, e.Message); }
        if (root.ValueKind != JsonValueKind.Object) throw Bad(path, "it must be a JSON object with \"rotation\" and/or \"days\"");
        var rotation = builtIn;
        if (root.TryGetProperty("rotation", out var r))
        {
            if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() == 0) throw Bad(path, "\"rotation\" must be a list of one drill or more");
            rotation = r.EnumerateArray().Select((d, i) => Drill(d, $"rotation[{i}]", path, catalogue, engine).Drill).ToList();
        }
        var days = new Dictionary<DateOnly, (DailyDrill, long?)>();
        if (root.TryGetProperty("days", out var ds))
        {
            if (ds.ValueKind != JsonValueKind.Object) throw Bad(path, "\"days\" must be an object of dates such as \"2027-01-10\"");
            foreach (var day in ds.EnumerateObject())
            {
                if (!DailyChallenges.TryDay(day.Name, out var date)) throw Bad(path, $"\"{day.Name}\" is not a date such as 2027-01-10");
                days[date] = Drill(day.Value, day.Name, path, catalogue, engine);
            }
        }
        return new DailyPlan(rotation, days, salt);
    }

    private static (DailyDrill Drill, long? Seed) Drill(JsonElement d, string where, string path, Catalogue catalogue, IReplayEngine engine)
    {
        if (d.ValueKind == JsonValueKind.String) return (BuiltIn(d.GetString()!, where, path, catalogue), null);
        if (d.ValueKind != JsonValueKind.Object) throw Bad(path, $"{where} must be a task's name or an object with \"task\" or \"custom\"");
        long? seed = null;
        if (d.TryGetProperty("seed", out var s))
        {
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long v) || v < 0) throw Bad(path, $"{where}: \"seed\" must be a whole number from 0 to 2^63-1");
            seed = v;
        }
        if (d.TryGetProperty("task", out var t) && t.ValueKind == JsonValueKind.String) return (BuiltIn(t.GetString()!, where, path, catalogue), seed);
        if (!d.TryGetProperty("custom", out var c)) throw Bad(path, $"{where} names no \"task\" or \"custom\"");
        CustomTaskBody? body;
        try { body = c.Deserialize<CustomTaskBody>(JsonSerializerOptions.Web); }
        catch (JsonException e) { throw Bad(path, $"{where}: {e.Message}"); }
        var drill = body is null ? null : CustomDrills.Read(body, catalogue, engine, out var why) ?? throw Bad(path, $"{where}: {why}");
        if (drill is null) throw Bad(path, $"{where}: \"custom\" must be an object");
        if (d.TryGetProperty("key", out var k) && k.GetString() != drill.TaskKey)
            throw Bad(path, $"{where}: the custom task's values make the key {drill.TaskKey}, not {k.GetString()}");
        return (drill, seed);
    }

    private static DailyDrill BuiltIn(string name, string where, string path, Catalogue catalogue) =>
        catalogue.Find(name) is not null ? new DailyDrill(name, name, null) : throw Bad(path, $"{where}: there is no built-in task {name}");

    private static StartupException Bad(string path, string why) => new($"the daily challenge file {path} cannot be used: {why}");
}
