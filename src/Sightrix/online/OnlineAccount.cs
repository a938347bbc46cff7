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
    /// <summary>
    /// Accounts on other servers the player switched away from, so switching back signs in again: the token is
    /// never shown, so a switch must not be the end of it.
    /// </summary>
    public List<OnlineAccount> kept = new();

    public const int MAX_KEPT = 8;
    /// <summary>An account file is a few hundred bytes; anything much larger is not one.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024;

    public bool SignedIn => server.Length > 0 && token.Length > 0;

    /// <summary>The token as it may be shown: its first characters only.</summary>
    public string MaskedToken => token.Length <= 4 ? "…" : token[..4] + "…";

    private sealed class FileForm
    {
        public string? server { get; set; }
        public string? name { get; set; }
        public string? token { get; set; }
        [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
        public List<FileForm>? kept { get; set; }
    }

    /// <summary>
    /// The account to store when the player changes to another server: the one kept for that server (signed in
    /// again) or none yet, with this one kept aside when it was signed in.
    /// </summary>
    public OnlineAccount SwitchedTo(string url)
    {
        if (url == server) return this;
        var back = kept.FirstOrDefault(k => k.server == url);
        var next = new OnlineAccount { server = url, name = back?.name ?? "", token = back?.token ?? "" };
        next.Keep(this, kept);
        return next;
    }

    /// <summary>This account (newly registered or signed in) as stored in place of <paramref name="before"/>, keeping what it kept.</summary>
    public OnlineAccount Replacing(OnlineAccount? before)
    {
        if (before is not null) Keep(before, before.kept);
        return this;
    }

    private void Keep(OnlineAccount previous, List<OnlineAccount> previousKept)
    {
        var list = new List<OnlineAccount>();
        if (previous.SignedIn && previous.server != server) list.Add(new OnlineAccount { server = previous.server, name = previous.name, token = previous.token });
        foreach (var k in previousKept)
            if (k.server != server && list.All(x => x.server != k.server)) list.Add(k);
        kept = list.Take(MAX_KEPT).ToList();
    }


    /// <summary>The stored account, or null when there is none; a damaged file is one log line and no account.</summary>
    public static OnlineAccount? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FILE);
        if (SafeFiles.Kind(path) == SaveFileKind.Missing) return null;
        try
        {
            var f = JsonSerializer.Deserialize<FileForm>(SafeFiles.ReadAll(path, MAX_FILE_BYTES));
            if (f?.server is null || OnlineClient.CheckServer(f.server) is not null) throw new JsonException("no usable server address");
            var token = f.token ?? "";
            if (token.Length > 0 && !OnlineClient.IsToken(token)) throw new JsonException("no usable token");
            var account = new OnlineAccount { server = f.server, name = f.name ?? "", token = token };
            // A kept account that is not whole is left out; the signed-in one still loads.
            foreach (var k in f.kept ?? [])
                if (k?.server is { } ks && OnlineClient.CheckServer(ks) is null && ks != f.server && k.token is { } kt && OnlineClient.IsToken(kt)
                    && account.kept.Count < MAX_KEPT && account.kept.All(x => x.server != ks))
                    account.kept.Add(new OnlineAccount { server = ks, name = k.name ?? "", token = kt });
            return account;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"online: {FILE} cannot be read ({e.GetType().Name}); playing offline");
            return null;
        }
    }

    /// <summary>Writes the account through a fresh temporary file moved into place, readable and writable by the user only from its making.</summary>
    public void Save(string dataDir)
    {
        SafeFiles.EnsureFolder(dataDir, dataDir);
        var path = Path.Combine(dataDir, FILE);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileForm
        {
            server = server, name = name, token = token,
            kept = kept.Count == 0 ? null : kept.Select(k => new FileForm { server = k.server, name = k.name, token = k.token }).ToList(),
        });
        SafeFiles.WriteReplacing(path, bytes, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public static void Delete(string dataDir)
    {
        var path = Path.Combine(dataDir, FILE);
        if (File.Exists(path)) File.Delete(path);
    }
}
