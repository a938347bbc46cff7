/*
 * Hosts the server inside the test process and talks to it over real HTTP, so routing, headers and
 * status codes are exercised too. The usual path is to register for a player token, request a run
 * for its ticket, submit a replay for an id, and poll that id until a verdict comes. The methods
 * on TestServer pass straight to the nested Client, which needs just an HttpClient and so also
 * serves a server in another process. The Raw methods return the response as it came, for tests
 * that expect a refusal; their counterparts assert success and unpack the answer.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Sightrix.Server.Verification;

namespace Sightrix.Server.Tests;

/// <summary>The server in this process on a real Kestrel on a loopback port, with a client for its API.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public required WebApplication App { get; init; }
    public required ServerOptions Options { get; init; }
    public required HttpClient Http { get; init; }
    public required Client Api { get; init; }
    /// <summary>
    /// The client's base address ends in a slash; it is cut here so that a path beginning with one
    /// can be appended.
    /// </summary>
    public string BaseUrl => Http.BaseAddress!.ToString().TrimEnd('/');

    public static async Task<TestServer> StartAsync(ServerOptions options, IReplayEngine engine, TimeProvider? time = null)
    {
        var app = await ServerApp.CreateAsync(options, engine, time);
        await app.StartAsync();
        // Asked for after the start, because with port 0 the number is not known until the server
        // has bound it.
        int port = ServerApp.ActualPort(app, options);
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        return new TestServer { App = app, Options = options, Http = http, Api = new Client(http) };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }

    /// <summary>
    /// A null token leaves the header out, which makes an anonymous request. A message can be sent
    /// once only, so each request needs a new one.
    /// </summary>
    public static HttpRequestMessage Authed(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return m;
    }

    /// <summary>
    /// The replay has to be made with this seed and task key, and RunToken goes back with the
    /// submission to tie the two together.
    /// </summary>
    public sealed record RunTicket(string RunToken, ulong Seed, string TaskKey);

    public Task<string> RegisterAsync(string name) => Api.RegisterAsync(name);
    public Task<HttpResponseMessage> RequestRunRawAsync(string token, object body) => Api.RequestRunRawAsync(token, body);
    public Task<RunTicket> RequestRunAsync(string token, string task, string simulationVersion, object? settings = null) => Api.RequestRunAsync(token, task, simulationVersion, settings);
    public Task<HttpResponseMessage> SubmitRawAsync(string token, string runToken, byte[] replay) => Api.SubmitRawAsync(token, runToken, replay);
    public Task<long> SubmitAsync(string token, string runToken, byte[] replay) => Api.SubmitAsync(token, runToken, replay);
    public Task<JsonElement> VerdictAsync(string token, long id, TimeSpan? within = null) => Api.VerdictAsync(token, id, within);

    /// <summary>The game's side of the API, over any HTTP client.</summary>
    public sealed class Client(HttpClient http)
    {
        public async Task<string> RegisterAsync(string name)
        {
            var r = await http.PostAsJsonAsync("api/players", new { name });
            Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
            return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        }

        public async Task<HttpResponseMessage> RequestRunRawAsync(string token, object body) =>
            await http.SendAsync(Authed(HttpMethod.Post, "api/runs", token, JsonContent.Create(body)));

        /// <param name="settings">the play settings the run will be played with (the game's server needs them: <see cref="HandReplays.FreshSettings"/>)</param>
        public async Task<RunTicket> RequestRunAsync(string token, string task, string simulationVersion, object? settings = null)
        {
            // When settings are left out, the body still carries the property, as a JSON null.
            var r = await RequestRunRawAsync(token, new { task, simulationVersion, settings });
            Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
            var j = await r.Content.ReadFromJsonAsync<JsonElement>();
            return new RunTicket(j.GetProperty("runToken").GetString()!, j.GetProperty("seed").GetUInt64(), j.GetProperty("taskKey").GetString()!);
        }

        public async Task<HttpResponseMessage> SubmitRawAsync(string token, string runToken, byte[] replay)
        {
            // The body is the bare replay bytes, so the run token travels in a header of its own
            // beside the player's token.
            var m = Authed(HttpMethod.Post, "api/submissions", token, new ByteArrayContent(replay));
            m.Headers.Add("X-Run-Token", runToken);
            return await http.SendAsync(m);
        }

        public async Task<long> SubmitAsync(string token, string runToken, byte[] replay)
        {
            var r = await SubmitRawAsync(token, runToken, replay);
            // The message is built even when the assertion holds, so the body is read here and
            // again below. That works because SendAsync buffers the content by default.
            Assert.True(r.StatusCode == System.Net.HttpStatusCode.Accepted, $"submission answered {(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
            return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetInt64();
        }

        /// <summary>
        /// A single look at the status, without waiting for a verdict.
        /// </summary>
        public async Task<string?> StatusAsync(string token, long id)
        {
            var r = await http.SendAsync(Authed(HttpMethod.Get, $"api/submissions/{id}", token));
            r.EnsureSuccessStatusCode();
            return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString();
        }

        /// <summary>Waits for the submission's verdict; the JSON of it.</summary>
        public async Task<JsonElement> VerdictAsync(string token, long id, TimeSpan? within = null)
        {
            // The deadline follows the real clock, not the server's TimeProvider, so it runs out
            // even when a test holds the server's time still.
            var until = DateTime.UtcNow + (within ?? Sightrix.Testing.HangGuard.Limit);
            while (true)
            {
                var r = await http.SendAsync(Authed(HttpMethod.Get, $"api/submissions/{id}", token));
                r.EnsureSuccessStatusCode();
                var j = await r.Content.ReadFromJsonAsync<JsonElement>();
                var status = j.GetProperty("status").GetString();
                // These three statuses end the wait; with any other, polling goes on. The deadline
                // is checked after the status, so there is at least one request however short the
                // wait allowed.
                if (status is "accepted" or "held" or "refused") return j;
                if (DateTime.UtcNow > until) throw new TimeoutException($"submission {id} still {status}");
                await Task.Delay(25);
            }
        }
    }
}
