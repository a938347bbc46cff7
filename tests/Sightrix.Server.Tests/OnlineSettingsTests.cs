/*
 * Drives the settings' online page inside a headless host, with real servers behind it. The tests
 * set the page's text fields, call its actions and then run frames until the status or error line
 * changes, because answers arrive while frames run. Each outcome is checked in up to three places:
 * the page's text, the account file in the data directory, and whether the world has an online
 * runs object. GamePaths.instance is static, so it is set before the scene loads and cleared at
 * the end.
 */
using Sightrix.Engine;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>The settings' online page against a real server: register, sign out, sign in with the token, and its errors.</summary>
public class OnlineSettingsTests
{
    [Fact]
    public async Task The_online_page_registers_signs_out_and_signs_in_with_the_token_never_shown()
    {
        await using var s = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new ScriptReplayEngine());
        string data = TestDatabases.TempDir();
        using var host = new HeadlessHost(3);
        // Points the static game paths at this test's own directory. It has to precede the scene
        // load, and the tests read the account back from the same directory.
        GamePaths.instance = new GamePaths { dataDir = data, keepLog = true };
        GameScenes.Register(host.World);
        host.World.Scenes.Load("SettingsOnline");
        host.RunFrames(3);
        var page = SettingsPanel.instance!.online;
        bool Until(Func<bool> done)
        {
            // Requests travel in real time while frames are simulated, so every fourth frame
            // sleeps a millisecond to let an answer come in. The full 20,000 frames contain 5,000
            // such sleeps, which makes the limit at least about five seconds.
            for (int i = 0; i < 20_000 && !done(); i++) { host.World.MakeCurrent(); host.RunFrame(1f / 60f); if (i % 4 == 0) Thread.Sleep(1); }
            return done();
        }
        host.World.MakeCurrent();
        Assert.Equal("Offline", page.status.Text);

        // Mistakes are one line each, and nothing is stored.
        var wrong = new (string Server, string Name, string Error)[]
        {
            ("ftp://example.org", "Someone", "the server address must start with http:// or https://"),
            ("", "Someone", "Enter the server's address first"),
            (s.BaseUrl, "x", "A name is 2 to 20 letters, digits, _ or -"),
            (s.BaseUrl, "has space", "A name is 2 to 20 letters, digits, _ or -"),
        };
        foreach (var (server, name, error) in wrong)
        {
            host.World.MakeCurrent();
            page.server.Text = server;
            page.name.Text = name;
            page.Register();
            // One frame is enough here, with no waiting loop: these mistakes have to be found
            // locally, before any request goes out.
            host.RunFrame(1f / 60f);
            Assert.Equal(error, page.error.Text);
            Assert.Null(OnlineAccount.Load(data));
        }

        page.server.Text = s.BaseUrl;
        page.name.Text = "Setter_1";
        page.Register();
        Assert.True(Until(() => page.status.Text == "Signed in as Setter_1"), page.status.Text + " / " + page.error.Text);
        // This copy outlives the sign-out below and is the test's only source of the token for
        // signing in again.
        var account = OnlineAccount.Load(data)!;
        Assert.True(account.SignedIn);
        host.World.MakeCurrent();
        Assert.NotNull(OnlineRuns.Of(host.World));
        // The page may show the masked form, while the whole token must not turn up in any of its
        // three text lines.
        Assert.Contains(account.MaskedToken, page.detail.Text);
        Assert.DoesNotContain(account.token, page.detail.Text + page.status.Text + page.error.Text);
        // The name is taken now: the server's reason is the line.
        page.name.Text = "setter_1";
        // The name differs from the registered Setter_1 only in case, so the refusal shows that
        // the server compares names without regard to it.
        page.Register();
        Assert.True(Until(() => page.error.Text.Length > 0));
        Assert.Contains("taken", page.error.Text);

        page.SignOut();
        Assert.True(Until(() => page.status.Text.StartsWith("Not signed in")));
        host.World.MakeCurrent();
        Assert.Null(OnlineRuns.Of(host.World));
        // Signing out keeps the account file and ends only the signed-in state; the file goes away
        // when the address is emptied further down.
        Assert.False(OnlineAccount.Load(data)!.SignedIn);

        // A token the server does not know, then the real one.
        page.token.Text = "not-a-token-of-this-server-0123";
        page.SignIn();
        Assert.True(Until(() => page.error.Text.Length > 0));
        Assert.False(OnlineAccount.Load(data)!.SignedIn);
        page.token.Text = account.token;
        Assert.True(page.token.Masked);
        page.SignIn();
        // Checked before any frame runs: SignIn has to take the token and empty the field in the
        // same call, without waiting for the server.
        Assert.Equal("", page.token.Text);
        Assert.True(Until(() => page.status.Text == "Signed in as Setter_1"), page.error.Text);
        Assert.Equal(account.token, OnlineAccount.Load(data)!.token);

