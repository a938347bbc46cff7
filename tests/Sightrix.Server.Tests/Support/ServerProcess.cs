/*
 * Runs the built server under dotnet as a child process and gives the test an HTTP client for it.
 * StartAsync watches the output until the listening line names the port, and only then returns.
 * Output and error lines are gathered in one list that is written under a lock on itself, so a
 * test reading Lines while the server runs should take the same lock. Disposal kills a server that
 * is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Sightrix.Server.Tests;

/// <summary>The server as its own process (`sightrix-server`), for what only a separate process shows: being killed.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    public required Process Process { get; init; }
    public required HttpClient Http { get; init; }
    public int Port { get; init; }
    public readonly List<string> Lines = new();

    /// <summary>
    /// The server's build has to lie beside the test assembly, since that is the only place
    /// searched.
    /// </summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "sightrix-server.dll");

    [GeneratedRegex(@"Sightrix server on http://[0-9.]+:(\d+)")]
    private static partial Regex Listening();

    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With port 0 the system picks a free one, so tests can run side by side; the real number
        // is read from the output.
        if (!args.Contains("--port")) { psi.ArgumentList.Add("--port"); psi.ArgumentList.Add("0"); }
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        var p = Process.Start(psi)!;
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        // Called for both streams, which may report at the same time, hence the lock. A null line
        // marks a stream's end, and TrySetResult lets a second matching line pass without an
        // error.
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
            if (Listening().Match(line) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value));
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Whichever comes first decides: the port, the process ending, or the time limit. The last
        // two end in an exception that carries the output so far.
        var done = await Task.WhenAny(port.Task, p.WaitForExitAsync(), Task.Delay(Sightrix.Testing.HangGuard.Limit));
        if (done != port.Task)
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the server did not start: " + string.Join("\n", lines));
        }
        var sp = new ServerProcess { Process = p, Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port.Task.Result}/") }, Port = port.Task.Result };
        lock (lines) sp.Lines.AddRange(lines);
        // Later lines keep coming into the same list.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (sp.Lines) sp.Lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (sp.Lines) sp.Lines.Add(e.Data); };
        return sp;
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: no shutdown, claims left behind.</summary>
    public void Kill()
    {
        Process.Kill(true);
        // Waiting here means the process is gone when Kill returns, so a test can go straight on
        // to what it left behind.
        Process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!Process.HasExited) Kill();
        Process.Dispose();
        await Task.CompletedTask;
    }
}
