using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Sightrix;

/// <summary>A shared drill as the server lists it. Its code is outside input: it is read like any pasted code before use.</summary>
public sealed record SharedEntry(string Digest, string Kind, string Name, string? BaseTask, string? BaseTitle, string? TaskKey, int Drills,
    string Author, long Players, long Plays, string Code, string Page, DateTimeOffset PublishedAt)
{
    public bool IsPlaylist => Kind == SharedDrillCode.PLAYLIST;
}

public sealed partial class OnlineClient
{
    public const int MAX_SHARED_LIST = 50;

    /// <summary>A published drill: the entry as the server keeps it, and whether this publishing made it (else it was shared before).</summary>
    public sealed record Published(SharedEntry Entry, bool Fresh);

    /// <summary>Publishes a share code; the entry as the server keeps it (the same one when it was published before).</summary>
    public async Task<Answer<Published>> PublishAsync(string token, string code, TimeSpan? within = null, CancellationToken ct = default)
    {
        var body = new StringContent(JsonSerializer.Serialize(new { code }), Encoding.UTF8, "application/json");
        var (status, json, failure) = await Send(Request(HttpMethod.Post, "api/shared", token, body), within, ct);
        if (failure is not null) return new Answer<Published>(null, failure);
        if (status is not (HttpStatusCode.Created or HttpStatusCode.OK)) return new Answer<Published>(null, Refusal(status, json) with { Transient = false });
        return EntryOf(json) is { } e ? Answer<Published>.Of(new Published(e, status == HttpStatusCode.Created))
            : Answer<Published>.Fail("the server's answer is not a shared drill", false);
    }

    /// <summary>The shared drills, "popular" (most players in the period, "week" or "all") or "new".</summary>
    public async Task<Answer<List<SharedEntry>>> SharedAsync(string sort, string period, TimeSpan? within = null, CancellationToken ct = default)
    {
        string path = $"api/shared?sort={Uri.EscapeDataString(sort)}&period={Uri.EscapeDataString(period)}&limit={MAX_SHARED_LIST}";
        var (status, json, failure) = await Send(Request(HttpMethod.Get, path, null), within, ct);
        if (failure is not null) return new Answer<List<SharedEntry>>(null, failure);
        if (status != HttpStatusCode.OK) return new Answer<List<SharedEntry>>(null, Refusal(status, json));
        if (json is not { } o || !o.TryGetProperty("drills", out var list) || list.ValueKind != JsonValueKind.Array)
            return Answer<List<SharedEntry>>.Fail("the server's list of shared drills is malformed", false);
        var entries = new List<SharedEntry>();
        foreach (var item in list.EnumerateArray())
        {
            if (entries.Count >= MAX_SHARED_LIST) break;
            // One malformed entry is left out; the others still show.
            if (EntryOf(item) is { } e) entries.Add(e);
        }
        return Answer<List<SharedEntry>>.Of(entries);
    }

    private static long? Whole(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0 ? n : null;

    /// <summary>Every field checked for its type and size; null for anything else.</summary>
    public static SharedEntry? EntryOf(JsonElement? element)
    {
        if (element is not { ValueKind: JsonValueKind.Object } o) return null;
        var digest = Text(o, "digest", 64);
        var kind = Text(o, "kind", 16);
        var name = Text(o, "name", ShareCodes.MAX_NAME * 2);
        var author = Text(o, "author", 40);
        var code = Text(o, "code", ShareCodes.MAX_CODE);
        var page = Text(o, "page", 200);
        var baseTask = Text(o, "baseTask", 100);
        var baseTitle = Text(o, "baseTitle", 100);
        var taskKey = Text(o, "taskKey", 100);
        long? players = Whole(o, "players"), plays = Whole(o, "plays"), drills = Whole(o, "drills");
        DateTimeOffset published = default;
        bool dated = Text(o, "publishedAt", 40) is { } at && DateTimeOffset.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out published);
        if (digest is null || digest.Length == 0 || !digest.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return null;
        if (kind is not (SharedDrillCode.TASK or SharedDrillCode.PLAYLIST) || name is null || author is null || code is null || page is null) return null;
        if (players is null || plays is null || drills is null || drills > ShareCodes.MAX_PLAYLIST_TASKS || !dated) return null;
        return new SharedEntry(digest, kind, name, baseTask, baseTitle, taskKey, (int)drills, author, players.Value, plays.Value, code, page, published);
    }
}
