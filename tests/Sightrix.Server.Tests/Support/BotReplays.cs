using System.Diagnostics;

namespace Sightrix.Server.Tests;

/// <summary>
/// Real replays, played by the game's headless scripted player with the seed a server issued: the game's own
/// command (`sightrix play TASK --headless --bot=SKILL --seed N`) in a data folder of its own, whose recorder
/// writes the run's replay file.
/// </summary>
public static class BotReplays
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "sightrix.dll");

    public static async Task<byte[]> PlayAsync(string task, ulong seed, float skill = 0.8f, CancellationToken ct = default)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sightrix-bot-replays", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { GameDll, "play", task, "--headless", $"--bot={skill.ToString(System.Globalization.CultureInfo.InvariantCulture)}", "--seed", seed.ToString(), "--data-dir", dir })
                psi.ArgumentList.Add(a);
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync(ct);
            await p.StandardOutput.ReadToEndAsync(ct);
            await p.WaitForExitAsync(ct);
            if (p.ExitCode != 0) throw new InvalidOperationException($"the scripted player's run failed ({p.ExitCode}): {await err}");
            var file = Directory.GetFiles(Path.Combine(dir, "replays"), "*" + Replay.FILE_EXTENSION, SearchOption.AllDirectories).Single();
            return await File.ReadAllBytesAsync(file, ct);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
