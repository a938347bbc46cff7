using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sightrix;

/// <summary>
/// Today's daily challenge as the server named it: the drill (a built-in task, or a custom one by its values), how
/// long the day has left, and the player's own line on the day's board. Read field by field from the server's answer.
/// </summary>
public sealed record DailyInfo(string Day, string TaskName, string TaskKey, string Title, CustomTask? Custom, long SecondsLeft, long Players, long Place, double? Best)
{
    private const int MAX_VALUES = 64;

    /// <summary>The day's best run when it may be raced (its replay is served), or null.</summary>
    public DailyLeader? Leader { get; init; }

    /// <summary>The task the run is built with: the built-in task, or the custom task's base.</summary>
    public string RunTaskName => Custom?.baseTask ?? TaskName;

    /// <summary>The answer of /api/daily, or null when any field is missing, out of range or not what the server's own would be.</summary>
    public static DailyInfo? Read(JsonElement j)
    {
        if (j.ValueKind != JsonValueKind.Object) return null;
        string? day = Str(j, "day", 10), task = Str(j, "task", 100), key = Str(j, "taskKey", 100), title = Str(j, "title", 100);
        if (day is null || !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return null;
        if (task is null || key is null || title is null || task.Length == 0 || key.Length == 0) return null;
        long left = Whole(j, "secondsLeft") ?? -1, players = Whole(j, "players") ?? -1;
        if (left is < 0 or > 86_400 || players < 0) return null;
        CustomTask? custom = null;
        if (j.TryGetProperty("custom", out var c) && c.ValueKind != JsonValueKind.Null)
        {
            custom = ReadCustom(c, title);
            // The values must make the key the board is kept under, or the run would land on another board.
            if (custom is null || Replay.TaskKeyOf(custom.baseTask, custom) != key) return null;
        }
        else if (key != task) return null;
        long place = 0;
        double? best = null;
        if (j.TryGetProperty("you", out var you) && you.ValueKind == JsonValueKind.Object)
        {
            place = Whole(you, "place") ?? 0;
            if (you.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number && double.IsFinite(s.GetDouble())) best = s.GetDouble();
            if (place < 1 || place > players || best is null) (place, best) = (0, null);
        }
        return new DailyInfo(day, task, key, title, custom, left, players, place, best) { Leader = LeaderOf(j) };
    }

    /// <summary>The first line of the day's top when its run is served to race; any field wrong is no leader.</summary>
    private static DailyLeader? LeaderOf(JsonElement j)
    {
        if (!j.TryGetProperty("top", out var top) || top.ValueKind != JsonValueKind.Array || top.GetArrayLength() == 0) return null;
        var e = top[0];
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("replay", out var r) || r.ValueKind != JsonValueKind.String) return null;
        long run = Whole(e, "run") ?? 0;
        string? player = Str(e, "player", 20);
        bool scored = e.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number && double.IsFinite(s.GetDouble());
        return run > 0 && player is { Length: > 0 } && scored ? new DailyLeader(run, player, s.GetDouble()) : null;
    }

    private static CustomTask? ReadCustom(JsonElement c, string title)
    {
        if (c.ValueKind != JsonValueKind.Object || Str(c, "gameName", 100) is not { Length: > 0 } game) return null;
        var floats = new List<float>();
        if (c.TryGetProperty("varFloat", out var f))
        {
            if (f.ValueKind != JsonValueKind.Array || f.GetArrayLength() > MAX_VALUES) return null;
            foreach (var v in f.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x)) return null;
                floats.Add(x);
            }
        }
        var vectors = new List<Vector2>();
        if (c.TryGetProperty("varVector", out var vs))
        {
            if (vs.ValueKind != JsonValueKind.Array || vs.GetArrayLength() > MAX_VALUES) return null;
            foreach (var v in vs.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
                if (!v[0].TryGetSingle(out float x) || !v[1].TryGetSingle(out float y) || !float.IsFinite(x) || !float.IsFinite(y)) return null;
                vectors.Add(new Vector2(x, y));
            }
        }
        return new CustomTask { baseTask = game, taskName = title, varFloat = floats.ToArray(), varVector = vectors.ToArray() };
    }

    private static string? Str(JsonElement j, string name, int max) =>
        j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length <= max && !s.Any(char.IsControl) ? s : null;

    private static long? Whole(JsonElement j, string name) =>
        j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : null;

    /// <summary>
    /// Whether this game has the drill (its catalogue holds the task, or the custom task's base); asked on the game
    /// thread, where the catalogue is. A server of another version could name one it has not.
    /// </summary>
    public bool Playable => TaskCatalogue.instance?.GetTask(RunTaskName) is not null;

    /// <summary>Makes the daily's drill the next run's, as choosing it in the catalogue does.</summary>
    public void Select()
    {
        new RunSelection(RunTaskName, Custom).Select();
        PlaylistController.instance?.SetPlaylist(null, false, false);
    }

    /// <summary>"Your best 123,456 · #3 of 41", "41 players today · not played yet", in the player's language.</summary>
    public string Standing(bool japanese)
    {
        var inv = CultureInfo.InvariantCulture;
        string players = Players.ToString("#,0", inv);
        if (Best is double b && Place > 0) return Texts.FormatIn(japanese, "title_daily.your_best_place_of", b.ToString("#,0", inv), Place.ToString("#,0", inv), players);
        if (Players == 0) return Texts.In(japanese, "title_daily.nobody_yet");
        return Texts.FormatIn(japanese, Players == 1 ? "title_daily.one_player_today" : "title_daily.players_today", players);
    }

    /// <summary>"Ends in 5:12:40", in the player's language.</summary>
    public static string TimeLeft(TimeSpan left, bool japanese)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return Texts.FormatIn(japanese, "title_daily.ends_in", $"{(int)left.TotalHours}:{left.Minutes:00}:{left.Seconds:00}");
    }
}

/// <summary>The day's best run, to race: the server's run id, whose it is and its score.</summary>
public sealed record DailyLeader(long Run, string Player, double Score);
