using System.Numerics;
using System.Text.Json;
using Sightrix.Server.Storage;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Api;

/// <summary>A custom task as the game sends it (a base task and its values), read into the drill the server keys its board by.</summary>
public static class CustomDrills
{
    public const int MAX_VALUES = 64;

    /// <summary>The drill of a custom task's values, or null and why not.</summary>
    public static DailyDrill? Read(CustomTaskBody custom, Catalogue catalogue, IReplayEngine engine, out string? error)
    {
        error = null;
        if (custom.GameName is null || catalogue.Find(custom.GameName) is null) { error = $"unknown base task {custom.GameName}"; return null; }
        var floats = custom.VarFloat ?? [];
        var vectors = custom.VarVector ?? [];
        if (floats.Length > MAX_VALUES || vectors.Length > MAX_VALUES) { error = "too many custom values"; return null; }
        if (floats.Any(f => !float.IsFinite(f)) || vectors.Any(v => v is null || v.Length != 2 || !float.IsFinite(v[0]) || !float.IsFinite(v[1])))
        { error = "custom values must be finite numbers, vectors pairs of them"; return null; }
        var task = new CustomTask { baseTask = custom.GameName, varFloat = floats, varVector = vectors.Select(v => new Vector2(v[0], v[1])).ToArray() };
        return new DailyDrill(engine.CustomTaskKey(task), custom.GameName,
            JsonSerializer.Serialize(new { gameName = custom.GameName, varFloat = floats, varVector = vectors }));
    }

    /// <summary>The values of a stored custom drill, as the API hands them to the game.</summary>
    public static JsonElement? Values(string? customValues) =>
        customValues is null ? null : JsonDocument.Parse(customValues).RootElement.Clone();
}
