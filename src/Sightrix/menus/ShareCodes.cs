using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>A share code that cannot be imported, with the one line that says why.</summary>
public sealed class ShareCodeException : Exception
{
    /// <summary>The same line for a Japanese screen.</summary>
    public readonly string Japanese;

    public ShareCodeException(string message, string japanese) : base(message) => Japanese = japanese;

    /// <summary>The key's text in both languages, given the same values.</summary>
    public static ShareCodeException Of(string key, params object?[] args) => new(Texts.FormatIn(false, key, args), Texts.FormatIn(true, key, args));
}

/// <summary>
/// Custom tasks and playlists as short texts a player pastes into a chat: "SXT1-" (a custom task) or "SXP1-" (a
/// playlist), then URL-safe base64 of the values and a 4-byte check of everything before it. The values are the
/// stored floats bit for bit, so the drill keeps its digest (<see cref="Replay.TaskKeyOf"/>) and is the same board
/// on every machine. A playlist carries the custom tasks it names: their identifiers mean nothing in another
/// profile. Reading refuses anything the game's own editors could not have made.
/// </summary>
public static class ShareCodes
{
    public const int VERSION = 1;
    public const char TASK = 'T', PLAYLIST = 'P';
    /// <summary>Longer than any code the game makes (a playlist of 100 tasks); longer texts are not read.</summary>
    public const int MAX_CODE = 12000;
    /// <summary>Names are cut to this many characters on import (the editors allow 32).</summary>
    public const int MAX_NAME = 64;
    public const int MAX_PLAYLIST_TASKS = 100;
    private const int CHECK_BYTES = 4;
    private const int MAX_VALUES = 64;
    private const string NOT_A_CODE = "share_codes.not_a_code";

    public static string Of(CustomTask task) => Pack(TASK, w => WriteTask(w, task));

    /// <summary>The playlist with every custom task it names that the profile still holds.</summary>
    public static string Of(Playlist playlist, Profile profile)
    {
        var carried = new List<CustomTask>();
        var elements = new List<(string? name, int carriedIndex)>();
        foreach (var e in playlist.list)
        {
            if (e.taskName == CustomTask.TASK_NAME)
            {
                var t = profile.GetCustomTask(e.customTaskId);
                if (t is null) continue; // a missing entry is skipped when played; it is left out of the code too
                int i = carried.IndexOf(t);
                if (i < 0) { i = carried.Count; carried.Add(t); }
                elements.Add((null, i));
            }
            else elements.Add((e.taskName, -1));
        }
        return Pack(PLAYLIST, w =>
        {
            w.String(playlist.name);
            w.VarUInt((uint)carried.Count);
            foreach (var t in carried) WriteTask(w, t);
            w.VarUInt((uint)elements.Count);
            foreach (var (name, index) in elements)
            {
                // 0 and a catalogue name, or 1 + the index of a carried custom task.
                w.VarUInt(name is null ? (uint)index + 1 : 0);
                if (name is not null) w.String(name);
            }
        });
    }

    /// <summary>
    /// The stored values read through their sliders, so the code holds the drill as it plays. A task whose base drill
    /// is gone, or whose values do not fit its editor (stored by a build with other sliders), cannot be shared: no
    /// game could import its code.
    /// </summary>
    private static void WriteTask(ByteWriter w, CustomTask task)
    {
        var table = TableOf(task.baseTask)
            ?? throw ShareCodeException.Of("share_codes.base_drill_missing", Options.Shown(task.taskName));
        if (task.varFloat.Length != table.FloatNum || task.varVector.Length != table.VectorNum)
            throw ShareCodeException.Of("share_codes.other_sliders", Options.Shown(task.taskName));
        w.String(task.baseTask);
        w.String(task.taskName);
        w.VarUInt((uint)task.varFloat.Length);
        for (int i = 0; i < task.varFloat.Length; i++) w.Float(CustomTaskValues.ReadFloat(table, task.varFloat, i, task.varFloat[i]));
        w.VarUInt((uint)task.varVector.Length);
        for (int i = 0; i < task.varVector.Length; i++) w.Vector2(CustomTaskValues.ReadVector(table, task.varVector, i, task.varVector[i]));
    }

    private static string Pack(char kind, Action<ByteWriter> body)
    {
        string head = Head(kind, VERSION);
        var w = new ByteWriter();
        body(w);
        var check = Check(head, w.Written);
        w.Bytes(check);
        return head + Base64Url(w.Written);
    }

