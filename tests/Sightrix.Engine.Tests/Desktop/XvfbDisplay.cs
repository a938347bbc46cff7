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
    private static int ownNumber;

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
            if (display is not null && server is not null && (server.HasExited || !Alive(ownNumber)))
            {
                // Our server is gone or its socket was taken away (a run elsewhere that reused the number): the next
                // window would find no display, so start another.
                Console.Error.WriteLine($"XvfbDisplay: the X server on {display} went away; starting another");
                display = null;
                server = null;
            }
            if (display is not null) return display;
            // The DISPLAY of the process that started the tests; once we started a server, DISPLAY names ours.
            var existing = ownNumber == 0 ? Environment.GetEnvironmentVariable("DISPLAY") : null;
            if (!string.IsNullOrEmpty(existing))
            {
                display = existing;
            }
            else
            {
                // A server of our own: Xvfb picks a number no other server holds and tells it once it accepts
                // connections, so runs of other checkouts on this machine never race us for one.
                int n = Start();
                display = ":" + n;
                ownNumber = n;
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

    /// <returns>The display number the new server took.</returns>
    private static int Start()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
            throw new InvalidOperationException("Xvfb is not installed and DISPLAY is unset: desktop tests need it (apt-get install xvfb, or run ./test.sh)");
        var psi = new ProcessStartInfo(xvfb, new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        var proc = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        // SIGTERM lets Xvfb remove its socket and lock file.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { if (!proc.HasExited) Signal(proc.Id, 15); } catch (InvalidOperationException) { } };
        var line = proc.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            try { proc.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException(proc.HasExited ? $"Xvfb exited at once (code {proc.ExitCode})" : "Xvfb did not come up within 20 s");
        }
        server = proc;
        return number;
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