        // An empty address: offline again, the account file gone.
        page.server.Text = "";
        page.UseServer();
        Assert.True(Until(() => page.status.Text == "Offline"));
        Assert.Null(OnlineAccount.Load(data));
        host.World.MakeCurrent();
        Assert.Null(OnlineRuns.Of(host.World));
        // Cleared so that the next test in the process does not inherit this directory.
        GamePaths.instance = null;
    }

    /// <summary>The token is never shown, so trying another server must not lose the account on the first.</summary>
    [Fact]
    public async Task Switching_to_another_server_and_back_signs_in_again_as_the_same_player()
    {
        await using var first = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new ScriptReplayEngine());
        await using var second = await TestServer.StartAsync(await TestDatabases.OptionsAsync("sqlite", workers: 1), new ScriptReplayEngine());
        string data = TestDatabases.TempDir();
        using var host = new HeadlessHost(3);
        GamePaths.instance = new GamePaths { dataDir = data, keepLog = true };
        GameScenes.Register(host.World);
        host.World.Scenes.Load("SettingsOnline");
        host.RunFrames(3);
        var page = SettingsPanel.instance!.online;
        bool Until(Func<bool> done)
        {
            // Same frame pump as in the test above: it stops as soon as the condition holds, and
            // evaluates it once more for the result.
            for (int i = 0; i < 20_000 && !done(); i++) { host.World.MakeCurrent(); host.RunFrame(1f / 60f); if (i % 4 == 0) Thread.Sleep(1); }
            return done();
        }
        // Only starts the switch. The caller has to pump frames afterwards and wait for the status
        // line to settle.
        void Use(string url) { host.World.MakeCurrent(); page.server.Text = url; page.UseServer(); }

        Use(first.BaseUrl);
        Assert.True(Until(() => page.status.Text.StartsWith("Not signed in")), page.status.Text);
        page.name.Text = "Wanderer";
        page.Register();
        Assert.True(Until(() => page.status.Text == "Signed in as Wanderer"), page.error.Text);
        // Remembered now, since after the switch the token is found only among the kept accounts,
        // and on return it has to be this same one.
        string token = OnlineAccount.Load(data)!.token;

        // Another server: not signed in there, and the first account is kept aside.
        Use(second.BaseUrl);
        Assert.True(Until(() => page.status.Text.StartsWith("Not signed in")), page.status.Text);
        host.World.MakeCurrent();
        Assert.Null(OnlineRuns.Of(host.World));
        page.name.Text = "Elsewhere";
        page.Register();
        Assert.True(Until(() => page.status.Text == "Signed in as Elsewhere"), page.error.Text);
        // Single also demands that nothing else is kept: the account in use does not appear in its
        // own kept list.
        Assert.Equal(token, Assert.Single(OnlineAccount.Load(data)!.kept).token);

        // Back: signed in again as the same player, with the same token, and the second account kept in turn.
        Use(first.BaseUrl);
        Assert.True(Until(() => page.status.Text == "Signed in as Wanderer"), page.status.Text);
        var back = OnlineAccount.Load(data)!;
        Assert.Equal(token, back.token);
        // The two accounts have changed places. Had the first one stayed in the list after
        // becoming current again, there would be two entries and Single would fail.
        Assert.Equal(second.BaseUrl, Assert.Single(back.kept).server);
        host.World.MakeCurrent();
        Assert.NotNull(OnlineRuns.Of(host.World));
        Assert.DoesNotContain(token, page.detail.Text + page.status.Text + page.error.Text);

        // A damaged kept entry is left out; the account itself still loads.
        var text = File.ReadAllText(Path.Combine(data, OnlineAccount.FILE)).Replace("\"kept\":[", "\"kept\":[{\"server\":\"ftp://x\",\"token\":\"short\"},");
        // The bad entry is put in front of the good one, so the load has to skip it and read on.
        // The text match relies on the file being written without a space after the colon.
        File.WriteAllText(Path.Combine(data, OnlineAccount.FILE), text);
        var reread = OnlineAccount.Load(data)!;
        Assert.Equal(token, reread.token);
        Assert.Equal(second.BaseUrl, Assert.Single(reread.kept).server);
        GamePaths.instance = null;
    }
}
