using System.Security.Cryptography;
using System.Text;

using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// What a replay must agree with to play the same: the code (the game's and the engine's compiled modules, whose
/// identities change with every change of code) and the content files the game plays with.
/// </summary>
public static class BuildInfo
{
    private static readonly Lazy<string> buildId = new(ComputeBuildId);
    private static readonly Dictionary<string, string> contentHashes = new(StringComparer.Ordinal);

    /// <summary>The game's build id: 16 hex digits.</summary>
    public static string BuildId => buildId.Value;

    /// <summary>The hash of the content the game plays with (the content folder the launcher set, else the shipped one).</summary>
    public static string ContentHash => ContentHashOf(GamePaths.instance?.contentDir ?? GameContent.DefaultDir);

    private static string ComputeBuildId()
    {
        var sb = new StringBuilder();
        sb.Append(typeof(BuildInfo).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        sb.Append(typeof(Sightrix.Engine.World).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(sb.ToString())), 0, 8).ToLowerInvariant();
    }

    /// <summary>SHA-256 over every file of a content folder (names relative, in ordinal order, then bytes): 16 hex digits.</summary>
    public static string ContentHashOf(string dir)
    {
        string full = Path.GetFullPath(dir);
        lock (contentHashes)
        {
            if (contentHashes.TryGetValue(full, out var h)) return h;
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var files = Directory.Exists(full) ? Directory.GetFiles(full, "*", SearchOption.AllDirectories) : Array.Empty<string>();
            var names = new List<string>(files.Length);
            foreach (var f in files) names.Add(Path.GetRelativePath(full, f).Replace('\\', '/'));
            names.Sort(StringComparer.Ordinal);
            foreach (var n in names)
            {
                var nameBytes = Encoding.UTF8.GetBytes(n);
                sha.AppendData(BitConverter.GetBytes(nameBytes.Length));
                sha.AppendData(nameBytes);
                var bytes = SafeFiles.ReadAll(Path.Combine(full, n), GameContent.MAX_FILE_BYTES);
                sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
                sha.AppendData(bytes);
            }
            h = Convert.ToHexString(sha.GetHashAndReset(), 0, 8).ToLowerInvariant();
            contentHashes[full] = h;
            return h;
        }
    }
}
