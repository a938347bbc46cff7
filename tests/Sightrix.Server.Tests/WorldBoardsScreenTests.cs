/*
 * Fills a test server with judged runs and checks how the world's boards present them to one
 * signed-in player. Both tests first register players, then take each run through ticket,
 * submission and verdict, and only then read the board. One starts the game as a child process on
 * a virtual display and counts coloured pixels in its screenshot; the other calls WorldBoardReader
 * directly and compares the row texts in both languages.
 */
using System.Diagnostics;

namespace Sightrix.Server.Tests;

/// <summary>The game's leaderboard overlay in a real window, showing the world's board from a real server.</summary>
public class WorldBoardsScreenTests
{
    /// <summary>
    /// Spreads concurrent test processes over displays 640 to 679: process id 12345 leaves 25, so
    /// display 665. Ids that differ by a multiple of 40 share a number.
    /// </summary>
    private static readonly int Display = 640 + Environment.ProcessId % 40;

    [Fact]
    public async Task The_overlay_shows_the_world_board_with_the_player_s_own_place()
    {
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), engine);
        var names = new[] { "Nyx", "Mako", "tracer-9", "me_myself" };
        var tokens = new Dictionary<string, string>();
        foreach (var n in names) tokens[n] = await s.RegisterAsync(n);
        foreach (var (n, i) in names.Select((n, i) => (n, i)))
            foreach (var task in new[] { "gridshot", "sixshot", "microshot" })
            {
                var run = await s.RequestRunAsync(tokens[n], task, engine.SimulationVersion);
                // The index shortens each player's run: 900, 780, 660 and 540 frames, so me_myself
                // has the shortest on each board.
                var doc = ScriptReplayEngine.Honest(run.Seed, run.TaskKey, frames: 900 - i * 120);
                await s.VerdictAsync(tokens[n], await s.SubmitAsync(tokens[n], run.RunToken, ScriptReplayEngine.Bytes(doc)));
            }
        string data = TestDatabases.TempDir();
        // The child process learns the server and its player from this saved account alone, so it
        // must be written before the start and its folder passed as --data-dir.
        new OnlineAccount { server = s.BaseUrl, name = "me_myself", token = tokens["me_myself"] }.Save(data);
        string display = XvfbDisplay.Ensure(Display);
        string shot = Path.Combine(PageTests.ShotDir, "world-boards.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { BotReplays.GameDll, "--scene", OnlineScenes.WORLD_BOARDS, "--frames", "180", "--screenshot", shot, "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        // Reading stderr begins before stdout is drained: a child blocked on a full stderr pipe
        // would never close stdout, and the test would hang.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, await err);
        var img = PngImage.Load(shot);
        // The card is up (dark scrim around a raised card) with rows in it: the accent of the selected tab,
        // and the gold of the player's own score in their rows.
        int gold = 0, accent = 0;
        // Every second pixel in both directions is sampled, so the limits below count about a
        // quarter of the real pixels: 30 samples stand for some 120.
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b) = img.At(x, y);
                // The green ranges are disjoint (above 160 here, below 90 for the accent), so no
                // pixel counts twice.
                if (r > 220 && g > 160 && g < 215 && b < 110) gold++;
                if (r > 220 && g < 90 && b > 60 && b < 120) accent++;
            }
        Assert.True(gold > 30, $"{gold} gold pixels: the player's own rows are missing");
        Assert.True(accent > 200, $"{accent} accent pixels: the selected tab is missing");
    }

    [Fact]
    public async Task The_player_s_own_rows_say_so_in_the_player_s_language()
    {
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), engine);
        var tokens = new Dictionary<string, string>();
        foreach (var (n, frames) in new[] { ("Nyx", 900), ("me_myself", 600) })
        {
            tokens[n] = await s.RegisterAsync(n);
            var run = await s.RequestRunAsync(tokens[n], "gridshot", engine.SimulationVersion);
            await s.VerdictAsync(tokens[n], await s.SubmitAsync(tokens[n], run.RunToken, ScriptReplayEngine.Bytes(ScriptReplayEngine.Honest(run.Seed, run.TaskKey, frames: frames))));
        }
        var account = new OnlineAccount { server = s.BaseUrl, name = "me_myself", token = tokens["me_myself"] };
        var tasks = new[] { ("gridshot", "Grid Shot"), ("sixshot", "Six Shot") };
        foreach (bool ja in new[] { false, true })
        {
            var one = (await WorldBoardReader.ReadAsync(account, "gridshot", tasks, CancellationToken.None, ja))!;
            Assert.Equal(2, one.Count);
            var mine = Assert.Single(one, r => r.Mine);
            Assert.Equal(ja ? "me_myself（あなた）" : "me_myself  (you)", mine.Middle);
            Assert.Equal("Nyx", Assert.Single(one, r => !r.Mine).Middle);
            Assert.StartsWith(s.BaseUrl + "/runs/", mine.Page);
            // With no task given, the reader sums up the player's places across tasks. Nobody
            // played sixshot, so only gridshot gives a row, with 600 frames placed second behind
            // 900.
            var all = (await WorldBoardReader.ReadAsync(account, null, tasks, CancellationToken.None, ja))!;
            var grid = Assert.Single(all);
            Assert.StartsWith(ja ? "あなた 2位 · " : "you #2 · ", grid.Right);
        }
    }
}
