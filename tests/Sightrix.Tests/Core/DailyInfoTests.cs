/*
 * Feeds hand-written server answers to DailyInfo.Read, which returns null for one it refuses.
 * Answer builds a valid reply by default and each test replaces only the fields it is about. A
 * custom drill is accepted when the key worked out from its values equals the key sent with it.
 */
using System.Text.Json;

namespace Sightrix.Tests.Core;

/// <summary>The server's daily challenge as the game reads it: every field checked, a drill whose values do not make its key refused.</summary>
public class DailyInfoTests
{
    /// <summary>
    /// Must stay above REFUSED: static fields are initialised in the order they are written, and
    /// the rows there use this key.
    /// </summary>
    private static readonly string WIDE_KEY = Replay.TaskKeyOf("gridshot", new CustomTask { baseTask = "gridshot", varFloat = [4, 3, 10, 3] });

    /// <summary>
    /// The arguments for custom, left, players and you go in without quotes, as raw JSON, so a test
    /// can pass null, a number or a whole object.
    /// </summary>
    private static string Answer(string day = "2027-06-01", string task = "sixshot", string key = "sixshot", string custom = "null", string left = "3600",
        string players = "41", string you = "null") =>
        $$"""{"day":"{{day}}","task":"{{task}}","taskKey":"{{key}}","title":"Six Shot","custom":{{custom}},"secondsLeft":{{left}},"players":{{players}},"you":{{you}}}""";

    private static DailyInfo? Read(string json) => DailyInfo.Read(JsonDocument.Parse(json).RootElement);

    /// <summary>
    /// The rows with WIDE_KEY carry the right key, so the malformed value itself must cause the
    /// refusal. 90000 seconds exceeds the 86400 of a day.
    /// </summary>
    public static readonly TheoryData<string, string> REFUSED = new()
    {
        { "no date", Answer(day: "tomorrow") },
        { "a key that is not the task's", Answer(key: "gridshot") },
        { "custom values that make another key", Answer(task: "gridshot", key: "custom-0000000000000000", custom: """{"gameName":"gridshot","varFloat":[4,3,10,3]}""") },
        { "a value that is not a number", Answer(task: "gridshot", key: WIDE_KEY, custom: """{"gameName":"gridshot","varFloat":[4,"3",10,3]}""") },
        { "a vector that is not a pair", Answer(task: "gridshot", key: WIDE_KEY, custom: """{"gameName":"gridshot","varFloat":[4,3,10,3],"varVector":[[1]]}""") },
        { "more than a day left", Answer(left: "90000") },
        { "fewer than no players", Answer(players: "-1") },
        { "a title with a control character", Answer().Replace("Six Shot", "Six\\u001bShot") },
    };

    [Theory]
    [MemberData(nameof(REFUSED))]
    public void An_answer_that_is_not_the_server_s_own_is_refused(string why, string json) => Assert.True(Read(json) is null, why);

    [Fact]
    public void A_built_in_and_a_custom_drill_read_with_the_player_s_own_line()
    {
        var built = Read(Answer(you: """{"place":3,"score":123456.5}"""))!;
        Assert.Equal(("sixshot", null, 3L, 123456.5), (built.RunTaskName, built.Custom, built.Place, built.Best));
        // The score is shown as a whole number with its half rounded up: 123456.5 becomes 123,457.
        Assert.Equal("Your best 123,457 · #3 of 41", built.Standing(false));
        Assert.Equal("自己ベスト 123,457・41人中3位", built.Standing(true));
        // A place past the board's size is not the player's: shown as not played yet.
        Assert.Equal("41 players today · not played yet", Read(Answer(you: """{"place":42,"score":1}"""))!.Standing(false));

        var custom = Read(Answer(task: "gridshot", key: WIDE_KEY, custom: """{"gameName":"gridshot","varFloat":[4,3,10,3],"varVector":[]}"""))!;
        Assert.Equal(("gridshot", WIDE_KEY), (custom.RunTaskName, Replay.TaskKeyOf("gridshot", custom.Custom)));
        Assert.Equal([4f, 3f, 10f, 3f], custom.Custom!.varFloat);
        // 3723 seconds are 1 hour, 2 minutes and 3 seconds; a time already past shows as zero, not
        // negative.
        Assert.Equal("Ends in 1:02:03", DailyInfo.TimeLeft(TimeSpan.FromSeconds(3723), false));
        Assert.Equal("残り 0:00:00", DailyInfo.TimeLeft(TimeSpan.FromSeconds(-5), true));
    }
}
