namespace Sightrix;

/// <summary>
/// Japanese forms of texts the game makes from data (missions, categories, custom-task sliders), for a device set to Japanese; the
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

    /// <summary>A custom-task slider's name; a name not in the table shows as it is.</summary>
    public static string Parameter(string name) => PARAMETERS.TryGetValue(name, out var ja) ? ja : name;

    public static readonly IReadOnlyDictionary<string, string> PARAMETERS = new Dictionary<string, string>
    {
        ["Bot Count"] = "ボットの数",
        ["Center Target Height"] = "中央ターゲットの高さ",
        ["Crouch Length"] = "しゃがみ時間",
        ["Crouch Rate"] = "しゃがむ頻度",
        ["Crouched Height"] = "しゃがみ時の高さ",
        ["Field Width"] = "範囲の幅",
        ["Floor Height"] = "床の高さ",
        ["Headshot Multiplier"] = "ヘッドショット倍率",
        ["Jump Height"] = "ジャンプの高さ",
        ["Jump Power"] = "ジャンプ力",
        ["Jump Rate"] = "ジャンプの頻度",
        ["Lower Height"] = "下限の高さ",
        ["Max Number of Target"] = "ターゲットの最大数",
        ["Number of Targets"] = "ターゲットの数",
        ["Scatter Range"] = "散らばりの範囲",
        ["Scatter Target Count"] = "散らばるターゲットの数",
        ["Second Target Height"] = "2つ目のターゲットの高さ",
        ["Second Target Range"] = "2つ目のターゲットの範囲",
        ["Spawn Field Depth"] = "出現範囲の奥行き",
        ["Spawn Field Height"] = "出現範囲の高さ",
        ["Spawn Field Width"] = "出現範囲の幅",
        ["Target Acceleration"] = "ターゲットの加速",
        ["Target Bounce Height"] = "ターゲットの跳ねる高さ",
        ["Target Count"] = "ターゲットの数",
        ["Target Distance"] = "ターゲットの距離",
        ["Target HP"] = "ターゲットのHP",
        ["Target Height"] = "ターゲットの高さ",
        ["Target Move Range"] = "ターゲットの移動範囲",
        ["Target Size"] = "ターゲットの大きさ",
        ["Target Spawn Height"] = "ターゲットの出現高さ",
        ["Target Spawn Width"] = "ターゲットの出現幅",
        ["Target Speed"] = "ターゲットの速度",
        ["Time Between Spawn"] = "出現の間隔",
        ["Time Until Max Size"] = "最大サイズまでの時間",
        ["Turn Time"] = "方向転換の間隔",
        ["Upper Height"] = "上限の高さ",
        ["Vertical Spawn Range"] = "縦の出現範囲",
        ["Visible Time"] = "表示時間",
        ["Wall Distance"] = "壁までの距離",
    };
}
