namespace Sightrix;

/// <summary>
/// Japanese forms of texts the game makes from data (missions, categories, custom-task sliders), for a device set to
/// Japanese; the stored English texts stay as they are. The words are the text table's.
/// </summary>
public static class JapaneseTexts
{
    /// <summary>A mission's description, written from its kind and goal.</summary>
    public static string Mission(Mission m)
    {
        int n = m.progressCount;
        string? key = m.progressType switch
        {
            Sightrix.Mission.MissionType.PlayTask => "mission.play_task",
            Sightrix.Mission.MissionType.CompletePlaylist => n == 1 ? "mission.complete_playlist_one" : "mission.complete_playlist",
            Sightrix.Mission.MissionType.PlayFlicking => "mission.play_flicking",
            Sightrix.Mission.MissionType.PlayTracking => "mission.play_tracking",
            Sightrix.Mission.MissionType.PlayPrecision => "mission.play_precision",
            Sightrix.Mission.MissionType.PlayCustom => "mission.play_custom",
            _ => null,
        };
        return key is null ? m.missionDescription : Texts.FormatIn(true, key, n);
    }

    /// <summary>A task category's name as the catalogue's tabs show it.</summary>
    public static string Category(TaskType type) => Texts.Ja(type switch
    {
        TaskType.Precision => "category.precision",
        TaskType.Flicking => "category.flicking",
        TaskType.Tracking => "category.tracking",
        _ => "category.other",
    });

    public static string UNRANKED => Texts.Ja("rank.unranked");

    /// <summary>A custom-task slider's name; a name not in the table shows as it is.</summary>
    public static string Parameter(string name) => PARAMETERS.TryGetValue(name, out var key) ? Texts.Ja(key) : name;

    /// <summary>The text key of each custom-task slider, by the slider's stored English name.</summary>
    public static readonly IReadOnlyDictionary<string, string> PARAMETERS = new Dictionary<string, string>
    {
        ["Bot Count"] = "slider.bot_count",
        ["Center Target Height"] = "slider.center_target_height",
        ["Crouch Length"] = "slider.crouch_length",
        ["Crouch Rate"] = "slider.crouch_rate",
        ["Crouched Height"] = "slider.crouched_height",
        ["Field Width"] = "slider.field_width",
        ["Floor Height"] = "slider.floor_height",
        ["Headshot Multiplier"] = "slider.headshot_multiplier",
        ["Jump Height"] = "slider.jump_height",
        ["Jump Power"] = "slider.jump_power",
        ["Jump Rate"] = "slider.jump_rate",
        ["Lower Height"] = "slider.lower_height",
        ["Max Number of Target"] = "slider.max_number_of_target",
        ["Number of Targets"] = "slider.number_of_targets",
        ["Scatter Range"] = "slider.scatter_range",
        ["Scatter Target Count"] = "slider.scatter_target_count",
        ["Second Target Height"] = "slider.second_target_height",
        ["Second Target Range"] = "slider.second_target_range",
        ["Spawn Field Depth"] = "slider.spawn_field_depth",
        ["Spawn Field Height"] = "slider.spawn_field_height",
        ["Spawn Field Width"] = "slider.spawn_field_width",
        ["Target Acceleration"] = "slider.target_acceleration",
        ["Target Bounce Height"] = "slider.target_bounce_height",
        ["Target Count"] = "slider.target_count",
        ["Target Distance"] = "slider.target_distance",
        ["Target HP"] = "slider.target_hp",
        ["Target Height"] = "slider.target_height",
        ["Target Move Range"] = "slider.target_move_range",
        ["Target Size"] = "slider.target_size",
        ["Target Spawn Height"] = "slider.target_spawn_height",
        ["Target Spawn Width"] = "slider.target_spawn_width",
        ["Target Speed"] = "slider.target_speed",
        ["Time Between Spawn"] = "slider.time_between_spawn",
        ["Time Until Max Size"] = "slider.time_until_max_size",
        ["Turn Time"] = "slider.turn_time",
        ["Upper Height"] = "slider.upper_height",
        ["Vertical Spawn Range"] = "slider.vertical_spawn_range",
        ["Visible Time"] = "slider.visible_time",
        ["Wall Distance"] = "slider.wall_distance",
    };
}
