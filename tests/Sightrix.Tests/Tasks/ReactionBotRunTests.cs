/*
 * Plays reaction drills with a scripted player, once through the play command, whose stored result
 * must fall in wide bands, and once frame by frame in a live scene, where view turns and kills are
 * tallied. Both open a ReactionRun unstarted, leaving the start to the player.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Tasks;

/// <summary>Whole runs of the reaction drills played by the scripted player.</summary>
public class ReactionBotRunTests
{
    [Theory]
    [InlineData("reflexshot")]
    [InlineData("spidershot")]
    [InlineData("microshot")]
    [InlineData("reflex360")]
    [InlineData("valorantbots")]
    public void A_scripted_player_plays_a_whole_run_to_a_sensible_stored_result(string task)
    {
        using var run = new ReactionRun(task, start: false);
        var options = Options.Parse(new[] { "play", task }, out _)!;
        Assert.Equal(PlayCommand.BotRun.Played, PlayCommand.PlayBot(options, 0.5f, 3, out var r));
        Assert.InRange(r!.score, 20000, 400000);
        Assert.InRange(r.accuracy, 35f, 95f);
        Assert.InRange(r.killTimeSecond, 0.2f, 2f);
        Assert.InRange(r.hitCount, 40, 250);
        // A middling player lands mid-table.
        float rank = TaskCatalogue.instance!.GetTask(task)!.GetRankScore((int)r.score);
        Assert.InRange(rank, 30f, 75f);
    }

    [Fact]
    public void In_Reflex360_the_scripted_player_turns_all_the_way_round()
    {
        using var run = new ReactionRun("reflex360", start: false);
        run.fx.host.AddInputSource(new ScriptedPlayer(0.6f, 5));
        Assert.True(run.fx.host.RunUntil(() => run.Gc.isStarted, 2000, ReactionRun.DT));
        var view = MainCamera.instance!.container!.transform;
        var sectors = new bool[8];
        int behind = 0, kills = 0;
        for (int f = 0; f < 20 * 120; f++)
        {
            run.Frames(1);
            float yaw = view.LocalEulerAngles.Y;
            // Eight sectors of 45 degrees: a yaw of 100 gives 2, and the remainder folds 360 back
            // to 0.
            sectors[(int)(yaw / 45f) % 8] = true;
            // A kill shows as growth of the list, so it is placed by the yaw after the frame that
            // recorded it.
            if (run.Gc.killTimeList.Count > kills)
            {
                kills = run.Gc.killTimeList.Count;
                if (yaw > 90f && yaw < 270f) behind++;
            }
        }
        Assert.All(sectors, Assert.True);
        Assert.True(kills > 30, $"{kills} kills in 20 s");
        // Whole-number division: 31 kills give 6, so at least 7 must lie behind.
        Assert.True(behind > kills / 5, $"{behind} of {kills} kills behind the start direction");
    }
}
