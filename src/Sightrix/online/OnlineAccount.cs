using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The player's online account: the server's address, the player's name and secret token, kept in
/// "online.json" in the data folder, readable by the user alone. The token is never shown in full, logged or
/// sent anywhere but the configured server.
/// </summary>
public sealed class OnlineAccount
{
    public const string FILE = "online.json";

    public string server = "";
    public string name = "";
    public string token = "";

    public bool SignedIn => server.Length > 0 && token.Length > 0;

    /// <summary>The token as it may be shown: its first characters only.</summary>
    public string MaskedToken => token.Length <= 4 ? "…" : token[..4] + "…";

    private sealed class FileForm { public string? server { get; set; } public string? name { get; set; } public string? token { get; set; } }

    /// <summary>The stored account, or null when there is none; a damaged file is one log line and no account.</summary>
    public static OnlineAccount? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FILE);
        if (!File.Exists(path)) return null;
        try
        {
            var f = JsonSerializer.Deserialize<FileForm>(File.ReadAllBytes(path));
            if (f?.server is null || OnlineClient.CheckServer(f.server) is not null) throw new JsonException("no usable server address");
            var token = f.token ?? "";
            if (token.Length > 0 && !OnlineClient.IsToken(token)) throw new JsonException("no usable token");
            return new OnlineAccount { server = f.server, name = f.name ?? "", token = token };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"online: {FILE} cannot be read ({e.GetType().Name}); playing offline");
            return null;
        }
    }

    /// <summary>Writes the account through a temporary file moved into place, readable and writable by the user only.</summary>
    public void Save(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FILE);
        var tmp = path + ".tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileForm { server = server, name = name, token = token });
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    public static void Delete(string dataDir)
    {
        var path = Path.Combine(dataDir, FILE);
        if (File.Exists(path)) File.Delete(path);
    }
}
