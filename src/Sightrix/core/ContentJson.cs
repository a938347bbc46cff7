/*
 * Builds the one set of System.Text.Json options for content files, lenient about comments and
 * trailing commas but strict about unknown keys. GameContent copies it into its own file options,
 * so a change here reaches those reads too. The nested converters read vectors and colours through
 * ReadComponents, which returns the numbers in a fixed order, and leave writing to JsonValues.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Reading options of the content files: public fields, enumerations by name, vectors and colours as objects.</summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions options = Make();

    private static JsonSerializerOptions Make()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // A misspelt key in a content file is a mistake to report, not a value to drop quietly.
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            MaxDepth = 16,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2Json());
        o.Converters.Add(new Vector3Json());
        o.Converters.Add(new ColorJson());
        return o;
    }

    /// <summary>
    /// The order of keys fixes the order of the result, whatever the order in the file: with "xyz",
    /// {"z": 2, "x": 1} gives 1, 0, 2. A component left out stays 0, and one given twice keeps its
    /// last value.
    /// </summary>
    private static float[] ReadComponents(ref Utf8JsonReader r, string keys)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("expected an object of components");
        var v = new float[keys.Length];
        // Ends with the reader on the closing brace, where a converter has to leave it.
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            string name = r.GetString() ?? "";
            r.Read();
            int k = name.Length == 1 ? keys.IndexOf(name[0]) : -1;
            // The unmapped-member setting does not reach inside a custom converter, so unknown
            // keys are refused here; "X" or an empty name counts as unknown too.
            if (k < 0) throw new JsonException($"unknown component {name}");
            v[k] = r.GetSingle();
        }
        return v;
    }

    private sealed class Vector2Json : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var c = ReadComponents(ref r, "xy"); return new Vector2(c[0], c[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => JsonValues.Vec2(w, v);
    }

    private sealed class Vector3Json : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var c = ReadComponents(ref r, "xyz"); return new Vector3(c[0], c[1], c[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => JsonValues.Vec3(w, v);
    }

    private sealed class ColorJson : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var c = ReadComponents(ref r, "rgba"); return new Color(c[0], c[1], c[2], c[3]); }
        public override void Write(Utf8JsonWriter w, Color v, JsonSerializerOptions o) => JsonValues.Col(w, v);
    }
}
