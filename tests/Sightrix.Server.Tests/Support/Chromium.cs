/*
 * Renders a page by starting one headless chromium process per call and waiting for it to exit.
 * Both page calls go through Run, which returns the process's stdout. The DOM call hands that text
 * back; the screenshot call drops it and loads the image chromium wrote to disk.
 */
using System.Diagnostics;

namespace Sightrix.Server.Tests;

/// <summary>The system's chromium, headless: a page's DOM after it rendered, and a screenshot of it.</summary>
public static class Chromium
{
    /// <summary>
    /// SIGHTRIX_CHROMIUM wins when it is not empty; otherwise the first match in PATH order is
    /// taken, with chromium tried before chromium-browser in each directory.
    /// </summary>
    public static string Find()
    {
        if (Environment.GetEnvironmentVariable("SIGHTRIX_CHROMIUM") is { Length: > 0 } set) return set;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        throw new InvalidOperationException("the page tests need chromium on PATH (./test.sh installs Debian's)");
    }

    private static async Task<string> Run(string url, params string[] extra)
    {
        var profile = TestDatabases.TempDir();
        var psi = new ProcessStartInfo(Find()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--force-device-scale-factor=1", $"--user-data-dir={profile}" })
            psi.ArgumentList.Add(a);
        // Chromium's sandbox cannot start as root; a user's browser keeps it.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi)!;
        // Both pipes are drained from before the wait, since chromium would block on a full pipe
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(Sightrix.Testing.HangGuard.Limit);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException($"chromium did not finish with {url}: {await stderr}"); }
        try { Directory.Delete(profile, true); } catch (IOException) { }
        return await stdout;
    }

    public static Task<string> DomAsync(string url) => Run(url, "--dump-dom", "--virtual-time-budget=2000");

    public static async Task<PngImage> ScreenshotAsync(string url, string file, int width = 1280, int height = 1400)
    {
        // An image left by an earlier run would otherwise satisfy the existence check below.
        File.Delete(file);
        await Run(url, $"--screenshot={file}", $"--window-size={width},{height}", "--virtual-time-budget=2000");
        Assert.True(File.Exists(file), $"chromium made no screenshot of {url}");
        return PngImage.Load(file);
    }
}