    private static string Head(char kind, int version) => "SX" + kind + version.ToString(CultureInfo.InvariantCulture) + "-";

    private static byte[] Check(string head, ReadOnlySpan<byte> body)
    {
        var all = new byte[head.Length + body.Length];
        Encoding.ASCII.GetBytes(head, all);
        body.CopyTo(all.AsSpan(head.Length));
        return SHA256.HashData(all).AsSpan(0, CHECK_BYTES).ToArray();
    }

    /// <summary>What a code holds, read and checked against this game's catalogue and sliders.</summary>
    public static SharedItem Read(string? text)
    {
        string code = Tidy(text);
        if (code.Length == 0) throw ShareCodeException.Of("share_codes.share_code_is_empty");
        if (code.Length > MAX_CODE) throw ShareCodeException.Of("share_codes.share_code_is_longer_than_any");
        int dash = code.IndexOf('-');
        if (code.Length < 4 || !code.StartsWith("SX", StringComparison.Ordinal) || (code[2] != TASK && code[2] != PLAYLIST) || dash < 4)
            throw ShareCodeException.Of(NOT_A_CODE);
        char kind = code[2];
        var digits = code.AsSpan(3, dash - 3);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            throw ShareCodeException.Of(NOT_A_CODE);
        if (version != VERSION)
            throw ShareCodeException.Of(version > VERSION ? "share_codes.newer_version" : "share_codes.other_version", version, VERSION);
        var bytes = FromBase64Url(code.AsSpan(dash + 1))
            ?? throw ShareCodeException.Of("share_codes.share_code_has_letters_no_code");
        if (bytes.Length <= CHECK_BYTES) throw ShareCodeException.Of("share_codes.share_code_is_cut_short");
        var body = bytes.AsSpan(0, bytes.Length - CHECK_BYTES);
        if (!Check(Head(kind, version), body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - CHECK_BYTES)))
            throw ShareCodeException.Of("share_codes.share_code_is_damaged_or_cut");
        try
        {
            var r = new ByteReader(body);
            var item = kind == TASK ? new SharedItem(ReadTask(ref r), null, new List<CustomTask>()) : ReadPlaylist(ref r);
            if (!r.AtEnd) throw ShareCodeException.Of("share_codes.share_code_holds_more_than_code");
            return item;
        }
        catch (FormatException)
        {
            throw ShareCodeException.Of("share_codes.share_code_s_contents_cannot_be");
        }
    }

    /// <summary>
    /// What names a shared playlist: a digest of its code's body (the values, without the check letters), so the
    /// same playlist published twice is one entry. A custom task is named by its board's key instead.
    /// </summary>
    public static string PlaylistDigest(string code)
    {
        string tidy = Tidy(code);
        int dash = tidy.IndexOf('-');
        var bytes = dash < 0 ? null : FromBase64Url(tidy.AsSpan(dash + 1));
        if (bytes is null || bytes.Length <= CHECK_BYTES) throw ShareCodeException.Of("share_codes.share_code_s_contents_cannot_be");
        return "playlist-" + Convert.ToHexString(SHA256.HashData(bytes.AsSpan(0, bytes.Length - CHECK_BYTES)), 0, 8).ToLowerInvariant();
    }

    /// <summary>The code without the whitespace a chat adds.</summary>
    public static string Tidied(string? code) => Tidy(code);

    /// <summary>Whitespace a chat adds (line breaks, spaces) goes; any other letter outside ASCII is refused.</summary>
    private static string Tidy(string? text)
    {
        if (text is null) return "";
        var b = new StringBuilder(Math.Min(text.Length, MAX_CODE + 1));
        for (int i = 0; i < text.Length && b.Length <= MAX_CODE; i++)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c)) continue;
            if (c > 0x7E || c < 0x21)
                throw ShareCodeException.Of("share_codes.not_ascii", Options.Shown(c.ToString()), (int)c, i + 1);
            b.Append(c);
        }
        return b.ToString();
    }

    private static SharedItem ReadPlaylist(ref ByteReader r)
    {
        var playlist = new Playlist { name = Name(r.String(1024), PlaylistEditorUI.DEFAULT_NAME) };
        uint carriedCount = r.VarUInt();
        if (carriedCount > MAX_PLAYLIST_TASKS) throw ShareCodeException.Of("share_codes.share_code_s_playlist_carries_more");
        var carried = new List<CustomTask>();
        for (int i = 0; i < carriedCount; i++) carried.Add(ReadTask(ref r));
        uint count = r.VarUInt();
        if (count > MAX_PLAYLIST_TASKS) throw ShareCodeException.Of("share_codes.too_many_tasks", MAX_PLAYLIST_TASKS);
        var order = new List<int>();
        for (int i = 0; i < count; i++)
        {
            uint tag = r.VarUInt();
            if (tag == 0)
            {
                string name = r.String(256);
                if (TaskCatalogue.instance?.GetTask(name) is null)
                    throw ShareCodeException.Of("share_codes.playlist_drill_missing", Options.Shown(name));
                playlist.list.Add(new Playlist.PlaylistElement { taskName = name });
                order.Add(-1);
            }
            else
            {
                if (tag > carriedCount) throw ShareCodeException.Of("share_codes.share_code_s_playlist_names_custom");
                playlist.list.Add(new Playlist.PlaylistElement { taskName = CustomTask.TASK_NAME });
                order.Add((int)tag - 1);
            }
        }
        return new SharedItem(null, playlist, carried, order);
    }

    private static CustomTask ReadTask(ref ByteReader r)
    {
        string baseTask = r.String(256);
        string taskName = Name(r.String(1024), CustomParameterPanelName.DEFAULT_NAME);
        var data = TaskCatalogue.instance?.GetTask(baseTask);
        var table = data?.taskTemplate?.GetComponent<Drill>()?.GetDrillParameters();
        if (table is null)
            throw ShareCodeException.Of("share_codes.custom_drill_missing", Options.Shown(baseTask));
        uint nf = r.VarUInt();
        if (nf > MAX_VALUES || nf != table.FloatNum)
            throw ShareCodeException.Of("share_codes.value_count", nf, data!.shownName, table.FloatNum);
        var floats = new float[nf];
        for (int i = 0; i < nf; i++)
        {
            floats[i] = r.Float();
            InRange(floats[i], table.FloatRange[i], table.FloatDesc[i]);
        }
        uint nv = r.VarUInt();
        if (nv > MAX_VALUES || nv != table.VectorNum)
            throw ShareCodeException.Of("share_codes.range_count", nv, data!.shownName, table.VectorNum);
        var vectors = new Vector2[nv];
        for (int i = 0; i < nv; i++)
        {
            vectors[i] = r.Vector2();
            var range = table.VectorRange![i];
            string desc = table.VectorDesc![i];
            InRange(vectors[i].X, range, desc);
            InRange(vectors[i].Y, range, desc);
            if (vectors[i].X > vectors[i].Y)
                throw ShareCodeException.Of("share_codes.range_reversed", Options.Shown(desc), JapaneseTexts.Parameter(desc));
        }
        return new CustomTask { baseTask = baseTask, taskName = taskName, varFloat = floats, varVector = vectors };
    }

    /// <summary>A value its slider could not have made is refused, not moved: moved, it would be another drill.</summary>
    private static void InRange(float v, Vector2 range, string desc)
    {
        float lo = MathF.Min(range.X, range.Y), hi = MathF.Max(range.X, range.Y);
        if (float.IsFinite(v) && v >= lo && v <= hi) return;
        string shown = float.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "not a number";
        string from = lo.ToString(CultureInfo.InvariantCulture), to = hi.ToString(CultureInfo.InvariantCulture);
        throw ShareCodeException.Of("share_codes.outside_slider", Options.Shown(desc), JapaneseTexts.Parameter(desc), shown, from, to);

    }

    /// <summary>A name as the editors would keep it: one line, no control letters, not empty, not too long.</summary>
    private static string Name(string raw, string fallback)
    {
        var b = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029 or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0xFFFD) continue;
            if (b.Length + rune.Utf16SequenceLength > MAX_NAME) break;
            b.Append(rune.ToString());
        }
        var name = b.ToString().Trim();
        return name.Length == 0 ? fallback : name;
    }

    private static DrillParameters? TableOf(string baseTask) =>
        TaskCatalogue.instance?.GetTask(baseTask)?.taskTemplate?.GetComponent<Drill>()?.GetDrillParameters();

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(ReadOnlySpan<char> text)
    {
        var s = new StringBuilder(text.Length + 3);
        foreach (char c in text)
        {
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9')) s.Append(c);
            else if (c == '-') s.Append('+');
            else if (c == '_') s.Append('/');
            else return null;
        }
        if (s.Length % 4 == 1) return null;
        while (s.Length % 4 != 0) s.Append('=');
        try { return Convert.FromBase64String(s.ToString()); }
        catch (FormatException) { return null; }
    }
}
