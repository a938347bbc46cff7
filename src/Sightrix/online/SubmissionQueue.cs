using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Replays waiting to reach the server, kept in "online-queue/" in the data folder so that quitting or a crash
/// loses none: each is its replay file and a small state file beside it, written through a temporary file.
/// Delivery retries with growing delays; once the server has given its verdict the entry leaves the queue and
/// the verdict is kept in "online-results.jsonl".
/// </summary>
public sealed class SubmissionQueue(string dataDir, TimeProvider time)
{
    public const string FOLDER = "online-queue", RESULTS = "online-results.jsonl", REPLAY_EXTENSION = ".sxr";
    public static readonly TimeSpan FIRST_RETRY = TimeSpan.FromSeconds(5), LONGEST_RETRY = TimeSpan.FromHours(1);
    private static readonly TimeSpan VERDICT_POLL = TimeSpan.FromSeconds(1);
    /// <summary>A state file is a few hundred bytes; the verdicts file grows by a line per run handed in.</summary>
    private const int MAX_ENTRY_BYTES = 64 * 1024, MAX_RESULTS_BYTES = 64 * 1024 * 1024;

    public string Folder => Path.Combine(dataDir, FOLDER);

    /// <summary>Whether the game still holds the data folder; once it does not, the queue writes nothing more there.</summary>
    public Func<bool>? holdsFolder { get; init; }

    private void CheckHeld()
    {
        if (holdsFolder is { } holds && !holds()) throw new IOException($"the data folder {dataDir} was removed or replaced while the game ran");
    }

    public sealed class Entry
    {
        public string id { get; set; } = "";
        public string runToken { get; set; } = "";
        public string task { get; set; } = "";
        public string server { get; set; } = "";
        public int attempts { get; set; }
        public long nextAt { get; set; }
        public string? submission { get; set; }
        public string? lastError { get; set; }
    }

    public sealed class Outcome
    {
        public string id { get; set; } = "";
        public string task { get; set; } = "";
        public string status { get; set; } = "";
        public string? reason { get; set; }
        public string? submission { get; set; }
        public double? score { get; set; }
        /// <summary>The server's code for the verdict (null from servers before codes, and for the queue's own refusals).</summary>
        public string? code { get; set; }
        /// <summary>Where the replay parted from the server's re-simulation, as a divergence kind's name; null when it did not.</summary>
        public string? divergence { get; set; }
        /// <summary>For a refusal of another simulation version: the server's and the run's.</summary>
        public string? serverSimulationVersion { get; set; }
        public string? runSimulationVersion { get; set; }

        public OnlineClient.Facts? Facts() => divergence is null && serverSimulationVersion is null && runSimulationVersion is null
            ? null : new OnlineClient.Facts(divergence, serverSimulationVersion, runSimulationVersion);
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Puts a finished run's replay in the queue; its id.</summary>
    public string Enqueue(string server, string runToken, string task, byte[] replay)
    {
        CheckHeld();
        SafeFiles.EnsureFolder(dataDir, Folder);
        string id = $"{Now:D13}-{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4))}";
        WriteAtomic(Path.Combine(Folder, id + REPLAY_EXTENSION), replay);
        Save(new Entry { id = id, runToken = runToken, task = task, server = server, nextAt = Now });
        return id;
    }

    private void Save(Entry e)
    {
        CheckHeld();
        WriteAtomic(Path.Combine(Folder, e.id + ".json"), JsonSerializer.SerializeToUtf8Bytes(e));
    }

    private static void WriteAtomic(string path, byte[] bytes) => SafeFiles.WriteReplacing(path, bytes, UnixFileMode.UserRead | UnixFileMode.UserWrite);

    /// <summary>An entry that can be handed in: every field the server needs is there and of its form.</summary>
    private static bool Whole(Entry? e, string name) =>
        e is not null && e.id == name && e.runToken is { } rt && OnlineClient.IsToken(rt)
        && !string.IsNullOrEmpty(e.task) && e.server is { } s && OnlineClient.CheckServer(s) is null && e.attempts >= 0;

