using System.Text.Json;

namespace Sightrix.Server.Web;

/// <summary>
/// The analysis of a verified run in the form the run page draws: figures per target and a few totals.
/// Written by the verifier from its own re-simulation and stored with the verdict.
/// </summary>
public sealed class RunAnalysisView
{
    public string Advice { get; set; } = "";
    /// <summary>Seconds from each target's appearance to the hit that took it.</summary>
    public double[] ReactionTimes { get; set; } = [];
    /// <summary>The fastest turn of the view in each half second of the run, degrees a second.</summary>
    public double[] TurnSpeeds { get; set; } = [];
    public double TurnSpeedStep { get; set; } = 0.5;
    /// <summary>Seconds of each flick, from the first turn to the shot.</summary>
    public double[] FlickTimes { get; set; } = [];
    /// <summary>Degrees past the target at the end of each flick.</summary>
    public double[] Overshoots { get; set; } = [];
    /// <summary>Corrections after each flick before the shot.</summary>
    public double[] Corrections { get; set; } = [];
    /// <summary>Share of each second of the run spent on target while tracking.</summary>
    public double[] TrackingBySecond { get; set; } = [];
    /// <summary>Share of tracking time on target, 0..1, or null for tasks without tracking.</summary>
    public double? TrackingShare { get; set; }
    /// <summary>Named summary figures in the order shown.</summary>
    public List<KeyValuePair<string, string>> Summary { get; set; } = [];

    public string ToJson() => JsonSerializer.Serialize(this, JsonSerializerOptions.Web);

    public static RunAnalysisView? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize<RunAnalysisView>(json, JsonSerializerOptions.Web); }
        catch (JsonException) { return null; }
    }
}
