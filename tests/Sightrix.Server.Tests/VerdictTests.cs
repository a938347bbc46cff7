/*
 * Checks which replays the server refuses, what it tells the player and what the game's result
 * line makes of that. The first two tests build a status by hand and look only at the texts. The
 * others start a server with ScriptReplayEngine on a fresh SQLite database, play an honest run for
 * an issued ticket, change one thing and wait for the verdict. Because the run is otherwise
 * honest, the verdict can be put down to that one change.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Sightrix.Server.Tests;

/// <summary>What the verifier refuses, and why it says so; the server's checks around the simulation.</summary>
public class VerdictTests
{
    /// <summary>
    /// The result line says a refusal for the simulation version with both versions, when the server gave both as values;
    /// the words of its reason are never read for them.
    /// </summary>
    [Theory]
    [InlineData("6.11111111", "refused: the server plays simulation version 7.20250105, the run 6.11111111", "拒否されました：サーバーのシミュレーションのバージョン 7.20250105 がランの 6.11111111 と異なります")]
    [InlineData("", "refused: the server plays another simulation version", "拒否されました：サーバーのシミュレーションのバージョンが異なります")]
    public void A_refusal_for_the_simulation_version_names_both_on_the_result_line(string recorded, string en, string ja)
    {
        var facts = new OnlineClient.Facts(null, "7.20250105", recorded);
        // The reason names versions 1.0 and 2.0 on purpose, unlike those in the facts: if the text
        // were taken from the reason, the wrong numbers would show. An empty recorded version
        // gives the sentence that names neither.
        var refused = new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: "the replay was played with simulation version 1.0; this server plays simulation version 2.0",
            Code: "other-simulation-version", Facts: facts);
        Assert.Equal((en, ja), (OnlineRuns.Text(refused, false), OnlineRuns.Text(refused, true)));
    }

    /// <summary>Every divergence kind the game can be told has its words in both languages, and an unknown one adds none.</summary>
    [Fact]
    public void Every_divergence_kind_is_said_in_both_languages()
    {
        foreach (var kind in Enum.GetValues<DivergenceKind>().Where(k => k != DivergenceKind.None))
        {
            var status = new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: "", Code: "does-not-play-back", Facts: new OnlineClient.Facts(DivergenceKinds.Name(kind), null, null));
            // The lookup fails for a kind that has no entry, so a newly added DivergenceKind makes
            // this test fail until it has its words.
            string key = OnlineRuns.DIVERGENCE_TEXTS[DivergenceKinds.Name(kind)];
            string en = Texts.In(false, key), ja = Texts.In(true, key);
            Assert.Equal($"refused: the replay does not play back the same ({en})", OnlineRuns.Text(status, false));
            Assert.Equal($"拒否されました：リプレイが同じように再生されません（{ja}）", OnlineRuns.Text(status, true));
            // A Latin letter here would mean an English phrase had slipped into the Japanese text.
            Assert.DoesNotMatch("[A-Za-z]", ja);
        }
        // A kind the game does not know still gives the plain refusal, without brackets and
        // without an error.
        var unknown = new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: "", Code: "does-not-play-back", Facts: new OnlineClient.Facts("from-a-newer-server", null, null));
        Assert.Equal("refused: the replay does not play back the same", OnlineRuns.Text(unknown, false));
    }

    /// <param name="Detail">what the review page's detail says (the player is told only the code's neutral reason)</param>
    public sealed record Tamper(string Name, Action<ScriptReplayEngine.Doc> Edit, string Code, string Reason, bool Garbage = false, string? Detail = null,
        bool Simulated = true);

    /// <summary>
    /// The theory is given names only, and the test finds its row again by name, so each name must
    /// be unique or Single throws. Table is a property that builds its rows on each call, so this
    /// field does not depend on the order of static initialisation.
    /// </summary>
    public static readonly TheoryData<string> Cases = new(Table.Select(t => t.Name));

    /// <summary>
    /// Each edit should trip just the check its code names. Raising input 5 by 3 adds 3 × 6 = 18 to
    /// the simulated score while the claim stays. The accuracy claim goes from 80 to 100 with the
    /// score left right, so the reason must speak of the other figures. The swapped seed comes with
    /// recomputed claims, as otherwise a score mismatch could explain the refusal. Frames of 1/1300
    /// s lie just past the 1200 a second named in the row above. Simulated is false where the
    /// refusal must come before any simulation.
    /// </summary>
    private static IEnumerable<Tamper> Table => new Tamper[]
    {
        new("score edited", d => d.Claimed[0] += 1000, "score-mismatch", "claims a score of"),
        new("accuracy edited", d => d.Claimed[1] = 100, "score-mismatch", "the other figures differ"),
        new("input edited", d => d.Inputs[5] += 3, "score-mismatch", "claims a score of"),
        new("seed swapped", d => { d.Seed ^= 0x5555; var r = ScriptReplayEngine.Play(d.Seed, d.Inputs); d.Claimed = [r.Score, r.Accuracy, r.KillTime, r.HitCount]; }, "other-seed", "not played with the seed", Simulated: false),
        new("other simulation version", d => d.SimulationVersion = "6.11111111", "other-simulation-version", "the replay was played with simulation version 6.11111111; this server plays simulation version 7.20250105", Simulated: false),
        new("older game", d => { d.SimulationVersion = ""; d.BuildId = "old-build"; }, "other-simulation-version", "(none named: an older game's, build old-build); this server plays simulation version 7.20250105", Simulated: false),
        new("other task", d => d.TaskKey = "aimbotz", "other-task", "the run was issued for gridshot", Simulated: false),
        new("damaged", _ => { }, "unreadable", "cannot be read", Garbage: true, Simulated: false),
        new("scripted player's", d => d.ScriptedPlayer = true, "scripted-player", "scripted player", Simulated: false),
        new("inhuman turn", d => d.Turns[10] = 500f, "impossible-input", "not a person's", Detail: "faster than a hand can turn"),
        new("inhuman reactions", d => d.Reactions = [0.04f, 0.05f, 0.03f, 0.06f, 0.05f, 0.2f], "impossible-input", "not a person's", Detail: "quicker than a person reacts"),
        new("impossible frame", d => d.FrameTimes[3] = 0f, "frames-too-fast", "faster than the game plays them", Detail: "frame 3 lasts 0 s", Simulated: false),
        new("backwards frame", d => d.FrameTimes[3] = -0.01f, "frames-too-fast", "faster than the game plays them", Detail: "frame 3 lasts -0.01 s", Simulated: false),
        new("frames of 1/4000 s", d => d.FrameTimes = Enumerable.Repeat(1f / 4000f, d.FrameTimes.Length).ToArray(), "frames-too-fast", "faster than the game plays them", Detail: "faster than 1200 a second", Simulated: false),
        new("frames a little faster than the highest limit", d => d.FrameTimes = Enumerable.Repeat(1f / 1300f, d.FrameTimes.Length).ToArray(), "frames-too-fast", "faster than the game plays them", Simulated: false),
        new("slow to verify every time", d => d.StallMs = 4000, "not-verified-in-time", "could not be verified in time"),
        new("will not stop", d => { d.StallMs = 4000; d.IgnoreCancel = true; }, "not-verified-in-time", "could not be verified in time"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_tampered_replay_is_refused_with_its_code_and_reason(string name)
    {
        var tamper = Table.Single(t => t.Name == name);
        // A fresh engine for each case, so its count of simulations starts at zero for the check
        // further down.
        var engine = new ScriptReplayEngine();
        var o = await TestDatabases.OptionsAsync("sqlite");
        // Only the cases about the limit run under a short one: under load, any other could run past it.
        o.VerifyTimeout = tamper.Code == "not-verified-in-time" ? TimeSpan.FromSeconds(1) : TimeSpan.FromMinutes(10);
        // The replays under the one-second limit stall for 4 s whenever they are simulated, so
        // trying again cannot save them; a short delay keeps those cases quick.
        o.RetryDelay = TimeSpan.FromMilliseconds(50);
        await using var s = await TestServer.StartAsync(o, engine);
        string t = await s.RegisterAsync("tamperer");
        var run = await s.RequestRunAsync(t, "gridshot", engine.SimulationVersion);
        // Built from the ticket's own seed and task key, so before the edit nothing in it gives
        // cause for refusal.
        var doc = ScriptReplayEngine.Honest(run.Seed, run.TaskKey);
        tamper.Edit(doc);
        // The garbage bytes take the place of the whole document. They are not JSON, so Parse
        // throws ReplayUnreadableException.
        byte[] bytes = tamper.Garbage ? "\u0001not a replay"u8.ToArray() : ScriptReplayEngine.Bytes(doc);
        // SubmitAsync asserts that the upload is accepted, so even an unreadable replay gets an id
        // here; the refusal comes with the verdict.
        long id = await s.SubmitAsync(t, run.RunToken, bytes);
        var v = await s.VerdictAsync(t, id);
        Assert.Equal("refused", v.GetProperty("status").GetString());
        Assert.Equal(tamper.Code, v.GetProperty("code").GetString());
        Assert.Contains(tamper.Reason, v.GetProperty("reason").GetString());
        // What gave the input away is for the review page, never the player's answer.
        using (var db = Storage.Database.From(o))
        {
            var row = await new Storage.Submissions(db, TimeProvider.System).ByIdAsync(id);
            if (tamper.Detail is { } detail)
            {
                // The stored row must hold the telling detail, and the whole raw answer to the
                // player must lack it, whichever property it might turn up in. Cases without a
                // Detail skip both checks.
                Assert.Contains(detail, row!.Detail);
                Assert.DoesNotContain(detail, v.GetRawText());
            }
        }
        // Checks that need no simulation are made before one: a replay that fails them costs the server nothing more.
        Assert.Equal(tamper.Simulated, engine.Simulated > 0);
        // The game's result line says each of the server's codes in a few words, in Japanese on a Japanese device.
        var refused = new OnlineRuns.Status(OnlineRuns.State.Refused, "Grid Shot", Reason: v.GetProperty("reason").GetString(), Code: v.GetProperty("code").GetString(),
            Facts: OnlineClient.Facts.Of(v));
        string en = OnlineRuns.Text(refused, false), ja = OnlineRuns.Text(refused, true);
        Assert.StartsWith("refused: ", en);
        // Keeps the text short enough for a single result line; on failure the message shows the
        // text itself.
        Assert.True(en.Length <= 110, en);
        Assert.True(OnlineRuns.CODE_TEXTS.ContainsKey(tamper.Code), tamper.Code);
        Assert.StartsWith("拒否されました：", ja);
        // Version numbers pass, being digits and dots. A letter would mean that English from the
        // server's reason, such as a build name, had reached the Japanese line.
        Assert.DoesNotMatch("[A-Za-z]", ja);
        Assert.Equal(JsonValueKind.Null, v.GetProperty("score").ValueKind);
        // The database is new and this is its only submission, so any entry on the board would be
        // the refused run.
        var board = await s.Http.GetFromJsonAsync<JsonElement>("api/boards/gridshot");
        Assert.Equal(0, board.GetProperty("entries").GetArrayLength());
        // A refused verdict is the submitter's to read, nobody else's.
        var other = await s.RegisterAsync("snoop");
        // The other player holds a valid token, so it is ownership that is tested, not signing in.
        // NotFound, unlike a forbidden status, does not confirm that the submission exists.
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
        // One frame of 1.7 s among frames of 1/120 s. Play does not use frame times, so the
        // claimed score still matches, and a refusal could come only from a check on the frame's
        // length. Too short a frame is refused in the cases above; a long one must pass.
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
        // Requests a run with one settings text and submits an honest replay that carries another.
        // The engine's CanonicalSettings returns the text as it stands, so the two should agree in
        // spelling and not just in meaning.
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
        // Play takes no account of settings, so the score is right here too, and the differing
        // sensitivity is all that can lead to the refusal.
        var other = await Play("{\"sensitivity\":1}", "{\"sensitivity\":9}", []);
        Assert.Contains("other settings", other.GetProperty("reason").GetString());
    }
}
