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
                display = ":" + number;
                if (!File.Exists($"/tmp/.X11-unix/X{number}")) Start(number);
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
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { if (!server.HasExited) server.Kill(); } catch (InvalidOperationException) { } };
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (server.HasExited) throw new InvalidOperationException($"Xvfb :{number} exited at once (code {server.ExitCode}); is the display number taken?");
            if (DateTime.UtcNow > until) throw new InvalidOperationException($"Xvfb :{number} did not come up within 10 s");
            Thread.Sleep(50);
        }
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
