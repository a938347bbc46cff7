/*
 * Turns JSON entries into template objects by reflection: an entry's behaviour name selects a
 * Drill type, and each property under "fields" is converted to the type of the public field with
 * the same name. Load is the way in; it walks the files in order and hands each entry to Build,
 * which fills the new behaviour through SetField and Convert. The instance gathers the finished
 * task templates and, beside them, the target templates their fields refer to. An exception
 * anywhere ends the whole load, so a caller gets a complete set or none.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Builds each task template from the task templates file: an object carrying the task behaviour, with the
/// tuned values of the file written into its public fields. Fields naming a template ("target",
/// "wallTemplate", ...) hold a template key.
/// </summary>
public sealed class TaskTemplates
{
    public const string FILE = "task_templates.json";

    private readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled on demand by Target and kept apart from the task templates, so a target key cannot
    /// clash with a task key.
    /// </summary>
    private readonly Dictionary<string, GameObject> targets = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, GameObject> All => templates;

    public TaskTemplates() { }

    /// <summary>The main file, then the family files ("task_templates_*.json") in name order.</summary>
    public static IEnumerable<string> Files(string contentDir)
    {
        yield return Path.Combine(contentDir, FILE);
        // The pattern needs the underscore after "templates", so the main file is not returned
        // twice. Ordinal sorting keeps the order independent of the file system and the culture.
        foreach (var f in Directory.GetFiles(contentDir, "task_templates_*.json").OrderBy(f => f, StringComparer.Ordinal)) yield return f;
    }

    public GameObject? Get(string key) => templates.TryGetValue(key, out var t) ? t : null;

    public static TaskTemplates Load(string contentDir)
    {
        var result = new TaskTemplates();
        foreach (var path in Files(contentDir))
        {
            using var doc = JsonDocument.Parse(SafeFiles.ReadAll(path, GameContent.MAX_FILE_BYTES), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var entry in doc.RootElement.GetProperty("templates").EnumerateObject())
            {
                // Catches a repeat within one file as well as across files; the path reported is
                // that of the later definition.
                if (result.templates.ContainsKey(entry.Name))
                    throw new ContentException(path, $"{entry.Name}: the task template is defined twice");
                result.templates[entry.Name] = result.Build(entry.Name, entry.Value, path);
            }
        }
        return result;
    }

    private GameObject Build(string key, JsonElement spec, string path)
    {
        string behaviour = spec.GetProperty("behaviour").GetString() ?? "";
        var type = typeof(Drill).Assembly.GetType("Sightrix." + behaviour);
        if (type is null || !typeof(Drill).IsAssignableFrom(type))
            throw new ContentException(path, $"{key}: \"{behaviour}\" is not a task behaviour");
        var root = GameObject.CreateTemplate(key);
        var mode = (Drill)root.AddComponent(type);
        // "fields" is optional: without it the behaviour keeps the values its own code gives it.
        if (spec.TryGetProperty("fields", out var fields))
            foreach (var f in fields.EnumerateObject()) SetField(mode, f.Name, f.Value, key, path);
        return root;
    }

    private void SetField(Drill mode, string name, JsonElement value, string key, string path)
    {
        // The name is case-sensitive, and inherited public fields are found too, but properties
        // are not.
        var field = mode.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new ContentException(path, $"{key}: {mode.GetType().Name} has no field {name}");
        try
        {
            field.SetValue(mode, Convert(field.FieldType, value, key, path));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Adds the file, template and field to errors from the JSON getters, such as text
            // where a number belongs, 1.5 for an int field, or a vector without "y".
            throw new ContentException(path, $"{key}.{name}: {e.Message}");
        }
    }

    private object? Convert(Type t, JsonElement v, string key, string path)
    {
        // Types are matched exactly, so an enum field ends at the throw below.
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(string)) return v.GetString();
        if (t == typeof(Vector2)) return new Vector2(v.GetProperty("x").GetSingle(), v.GetProperty("y").GetSingle());
        if (t == typeof(Vector3)) return new Vector3(v.GetProperty("x").GetSingle(), v.GetProperty("y").GetSingle(), v.GetProperty("z").GetSingle());
        if (t == typeof(Vector2Int)) return new Vector2Int(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32());
        if (t == typeof(GameObject)) return Target(v.GetString() ?? "", key, path);
        throw new ContentException(path, $"{key}: fields of type {t.Name} cannot be set from the file");
    }

    private GameObject Target(string targetKey, string key, string path)
    {
        // Tasks naming the same key share one template object, so a change to it shows in all of
        // them.
        if (!targets.TryGetValue(targetKey, out var t))
        {
            t = TargetTemplates.Create(targetKey) ?? throw new ContentException(path, $"{key}: unknown template \"{targetKey}\"");
            targets[targetKey] = t;
        }
        return t;
    }
}
