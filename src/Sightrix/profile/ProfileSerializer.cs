using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sightrix;

/// <summary>The profile's text: compact UTF-8 JSON without byte-order mark, keys in field order.</summary>
public static class ProfileSerializer
{
    /// <summary>A profile is a few hundred kilobytes at most; anything larger is not one of ours.</summary>
    public const int MAX_BYTES = 16 * 1024 * 1024;
    /// <summary>The deepest real nesting is five (profile, list, custom task, list, result).</summary>
    public const int MAX_DEPTH = 16;
    /// <summary>The keys of layout 7, from <c>crosshairDistance</c> to <c>fullAutoHitSound</c>; the fields after them came later.</summary>
    public const int LAYOUT_7_KEYS = 78;

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        // Names and descriptions stay readable text; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    public static byte[] Serialize(Profile p)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(8192);
        SerializeInto(p, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the profile's text into a buffer the caller keeps (cleared first): nothing is allocated once it has grown.</summary>
    public static void SerializeInto(Profile p, System.Buffers.ArrayBufferWriter<byte> buffer, Utf8JsonWriter? reuse = null)
    {
        buffer.ResetWrittenCount();
        if (reuse is null)
        {
            using var w = new Utf8JsonWriter(buffer, writerOptions);
            ProfileFormat.PropertiesCodec.Write(w, p);
            return;
        }
        reuse.Reset(buffer);
        ProfileFormat.PropertiesCodec.Write(reuse, p);
        reuse.Flush();
    }

    /// <summary>A writer with the profile's options, for <see cref="SerializeInto"/>.</summary>
    public static Utf8JsonWriter NewWriter(System.Buffers.ArrayBufferWriter<byte> buffer) => new(buffer, writerOptions);

    public static string SerializeToString(Profile p) => Encoding.UTF8.GetString(Serialize(p));

    /// <summary>
    /// Reads a profile. Null when the text holds no record (empty, only white space, or the literal null).
    /// Throws <see cref="SaveFormatException"/> when the text is not a profile.
    /// </summary>
    public static Profile? Parse(ReadOnlySpan<byte> utf8) => Parse(utf8, out _);

    /// <summary>
    /// Reads a profile and says how whole it was: whether it is a profile at all (a usable version, at least
    /// half of a profile's keys; a save file that is not gives way to the backup), and what needed repair (a
    /// refused value, a dropped element, a key its version has missing, a value out of range). Every value
    /// that can be used is read either way.
    /// </summary>
    public static Profile? Parse(ReadOnlySpan<byte> utf8, out ProfileReadReport report)
    {
        report = new ProfileReadReport();
        if (utf8.Length > MAX_BYTES) throw new SaveFormatException($"the file is larger than {MAX_BYTES} bytes");
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (IsBlank(utf8)) return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = MAX_DEPTH, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e) { throw new SaveFormatException(e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return null;
            if (root.ValueKind != JsonValueKind.Object) throw new SaveFormatException($"the file holds a {root.ValueKind}, not a profile");
            // The version decides which upgrades run: read as 0, a bad one would reset coins and missions.
            int v = 0;
            if (!root.TryGetProperty("fileVersion", out var version)) report.notAProfile = "it has no fileVersion";
            else if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out v) || v < 0)
                report.notAProfile = $"its fileVersion {Shorten(version.GetRawText())} is not a layout version";
            Profile p;
            // Text that is not valid UTF-8 inside a string shows only when the string is read.
            JsonValues.refusedCount = 0;
            JsonValues.firstRefused = null;
            int known, knownOfLayout7;
            try { p = ProfileFormat.PropertiesCodec.Read(root, out known, LAYOUT_7_KEYS, out knownOfLayout7)!; }
            catch (InvalidOperationException e) { throw new SaveFormatException(e.Message); }
            int all = ProfileFormat.PropertiesCodec.Fields.Count;
            if (known * 2 < all) report.notAProfile ??= $"it holds {known} of a profile's {all} keys";
            report.refused = JsonValues.refusedCount;
            report.firstRefused = JsonValues.firstRefused;
            // Layout 7's keys are in every save since; older layouts had fewer fields, and the keys added after
            // it (desk sensitivity, on-screen buttons, turn speed, instant restart) are optional: a save without
            // them is whole, and they keep their defaults.
            report.missingKeys = v >= 7 ? LAYOUT_7_KEYS - knownOfLayout7 : 0;
            if (report.refused > 0)
                Sightrix.Engine.Log.Warn($"profile: {report.refused} unusable values (first {report.firstRefused}) kept their defaults");
            if (report.missingKeys > 0) Sightrix.Engine.Log.Warn($"profile: {report.missingKeys} keys missing; they kept their defaults");
            ProfileRepair.MakeUsable(p);
            return p;
        }
    }

    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";

    public static Profile? Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    private static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var b in s) if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }
}

/// <summary>How whole a profile file was when it was read.</summary>
public sealed class ProfileReadReport
{
    /// <summary>Values of the wrong kind or range, and list elements dropped.</summary>
    public int refused;
    public string? firstRefused;
    /// <summary>Keys a file of its layout version always has that were not there.</summary>
    public int missingKeys;

    /// <summary>Why the text is not a save file of the profile (an unusable version, few of its keys), or null.</summary>
    public string? notAProfile;

    /// <summary>Whether values were refused or keys missing: the file is not as the game wrote it.</summary>
    public bool NeededRepair => refused > 0 || missingKeys > 0;
}

public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }
}
