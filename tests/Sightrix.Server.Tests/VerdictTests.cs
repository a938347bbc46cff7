using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Sightrix.Server.Tests;

/// <summary>What the verifier refuses, and why it says so; the server's checks around the simulation.</summary>
public class VerdictTests
{
    public sealed record Tamper(string Name, Action<ScriptReplayEngine.Doc> Edit, string Reason, bool Garbage = false);

    public static readonly TheoryData<string> Cases = new(Table.Select(t => t.Name));

    private static IEnumerable<Tamper> Table => new Tamper[]
    {
        new("score edited", d => d.Claimed[0] += 1000, "claims a score of"),
        new("accuracy edited", d => d.Claimed[1] = 100, "the other figures differ"),
        new("input edited", d => d.Inputs[5] += 3, "claims a score of"),
        new("seed swapped", d => { d.Seed ^= 0x5555; var r = ScriptReplayEngine.Play(d.Seed, d.Inputs); d.Claimed = [r.Score, r.Accuracy, r.KillTime, r.HitCount]; }, "not played with the seed"),
        new("other simulation version", d => d.SimulationVersion = "6.11111111", "the replay was played with simulation version 6.11111111; this server plays simulation version 7.20250105"),
        new("older game", d => { d.SimulationVersion = ""; d.BuildId = "old-build"; }, "(none named: an older game's, build old-build); this server plays simulation version 7.20250105"),
        new("other task", d => d.TaskKey = "aimbotz", "the run was issued for gridshot"),
        new("damaged", _ => { }, "cannot be read", Garbage: true),
        new("inhuman turn", d => d.Turns[10] = 500f, "faster than a hand can turn"),
        new("inhuman reactions", d => d.Reactions = [0.04f, 0.05f, 0.03f, 0.06f, 0.05f, 0.2f], "quicker than a person reacts"),
        new("impossible frame", d => d.FrameTimes[3] = 0f, "shorter than any machine plays a frame"),
        new("backwards frame", d => d.FrameTimes[3] = -0.01f, "shorter than any machine plays a frame"),
        new("slow to verify", d => d.StallMs = 4000, "took longer than 1 s"),
        new("will not stop", d => { d.StallMs = 4000; d.IgnoreCancel = true; }, "took longer than 1 s"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_tampered_replay_is_refused_with_its_reason(string name)
    {
        var tamper = Table.Single(t => t.Name == name);
        var engine = new ScriptReplayEngine();
        var o = await TestDatabases.OptionsAsync("sqlite");
        // Only the cases about the limit run under a short one: under load, any other could run past it.
        o.VerifyTimeout = tamper.Reason.StartsWith("took longer", StringComparison.Ordinal) ? TimeSpan.FromSeconds(1) : TimeSpan.FromMinutes(10);
        await using var s = await TestServer.StartAsync(o, engine);
        string t = await s.RegisterAsync("tamperer");
        var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion);
        var doc = ScriptReplayEngine.Honest(run.Seed, run.TaskKey);
        tamper.Edit(doc);
        byte[] bytes = tamper.Garbage ? "\u0001not a replay"u8.ToArray() : ScriptReplayEngine.Bytes(doc);
        var v = await s.VerdictAsync(t, await s.SubmitAsync(t, run.RunToken, bytes));
        Assert.Equal("refused", v.GetProperty("status").GetString());
        Assert.Contains(tamper.Reason, v.GetProperty("reason").GetString());
        // The game's result line says each of the server's reasons in a few words, in Japanese on a Japanese device.
        var refused = new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: v.GetProperty("reason").GetString());
        string en = OnlineRuns.Text(refused, false), ja = OnlineRuns.Text(refused, true);
        Assert.StartsWith("refused: ", en);
        Assert.True(en.Length <= 110, en);
        Assert.StartsWith("拒否されました：", ja);
        Assert.DoesNotMatch("[A-Za-z]", ja);
        Assert.Equal(JsonValueKind.Null, v.GetProperty("score").ValueKind);
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot");
        Assert.Equal(0, board.GetProperty("entries").GetArrayLength());
        // A refused verdict is the submitter's to read, nobody else's.
        var other = await s.RegisterAsync("snoop");
        var peek = await s.Http.SendAsync(TestServer.Authed(HttpMethod.Get, $"api/submissions/{v.GetProperty("id").GetInt64()}", other));
        Assert.Equal(HttpStatusCode.NotFound, peek.StatusCode);
    }

    [Fact]
    public async Task A_hitch_of_a_long_frame_is_no_reason_to_refuse()
    {
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), engine);
        string t = await s.RegisterAsync("hitchy");
        var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion);
        var doc = ScriptReplayEngine.Honest(run.Seed, run.TaskKey);
        doc.FrameTimes[100] = 1.7f;
        var v = await s.VerdictAsync(t, await s.SubmitAsync(t, run.RunToken, ScriptReplayEngine.Bytes(doc)));
        Assert.Equal("accepted", v.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Settings_must_be_the_ones_the_run_was_issued_with()
    {
        var engine = new ScriptReplayEngine();
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite"), engine);
        string t = await s.RegisterAsync("settler");
        async Task<JsonElement> Play(string issued, string played, string[] later)
        {
            var r = await s.RequestRunRawAsync(t, new { task = "gridshot", simulationVersion = engine.SimulationVersion, settings = JsonDocument.Parse(issued).RootElement });
            var j = await r.Content.ReadFromJsonAsync<JsonElement>();
            var doc = ScriptReplayEngine.Honest(j.GetProperty("seed").GetUInt64(), "gridshot");
            doc.Settings = played;
            var bytes = ScriptReplayEngine.Bytes(doc);
            return await s.VerdictAsync(t, await s.SubmitAsync(t, j.GetProperty("runToken").GetString()!, bytes));
        }
        Assert.Equal("accepted", (await Play("{\"sensitivity\":1}", "{\"sensitivity\":1}", [])).GetProperty("status").GetString());
        var other = await Play("{\"sensitivity\":1}", "{\"sensitivity\":9}", []);
        Assert.Contains("other settings", other.GetProperty("reason").GetString());
    }
}
