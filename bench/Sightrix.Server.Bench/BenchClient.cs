/*
 * Plays a game client against the server's HTTP API: register for a player token, trade it for a
 * run token and seed, submit the replay under both tokens, then poll for the verdict. Each step
 * needs what the one before returned, and the caller carries those values, since the client keeps
 * no player or run state. All requests are built by Req and go through Send, which retries only
 * when no answer came; an HTTP error status counts as an answer and is left to the calling method.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Sightrix.Server.Bench;

/// <summary>The game's side of the API, with the retries a client on a flaky line needs.</summary>
public sealed class BenchClient(HttpClient http)
{
    public HttpClient Http => http;
    /// <summary>The play settings the human input model's runs are played with (a fresh profile's).</summary>
    private static readonly Lazy<Dictionary<string, string>> Settings = new(Sightrix.Server.Tests.HandReplays.FreshSettings);

    private static HttpRequestMessage Req(HttpMethod m, string path, string? token, HttpContent? body = null)
    {
        var r = new HttpRequestMessage(m, path) { Content = body };
        if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return r;
    }

    /// <summary>Sends until an answer comes (a server being restarted refuses connections for a moment).</summary>
    private async Task<HttpResponseMessage> Send(Func<HttpRequestMessage> make)
    {
        // Up to 200 failures are each followed by a 100 ms pause, about 20 s of waiting in all;
        // the 201st exception reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            // Calls make on every attempt because HttpClient refuses to send the same
            // HttpRequestMessage twice.
            try { return await http.SendAsync(make()); }
            catch (HttpRequestException) when (attempt < 200) { await Task.Delay(100); }
            catch (TaskCanceledException) when (attempt < 200) { await Task.Delay(100); }
        }
    }

    public async Task<string> RegisterAsync(string name)
    {
        var r = await Send(() => Req(HttpMethod.Post, "api/players", null, JsonContent.Create(new { name })));
        if (r.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"register {name}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    public async Task<(string RunToken, ulong Seed)> RunAsync(string token, string task, string simulationVersion)
    {
        var r = await Send(() => Req(HttpMethod.Post, "api/runs", token, JsonContent.Create(new { task, simulationVersion, settings = Settings.Value })));
        if (r.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"run: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return (j.GetProperty("runToken").GetString()!, j.GetProperty("seed").GetUInt64());
    }

    /// <summary>Submits; the id of the queued submission, or null with the refusal. A lost answer is recovered by sending again.</summary>
    public async Task<(long? Id, HttpStatusCode Status, string Body)> SubmitAsync(string token, string runToken, byte[] replay)
    {
        var r = await Send(() =>
        {
            var m = Req(HttpMethod.Post, "api/submissions", token, new ByteArrayContent(replay));
            m.Headers.Add("X-Run-Token", runToken);
            return m;
        });
        var body = await r.Content.ReadAsStringAsync();
        var j = JsonDocument.Parse(body).RootElement;
        if (r.StatusCode == HttpStatusCode.Accepted) return (j.GetProperty("id").GetInt64(), r.StatusCode, body);
        // A conflict that names an earlier submission yields that id, so callers should test Id
        // rather than Status: 409 can come with an id to poll.
        if (r.StatusCode == HttpStatusCode.Conflict && j.TryGetProperty("submission", out var earlier)) return (earlier.GetInt64(), r.StatusCode, body);
        return (null, r.StatusCode, body);
    }

    public async Task<JsonElement> VerdictAsync(string token, long id, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            var r = await Send(() => Req(HttpMethod.Get, $"api/submissions/{id}", token));
            if (r.IsSuccessStatusCode)
            {
                var j = await r.Content.ReadFromJsonAsync<JsonElement>();
                // Any other status means the verdict is still pending, and an unsuccessful answer
                // is likewise polled again until the deadline.
                if (j.GetProperty("status").GetString() is "accepted" or "refused") return j;
            }
            // Checked only after a poll, so even a zero limit asks once; retries inside Send can
            // run past the limit.
            if (DateTime.UtcNow > until) throw new TimeoutException($"submission {id} has no verdict");
            await Task.Delay(200);
        }
    }
}
