using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Sightrix.Tests;

/// <summary>The checkout the tests were built from, and the game's builds in it or in copies of it, run as processes.</summary>
public static class Checkout
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sightrix.sln")) && File.Exists(Path.Combine(d.FullName, "run.sh"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run from a checkout (no Sightrix.sln above " + AppContext.BaseDirectory + ")");
    }

    /// <summary>Runs a program to its end (a hang guard of minutes, for a loaded machine's builds): exit code and output.</summary>
    public static (int code, string stdout, string stderr) Run(string dir, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A cold ReadyToRun publish on a loaded machine takes minutes: the guard is several hang guards long.
        if (!p.WaitForExit(4 * Sightrix.Testing.HangGuard.Milliseconds)) { p.Kill(true); throw new TimeoutException($"{file} {string.Join(' ', args)} did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Runs a build of the game (its sightrix.dll) from its own folder.</summary>
    public static (int code, string stdout, string stderr) Game(string dll, params string[] args)
        => Run(Path.GetDirectoryName(dll)!, Dotnet, [dll, .. args]);

    /// <summary>A module's id and whether it holds ahead-of-time code.</summary>
    public static (Guid mvid, bool readyToRun) Module(string path)
    {
        using var s = File.OpenRead(path);
        using var pe = new PEReader(s);
        var md = pe.GetMetadataReader();
        return (md.GetGuid(md.GetModuleDefinition().Mvid), pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0);
    }
}
