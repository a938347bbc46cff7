using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sightrix.Testing;

/// <summary>
/// Gives desktop tests an X display: the one in DISPLAY, or an Xvfb server this process starts (and stops when it
/// exits). A machine without Xvfb fails the test with a message saying so; nothing is skipped.
/// </summary>
public static class XvfbDisplay
{
    private static readonly object gate = new();
    private static string? display;
    private static Process? server;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    /// <summary>A server answers on the display's socket (a socket file alone may be left over from a killed server).</summary>
    private static bool Alive(int number)
    {
        string path = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Makes sure a display is up and that native code (SDL) sees it; returns its name.</summary>
    public static string Ensure(int number)
    {
        lock (gate)
        {
            if (display is not null) return display;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing))
            {
                display = existing;
            }
            else
            {
                // A server of our own on a free number picked by this process's id from the one asked for: a
                // server some other process started could go away under these tests, and a server of a run that
                // just ended removes its socket file as it shuts down, even when a new server has taken the number.
                int n = number + 100 + Environment.ProcessId % 800;
                // Past numbers in use (a server of another run answers there, or is starting): taking one would
                // delete that server's socket under it.
                for (int attempt = 0; ; attempt++)
                {
                    for (int tries = 0; tries < 400 && (Alive(n) || LockHeld(n) || File.Exists($"/tmp/.X11-unix/X{n}")); tries++) n++;
                    // Another suite may take the same number between the look and the start: then the next one.
                    try { Start(n); break; }
                    catch (XvfbTakenException) when (attempt < 20) { n++; }
                }
                display = ":" + n;
            }
            // .NET keeps its own copy of the environment; SDL reads the C library's.
            SetEnv("DISPLAY", display);
            SetEnv("SDL_AUDIO_DRIVER", "dummy");
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            SetEnv("SDL_VIDEO_DRIVER", "x11");
            return display;
        }
    }

    public static void SetEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) SetNativeEnv(name, value, 1);
    }

    private static void Start(int number)
    {
        // Leftovers of a server that was killed would make the new one refuse the display.
        try { File.Delete($"/tmp/.X11-unix/X{number}"); File.Delete($"/tmp/.X{number}-lock"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
            throw new InvalidOperationException("Xvfb is not installed and DISPLAY is unset: desktop tests need it (apt-get install xvfb, or run ./test.sh)");
        var psi = new ProcessStartInfo(xvfb, new[] { ":" + number, "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        // SIGTERM lets Xvfb remove its socket and lock file.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { if (!server.HasExited) Signal(server.Id, 15); } catch (InvalidOperationException) { } };
        var until = DateTime.UtcNow + HangGuard.Limit;
        while (!Alive(number))
        {
            if (server.HasExited) throw new XvfbTakenException($"Xvfb :{number} exited at once (code {server.ExitCode}); is the display number taken?");
            if (DateTime.UtcNow > until) throw new InvalidOperationException($"Xvfb :{number} did not come up within {HangGuard.Limit.TotalMinutes} minutes");
            Thread.Sleep(50);
        }
    }

    /// <summary>A lock file naming a process that still runs: a server is starting or running there.</summary>
    private static bool LockHeld(int number)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{number}-lock").Trim();
            return int.TryParse(text, out int pid) && pid > 0 && Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return true; }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>The Xvfb server exited as it started: another server has its display number.</summary>
public sealed class XvfbTakenException(string message) : InvalidOperationException(message);
