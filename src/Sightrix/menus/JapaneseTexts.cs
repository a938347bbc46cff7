namespace Sightrix;

/// <summary>
/// Japanese forms of texts the game makes from data (missions, categories), for a device set to Japanese; the
/// stored English texts stay as they are.
/// </summary>
public static class JapaneseTexts
{
    /// <summary>A mission's description, written from its kind and goal.</summary>
    public static string Mission(Mission m)
    {
        int n = m.progressCount;
        string times = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "回";
        return m.progressType switch
        {
            Sightrix.Mission.MissionType.PlayTask => "タスクを" + times + "プレイ",
            Sightrix.Mission.MissionType.CompletePlaylist => n == 1 ? "プレイリストを1つ完了" : "プレイリストを" + times + "完了",
            Sightrix.Mission.MissionType.PlayFlicking => "フリックのタスクを" + times + "プレイ",
            Sightrix.Mission.MissionType.PlayTracking => "トラッキングのタスクを" + times + "プレイ",
            Sightrix.Mission.MissionType.PlayPrecision => "精度のタスクを" + times + "プレイ",
            Sightrix.Mission.MissionType.PlayCustom => "カスタムタスクを" + times + "プレイ",
            _ => m.missionDescription,
        };
    }

    /// <summary>A task category's name as the catalogue's tabs show it.</summary>
    public static string Category(TaskType type) => type switch
    {
        TaskType.Precision => "精度",
        TaskType.Flicking => "フリック",
        TaskType.Tracking => "トラッキング",
        _ => "その他",
    };

    public const string UNRANKED = "ランクなし";
}