    /// <summary>Every entry still waiting, oldest first; an unreadable state file is one log line and is left alone.</summary>
    public List<Entry> Pending()
    {
        var list = new List<Entry>();
        // Only the queue's own regular files: a link, FIFO or folder among them is never opened.
        foreach (var f in SafeFiles.PlainFiles(Folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var e = JsonSerializer.Deserialize<Entry>(SafeFiles.ReadAll(f, MAX_ENTRY_BYTES));
                if (Whole(e, Path.GetFileNameWithoutExtension(f)) && SafeFiles.IsPlainFile(ReplayPath(e!))) list.Add(e!);
                else Log.Warn($"online: queue entry {Path.GetFileName(f)} is not whole; it is left alone");
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { Log.Warn($"online: queue entry {Path.GetFileName(f)} cannot be read"); }
        }
        return list;
    }

    private string ReplayPath(Entry e) => Path.Combine(Folder, e.id + REPLAY_EXTENSION);

    /// <summary>The verdict of an entry that has left the queue, or null.</summary>
    public Outcome? OutcomeOf(string id)
    {
        var path = Path.Combine(dataDir, RESULTS);
        if (SafeFiles.Kind(path) == SaveFileKind.Missing) return null;
        string text;
        try { text = SafeFiles.ReadAllText(path, MAX_RESULTS_BYTES); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"online: {RESULTS} cannot be read: {ex.Message}");
            return null;
        }
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            try { if (JsonSerializer.Deserialize<Outcome>(line) is { } o && o.id == id) return o; }
            catch (JsonException) { }
        }
        return null;
    }

    private void Finish(Entry e, string status, string? reason, double? score, string? code = null, OnlineClient.Facts? facts = null)
    {
        var o = new Outcome
        {
            id = e.id, task = e.task, status = status, reason = reason, submission = e.submission, score = score, code = code,
            divergence = facts?.Divergence, serverSimulationVersion = facts?.ServerSimulationVersion, runSimulationVersion = facts?.RunSimulationVersion,
        };
        CheckHeld();
        SafeFiles.AppendText(Path.Combine(dataDir, RESULTS), JsonSerializer.Serialize(o) + "\n");
        SafeFiles.DeletePlainFile(ReplayPath(e));
        SafeFiles.DeletePlainFile(Path.Combine(Folder, e.id + ".json"));
    }

    private void Retry(Entry e, string error)
    {
        e.attempts++;
        var wait = TimeSpan.FromTicks(Math.Min(LONGEST_RETRY.Ticks, FIRST_RETRY.Ticks << Math.Min(20, e.attempts - 1)));
        e.nextAt = Now + (long)wait.TotalMilliseconds;
        e.lastError = error;
        Save(e);
    }

    /// <summary>
    /// One pass over the entries that are due: hands in replays not yet handed in, asks for the verdicts of
    /// those that are. Entries for another server than the account's wait for it. Returns how many remain.
    /// </summary>
    public async Task<int> DeliverAsync(OnlineClient client, OnlineAccount account, CancellationToken ct = default)
    {
        var pending = Pending();
        foreach (var e in pending)
        {
            if (ct.IsCancellationRequested) break;
            if (e.nextAt > Now || e.server != account.server) continue;
            if (e.submission is null)
            {
                var sent = await client.SubmitAsync(account.token, e.runToken, SafeFiles.ReadAll(ReplayPath(e), Replay.MAX_BYTES), ct);
                if (sent.Ok) { e.submission = sent.Value; e.nextAt = Now; Save(e); }
                else if (sent.Failure!.Transient) { Retry(e, sent.Failure.Message); continue; }
                else { Finish(e, "refused", sent.Failure.Message, null, sent.Failure.Code, sent.Failure.Facts); continue; }
            }
            var verdict = await client.VerdictAsync(account.token, e.submission!, ct);
            if (!verdict.Ok)
            {
                if (verdict.Failure!.Transient) Retry(e, verdict.Failure.Message);
                else Finish(e, "refused", verdict.Failure.Message, null, verdict.Failure.Code, verdict.Failure.Facts);
                continue;
            }
            // Held for review is as far as the game follows a run: a moderator decides the rest.
            if (verdict.Value!.Status is "accepted" or "held" or "refused") Finish(e, verdict.Value.Status, verdict.Value.Reason, verdict.Value.Score, verdict.Value.Code, verdict.Value.Facts);
            else { e.nextAt = Now + (long)VERDICT_POLL.TotalMilliseconds; Save(e); }
        }
        return Pending().Count;
    }
}
