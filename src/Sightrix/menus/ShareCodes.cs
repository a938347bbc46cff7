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
    private const string NOT_A_CODE = "this is not a Sightrix share code (they start with SXT or SXP)";
    private const string NOT_A_CODE_JA = "Sightrixの共有コードではありません（SXTかSXPで始まります）";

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
            ?? throw new ShareCodeException($"{Options.Shown(task.taskName)} is built on a drill this game does not have, so it cannot be shared",
                $"{Options.Shown(task.taskName)}は元のドリルがないため共有できません");
        if (task.varFloat.Length != table.FloatNum || task.varVector.Length != table.VectorNum)
            throw new ShareCodeException($"{Options.Shown(task.taskName)} was made with other sliders than its drill has now, so it cannot be shared",
                $"{Options.Shown(task.taskName)}は今のスライダーと合わないため共有できません");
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
        if (code.Length == 0) throw new ShareCodeException("the share code is empty", "共有コードが空です");
        if (code.Length > MAX_CODE) throw new ShareCodeException("the share code is longer than any code the game makes", "共有コードが長すぎます");
        int dash = code.IndexOf('-');
        if (code.Length < 4 || !code.StartsWith("SX", StringComparison.Ordinal) || (code[2] != TASK && code[2] != PLAYLIST) || dash < 4)
            throw new ShareCodeException(NOT_A_CODE, NOT_A_CODE_JA);
        char kind = code[2];
        var digits = code.AsSpan(3, dash - 3);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            throw new ShareCodeException(NOT_A_CODE, NOT_A_CODE_JA);
        if (version != VERSION)
            throw new ShareCodeException(version > VERSION
                ? $"the share code is of version {version}, made by a newer Sightrix; this game reads version {VERSION}"
                : $"the share code is of version {version}, which this game does not read (it reads version {VERSION})",
                $"共有コードのバージョン{version}は読み込めません（このゲームはバージョン{VERSION}）");
        var bytes = FromBase64Url(code.AsSpan(dash + 1))
            ?? throw new ShareCodeException("the share code has letters no code has (part of it may be missing or changed)", "共有コードに使えない文字があります（一部が欠けているか変わっています）");
        if (bytes.Length <= CHECK_BYTES) throw new ShareCodeException("the share code is cut short", "共有コードが途中で切れています");
        var body = bytes.AsSpan(0, bytes.Length - CHECK_BYTES);
        if (!Check(Head(kind, version), body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - CHECK_BYTES)))
            throw new ShareCodeException("the share code is damaged or cut short (its check does not match)", "共有コードが壊れているか途中で切れています");
        try
        {
            var r = new ByteReader(body);
            var item = kind == TASK ? new SharedItem(ReadTask(ref r), null, new List<CustomTask>()) : ReadPlaylist(ref r);
            if (!r.AtEnd) throw new ShareCodeException("the share code holds more than a code of its kind does", "共有コードの内容を読み取れません");
            return item;
        }
        catch (FormatException)
        {
            throw new ShareCodeException("the share code's contents cannot be read", "共有コードの内容を読み取れません");
        }
    }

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
                throw new ShareCodeException($"a share code is plain ASCII, and this one has {Options.Shown(c.ToString())} (U+{(int)c:X4}) at letter {i + 1}",
                    $"共有コードは半角英数字だけです（{i + 1}文字目に {Options.Shown(c.ToString())} があります）");
            b.Append(c);
        }
        return b.ToString();
    }

    private static SharedItem ReadPlaylist(ref ByteReader r)
    {
        var playlist = new Playlist { name = Name(r.String(1024), PlaylistEditorUI.DEFAULT_NAME) };
        uint carriedCount = r.VarUInt();
        if (carriedCount > MAX_PLAYLIST_TASKS) throw new ShareCodeException("the share code's playlist carries more custom tasks than a playlist can", "プレイリストのカスタムタスクが多すぎます");
        var carried = new List<CustomTask>();
        for (int i = 0; i < carriedCount; i++) carried.Add(ReadTask(ref r));
        uint count = r.VarUInt();
        if (count > MAX_PLAYLIST_TASKS) throw new ShareCodeException($"the share code's playlist has more than {MAX_PLAYLIST_TASKS} tasks", $"プレイリストのタスクが{MAX_PLAYLIST_TASKS}個を超えています");
        var order = new List<int>();
        for (int i = 0; i < count; i++)
        {
            uint tag = r.VarUInt();
            if (tag == 0)
            {
                string name = r.String(256);
                if (TaskCatalogue.instance?.GetTask(name) is null)
                    throw new ShareCodeException($"the playlist names a drill this game does not have: {Options.Shown(name)}", $"プレイリストにこのゲームにないドリルがあります：{Options.Shown(name)}");
                playlist.list.Add(new Playlist.PlaylistElement { taskName = name });
                order.Add(-1);
            }
            else
            {
                if (tag > carriedCount) throw new ShareCodeException("the share code's playlist names a custom task it does not carry", "プレイリストに含まれていないカスタムタスクがあります");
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
            throw new ShareCodeException($"the code's custom task is built on {Options.Shown(baseTask)}, a drill this game does not have", $"カスタムタスクの元のドリル {Options.Shown(baseTask)} はこのゲームにありません");
        uint nf = r.VarUInt();
        if (nf > MAX_VALUES || nf != table.FloatNum)
            throw new ShareCodeException($"the code gives {nf} single values for {data!.shownName}, whose editor has {table.FloatNum}", $"{data!.shownName}の値の数が合いません（コード{nf}、エディター{table.FloatNum}）");
        var floats = new float[nf];
        for (int i = 0; i < nf; i++)
        {
            floats[i] = r.Float();
            InRange(floats[i], table.FloatRange[i], table.FloatDesc[i]);
        }
        uint nv = r.VarUInt();
        if (nv > MAX_VALUES || nv != table.VectorNum)
            throw new ShareCodeException($"the code gives {nv} ranges for {data!.shownName}, whose editor has {table.VectorNum}", $"{data!.shownName}の範囲の数が合いません（コード{nv}、エディター{table.VectorNum}）");
        var vectors = new Vector2[nv];
        for (int i = 0; i < nv; i++)
        {
            vectors[i] = r.Vector2();
            var range = table.VectorRange![i];
            string desc = table.VectorDesc![i];
            InRange(vectors[i].X, range, desc);
            InRange(vectors[i].Y, range, desc);
            if (vectors[i].X > vectors[i].Y)
                throw new ShareCodeException($"the code's range for {Options.Shown(desc)} has its low end above its high end", $"{JapaneseTexts.Parameter(desc)}の範囲の下限が上限を超えています");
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
        throw new ShareCodeException($"the code's {Options.Shown(desc)} is {shown}, outside its slider ({from} to {to})",
            $"{JapaneseTexts.Parameter(desc)}の値 {shown} がスライダーの範囲（{from}〜{to}）の外です");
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
