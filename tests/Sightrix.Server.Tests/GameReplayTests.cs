using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>
/// The whole road with the game's own replays: a run token and seed from the server, a run played by the human
/// input model with that seed, the replay submitted, re-simulated by the server and judged.
/// </summary>
public class GameReplayTests
{
    public static readonly TheoryData<string, string, string> Cases = new()
    {
        { "honest", "sqlite", "verified" },
        { "honest", "postgres", "verified" },
        { "score edited", "sqlite", "claims a score of" },
        { "input edited", "postgres", "claims a score of" },
        { "state hash edited", "sqlite", "does not play back" },
        { "seed swapped", "sqlite", "not played with the seed" },
        // Any build of the server's simulation version plays the run the same: the build id is only a name.
        { "other build", "sqlite", "verified" },
        { "other simulation version", "postgres", "the replay was played with simulation version 0.00000000; this server plays simulation version " + SimulationVersion.Current },
        { "older game", "sqlite", "(none named: an older game's, build 0123456789abcdef); this server plays simulation version " + SimulationVersion.Current },
        { "replayed token", "postgres", "used already" },
        { "scripted player", "sqlite", "scripted player" },
        { "mark stripped", "postgres", "held for review" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_real_run_is_accepted_and_each_kind_of_tampering_refused(string tamper, string dialect, string reason)
    {
        var engine = new GameReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync(dialect, workers: 1), engine);
        string t = await s.RegisterAsync("botplayer");
        var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion, HandReplays.FreshSettings());
        byte[] replay = tamper switch
        {
            // `play --headless --bot`, the game's own command: its replay carries the scripted player's mark.
            "scripted player" => await BotReplays.PlayAsync("gridshot", run.Seed),
            // The same run with the mark taken out of the header: the analysis holds what the mark no longer says.
            "mark stripped" => await Task.Run(() => { var r = Replay.Read(HandReplays.Play("gridshot", run.Seed, new ScriptedPlayer(0.9f, 5), scriptedPlayer: true).Write()); r.ScriptedPlayer = false; return r.Write(); }),
            _ => await HandReplays.HumanAsync("gridshot", tamper == "seed swapped" ? run.Seed + 1 : run.Seed),
        };
        byte[] sent = tamper switch
        {
            "score edited" => ReplayTamper.ScoreEdited(replay),
            "input edited" => ReplayTamper.InputEdited(replay),
            "state hash edited" => ReplayTamper.HashEdited(replay),
            "other build" => ReplayTamper.OtherBuild(replay),
            "other simulation version" => ReplayTamper.OtherSimulationVersion(replay),
            "older game" => ReplayTamper.OlderGame(replay, "0123456789abcdef"),
            _ => replay,
        };
        long id = await s.SubmitAsync(t, run.RunToken, sent);
        var v = await s.VerdictAsync(t, id, Sightrix.Testing.HangGuard.Limit);
        if (tamper == "replayed token")
        {
            // The honest run is in; the same token with the same replay once more is refused at the door.
            Assert.Equal("accepted", v.GetProperty("status").GetString());
            var again = await s.SubmitRawAsync(t, run.RunToken, replay);
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
            Assert.Contains(reason, await again.Content.ReadAsStringAsync());
            return;
        }
        Assert.Contains(reason, v.GetProperty("reason").GetString());
        if (tamper == "mark stripped")
        {
            Assert.Equal(("held", "held-for-review"), (v.GetProperty("status").GetString(), v.GetProperty("code").GetString()));
            Assert.Equal(0, (await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot")).GetProperty("entries").GetArrayLength());
            return;
        }
        // What the game acts on comes as values beside the code, never to be read out of the words.
        var facts = OnlineClient.Facts.Of(v);
        string? Fact(string name) => v.TryGetProperty(name, out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        var expected = tamper switch
        {
            "score edited" => ("other-result", null, null),
            "input edited" or "state hash edited" => ("state", null, null),
            "other simulation version" => (null, SimulationVersion.Current, "0.00000000"),
            "older game" => (null, SimulationVersion.Current, ""),
            _ => ((string?)null, (string?)null, (string?)null),
        };
        Assert.Equal(expected, (Fact("divergence"), Fact("serverSimulationVersion"), Fact("runSimulationVersion")));
        var line = OnlineRuns.Text(new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: "words the game never reads", Code: v.GetProperty("code").GetString(), Facts: facts), false);
        if (tamper == "other simulation version") Assert.Equal($"refused: the server plays simulation version {SimulationVersion.Current}, the run 0.00000000", line);
        if (tamper == "state hash edited") Assert.Equal("refused: the replay does not play back the same (the game's state parted from the recording)", line);
        if (reason != "verified")
        {
            Assert.Equal("refused", v.GetProperty("status").GetString());
            Assert.DoesNotContain("words the game never reads", line);
            return;
        }
        Assert.Equal("accepted", v.GetProperty("status").GetString());
        var played = Replay.Read(replay).Result;
        Assert.Equal(played.Score, v.GetProperty("score").GetDouble());
        Assert.Equal(played.HitCount, v.GetProperty("hitCount").GetDouble());
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot");
        Assert.Equal(played.Score, board.GetProperty("entries")[0].GetProperty("score").GetDouble());
        var download = await s.Http.GetByteArrayAsync($"runs/{id}/replay");
        Assert.Equal(sent, download);
    }

    /// <summary>The game's server holds every run to the settings it was asked with: a request that names none gets no run.</summary>
    [Fact]
    public async Task A_run_request_without_its_settings_gets_no_run()
    {
        var engine = new GameReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 0), engine);
        string t = await s.RegisterAsync("no_settings");
        var bare = await s.RequestRunRawAsync(t, new { task = "gridshot", simulationVersion = engine.SimulationVersion });
        Assert.Equal(HttpStatusCode.BadRequest, bare.StatusCode);
        Assert.Equal("bad-request", (await bare.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString());
        var partial = await s.RequestRunRawAsync(t, new { task = "gridshot", simulationVersion = engine.SimulationVersion, settings = new { sensitivity = "1" } });
        Assert.Equal(HttpStatusCode.BadRequest, partial.StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await s.RequestRunRawAsync(t, new { task = "gridshot", simulationVersion = engine.SimulationVersion, settings = HandReplays.FreshSettings() })).StatusCode);
    }
}
