using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sightrix;

/// <summary>
/// What a replay must agree with to play the same: the simulation's code and the content that decides a run.
/// <para>
/// <see cref="CODE"/> is raised by hand whenever a change alters what a run does frame by frame (the camera and look,
/// targets, tasks and spawns, colliders and hit tests, scoring, the scripted player, the engine's math). The committed
/// golden replays catch a change that forgets to: they must play back to their stored results under the version they
/// name (re-record them with <c>./run.sh goldens</c> after raising it). Menus, drawing, sounds and the server are not
/// part of it, so a build that changes only those plays every replay of the last one.
/// </para>
/// <para>
/// The content part is a digest of the files the run reads its tuned values from, with the texts only menus show
/// (names, descriptions, notes, rank borders) left out and the JSON written in one canonical form, so a spelling fix in
/// a description or a file's indentation changes nothing.
/// </para>
/// </summary>
public static class SimulationVersion
{
    /// <summary>The simulation's own version: raise it with every change to what a run does.</summary>
    public const int CODE = 2;

    /// <summary>The content files that decide a run (the task template family files "task_templates_*.json" too).</summary>
    public static readonly string[] CONTENT_FILES =
    [
        GameContent.TASKS_FILE, GameContent.SHOOTERS_FILE, GameContent.WEAPONS_FILE, TaskTemplates.FILE,
    ];

    /// <summary>Keys whose values only menus and the result screen show; the digest leaves them out.</summary>
    public static readonly string[] SHOWN_ONLY_KEYS =
    [
        "notes", "description", "descriptionJapanese", "inGameName", "video", "borderScore",
    ];

    private static readonly Dictionary<string, string> digests = new(StringComparer.Ordinal);

    /// <summary>
    /// The simulation version of this game with the content it plays with (the content folder the launcher set, else
    /// the shipped one): the code version, a dot, and the content digest's 8 digits, e.g. "1.40392817" (digits only, so
    /// it reads alike in every language the game speaks).
    /// </summary>
    public static string Current => Of(GamePaths.instance?.contentDir ?? GameContent.DefaultDir);

    /// <summary>The simulation version of this code with the content of <paramref name="contentDir"/>.</summary>
    public static string Of(string contentDir) => CODE.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + ContentDigest(contentDir);

    /// <summary>The code part of a version (1 of "1.40392817"), or null when the text is not a version.</summary>
    public static int? CodeOf(string version)
    {
        int dot = version.IndexOf('.');
        return dot > 0 && int.TryParse(version.AsSpan(0, dot), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int code) ? code : null;
    }

    /// <summary>8 decimal digits of SHA-256 over the run-deciding content of a folder (file names, then canonical JSON).</summary>
    public static string ContentDigest(string contentDir)
    {
        string full = Path.GetFullPath(contentDir);
        lock (digests)
        {
            if (digests.TryGetValue(full, out var d)) return d;
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var name in RunFiles(full))
            {
                var nameBytes = Encoding.UTF8.GetBytes(DigestName(name));
                sha.AppendData(BitConverter.GetBytes(nameBytes.Length));
                sha.AppendData(nameBytes);
                var canonical = Canonical(File.ReadAllBytes(Path.Combine(full, name)));
                sha.AppendData(BitConverter.GetBytes((long)canonical.Length));
                sha.AppendData(canonical);
            }
            uint head = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(sha.GetHashAndReset());
            d = (head % 100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
            digests[full] = d;
            return d;
        }
    }

    /// <summary>A file as the digest names it: the shooter models under their first name, so versions stay.</summary>
    private static string DigestName(string file) => file == GameContent.SHOOTERS_FILE ? "games.json" : file;

    /// <summary>The run-deciding files present in a content folder, by name, in ordinal order.</summary>
    private static List<string> RunFiles(string dir)
    {
        var names = new List<string>();
        if (!Directory.Exists(dir)) return names;
        foreach (var n in CONTENT_FILES)
            if (File.Exists(Path.Combine(dir, n))) names.Add(n);
        foreach (var f in Directory.GetFiles(dir, "task_templates_*.json")) names.Add(Path.GetFileName(f));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// The file's JSON without the shown-only keys, unindented, numbers and strings as written. A file that is not
    /// JSON is taken byte for byte (the game refuses it on loading anyway, and its version must still differ).
    /// </summary>
    internal static byte[] Canonical(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return bytes; }
        using (doc)
        {
            using var stream = new MemoryStream(bytes.Length);
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = true }))
                Write(w, doc.RootElement);
            return stream.ToArray();
        }
    }

    private static void Write(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    if (Array.IndexOf(SHOWN_ONLY_KEYS, p.Name) >= 0) continue;
                    w.WritePropertyName(p.Name);
                    Write(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Write(w, item);
                w.WriteEndArray();
                break;
            default:
                // Numbers and strings keep their written form: "1.0" and "1" read alike, but a changed spelling of a
                // value is rare and a spurious new version is the safe side.
                w.WriteRawValue(e.GetRawText(), skipInputValidation: true);
                break;
        }
    }
}
