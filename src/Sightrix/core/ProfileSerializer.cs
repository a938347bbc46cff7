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

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        // Names and descriptions stay readable text; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    public static byte[] Serialize(Properties p)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(8192);
        using (var w = new Utf8JsonWriter(buffer, writerOptions)) ProfileFormat.PropertiesCodec.Write(w, p);
        return buffer.WrittenSpan.ToArray();
    }

    public static string SerializeToString(Properties p) => Encoding.UTF8.GetString(Serialize(p));

    /// <summary>
    /// Reads a profile. Null when the text holds no record (empty, only white space, or the literal null).
    /// Throws <see cref="SaveFormatException"/> when the text is not a profile.
    /// </summary>
    public static Properties? Parse(ReadOnlySpan<byte> utf8)
    {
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
            Properties p;
            // Text that is not valid UTF-8 inside a string shows only when the string is read.
            JsonValues.refusedCount = 0;
            JsonValues.firstRefused = null;
            try { p = ProfileFormat.PropertiesCodec.Read(root)!; }
            catch (InvalidOperationException e) { throw new SaveFormatException(e.Message); }
            if (JsonValues.refusedCount > 0)
                Sightrix.Engine.Log.Warn($"profile: {JsonValues.refusedCount} unusable values (first {JsonValues.firstRefused}) kept their defaults");
            ProfileRepair.MakeUsable(p);
            return p;
        }
    }

    public static Properties? Parse(string text) => Parse(Encoding.UTF8.GetBytes(text));

    private static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var b in s) if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }
}

public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }
}
