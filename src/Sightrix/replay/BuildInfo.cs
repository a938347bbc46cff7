using System.Security.Cryptography;
using System.Text;

using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Which build this is: the game's and the engine's compiled modules, whose ids follow their code (the builds are
/// deterministic and path-mapped, so one commit built in any folder, plain or ReadyToRun, has one id). It names a
/// build in replays, caches and the server's pages; whether a replay plays the same is <see cref="SimulationVersion"/>'s.
/// </summary>
public static class BuildInfo
{
    private static readonly Lazy<string> buildId = new(ComputeBuildId);

    /// <summary>The game's build id: 16 hex digits.</summary>
    public static string BuildId => buildId.Value;

    private static string ComputeBuildId()
    {
        var sb = new StringBuilder();
        sb.Append(typeof(BuildInfo).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        sb.Append(typeof(Sightrix.Engine.World).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(sb.ToString())), 0, 8).ToLowerInvariant();
    }
}
