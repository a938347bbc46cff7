using System.Numerics;
using System.Text.Json;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// One saved field of a record: its key, how it is written and how it is taken from a parsed value.
/// A value of the wrong kind or out of range is refused (the field keeps its default) rather than failing
/// the whole file, so one bad field never costs the player a profile.
/// </summary>
public sealed class JsonField<T>
{
    public readonly string name;
    public readonly Action<Utf8JsonWriter, T> write;
    /// <summary>False when the value was refused.</summary>
    public readonly Func<JsonElement, T, bool> read;

    public JsonField(string name, Action<Utf8JsonWriter, T> write, Func<JsonElement, T, bool> read)
    {
        this.name = name;
        this.write = write;
        this.read = read;
    }
}

/// <summary>The saved fields of one record type, in key order, with a writer and a lenient reader.</summary>
public sealed class RecordCodec<T> where T : class, new()
{
    private readonly JsonField<T>[] fields;
    private readonly Dictionary<string, JsonField<T>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> order = new(StringComparer.Ordinal);

    /// <summary><see cref="Write"/> as one delegate made once: a method group would make a new one on every save.</summary>
    public readonly Action<Utf8JsonWriter, T> Writer;

    public RecordCodec(params JsonField<T>[] fields)
    {
        Writer = Write;
        this.fields = fields;
        foreach (var f in fields)
        {
            order.Add(f.name, byName.Count);
            byName.Add(f.name, f);
        }
    }

    public IReadOnlyList<JsonField<T>> Fields => fields;

    public void Write(Utf8JsonWriter w, T value)
    {
        w.WriteStartObject();
        foreach (var f in fields)
        {
            w.WritePropertyName(f.name);
            f.write(w, value);
        }
        w.WriteEndObject();
    }

    /// <summary>A new record with the constructor's defaults, then every known key found; null when not an object.</summary>
    public T? Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var r = new T();
        foreach (var p in e.EnumerateObject())
        {
            if (!byName.TryGetValue(p.Name, out var f)) continue;
            if (!f.read(p.Value, r)) JsonValues.Refused(typeof(T).Name, p.Name);
        }
        return r;
    }

    /// <summary>
    /// As <see cref="Read(JsonElement)"/>, also counting the different known keys the object holds, and among
    /// them those of the first <paramref name="leading"/> fields (a layout's keys before later additions).
    /// </summary>
    public T? Read(JsonElement e, out int knownKeys, int leading, out int knownLeading)
    {
        knownKeys = 0;
        knownLeading = 0;
        if (e.ValueKind != JsonValueKind.Object) return null;
        var r = new T();
        HashSet<string>? seen = null;
        foreach (var p in e.EnumerateObject())
        {
            if (!byName.TryGetValue(p.Name, out var f)) continue;
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (seen.Add(f.name))
            {
                knownKeys++;
                if (order[f.name] < leading) knownLeading++;
            }
            if (!f.read(p.Value, r)) JsonValues.Refused(typeof(T).Name, p.Name);
        }
        return r;
    }
}

/// <summary>Encoders and strict decoders of the save file's value kinds.</summary>
public static class JsonValues
{
    // Values refused while reading one file; the reader reports them in one line.
    [ThreadStatic] internal static int refusedCount;
    [ThreadStatic] internal static string? firstRefused;

    internal static void Refused(string record, string key)
    {
        refusedCount++;
        firstRefused ??= record + "." + key;
    }

    // Made once: a method group passed as a delegate would be a new delegate on every save.
    public static readonly Action<Utf8JsonWriter, float> FloatWriter = Float;
    public static readonly Action<Utf8JsonWriter, Vector2> Vec2Writer = Vec2;

    public static void Float(Utf8JsonWriter w, float v) => w.WriteNumberValue(float.IsFinite(v) ? v : 0f);

    public static bool TryFloat(JsonElement e, out float v)
    {
        v = 0f;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d)) return false;
        float f = (float)d;
        // Parse through double and narrow once: the shortest text of a float reads back to the same bits.
        if (!float.IsFinite(f)) return false;
        if (e.TryGetSingle(out var s) && float.IsFinite(s)) f = s;
        v = f;
        return true;
    }

    public static bool TryInt(JsonElement e, out int v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    }

    public static bool TryLong(JsonElement e, out long v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out v);
    }

    public static bool TryBool(JsonElement e, out bool v)
    {
        v = e.ValueKind == JsonValueKind.True;
        return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    public static bool TryString(JsonElement e, out string v)
    {
        v = "";
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.String) return false;
        v = e.GetString() ?? "";
        return true;
    }

    public static bool TryEnum<TE>(JsonElement e, out TE v) where TE : struct, Enum
    {
        v = default;
        if (!TryInt(e, out var i)) return false;
        var candidate = (TE)(object)i;
        if (!Enum.IsDefined(candidate)) return false;
        v = candidate;
        return true;
    }

    public static void Vec2(Utf8JsonWriter w, Vector2 v)
    {
        w.WriteStartObject();
        w.WritePropertyName("x"); Float(w, v.X);
        w.WritePropertyName("y"); Float(w, v.Y);
        w.WriteEndObject();
    }

    public static void Vec3(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartObject();
        w.WritePropertyName("x"); Float(w, v.X);
        w.WritePropertyName("y"); Float(w, v.Y);
        w.WritePropertyName("z"); Float(w, v.Z);
        w.WriteEndObject();
    }

    public static void Col(Utf8JsonWriter w, Color c)
    {
        w.WriteStartObject();
        w.WritePropertyName("r"); Float(w, c.R);
        w.WritePropertyName("g"); Float(w, c.G);
        w.WritePropertyName("b"); Float(w, c.B);
        w.WritePropertyName("a"); Float(w, c.A);
        w.WriteEndObject();
    }

    /// <summary>An object of float components; missing components stay 0, a bad one refuses the whole value.</summary>
    private static bool TryComponents(JsonElement e, Span<float> into, ReadOnlySpan<string> keys)
    {
        if (e.ValueKind != JsonValueKind.Object) return false;
        foreach (var p in e.EnumerateObject())
        {
            int k = keys.IndexOf(p.Name);
            if (k < 0) continue;
            if (!TryFloat(p.Value, out into[k])) return false;
        }
        return true;
    }

    private static readonly string[] XY = { "x", "y" }, XYZ = { "x", "y", "z" }, RGBA = { "r", "g", "b", "a" };

    public static bool TryVec2(JsonElement e, out Vector2 v)
    {
        Span<float> c = stackalloc float[2];
        v = default;
        if (!TryComponents(e, c, XY)) return false;
        v = new Vector2(c[0], c[1]);
        return true;
    }

    public static bool TryVec3(JsonElement e, out Vector3 v)
    {
        Span<float> c = stackalloc float[3];
        v = default;
        if (!TryComponents(e, c, XYZ)) return false;
        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    public static bool TryColor(JsonElement e, out Color v)
    {
        Span<float> c = stackalloc float[4];
        v = default;
        if (!TryComponents(e, c, RGBA)) return false;
        v = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    public static void Array<TV>(Utf8JsonWriter w, IReadOnlyList<TV>? items, Action<Utf8JsonWriter, TV> each)
    {
        w.WriteStartArray();
        // An index loop: a foreach over the interface would box an enumerator per list on every save.
        if (items is not null) for (int i = 0; i < items.Count; i++) each(w, items[i]);
        w.WriteEndArray();
    }

    public delegate bool TryRead<TV>(JsonElement e, out TV v);

    /// <summary>An array whose elements all decode; elements that do not are dropped (null is accepted as "absent").</summary>
    public static bool TryList<TV>(JsonElement e, TryRead<TV> each, out List<TV> list)
    {
        list = new List<TV>();
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return false;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Null && each(x, out var v)) list.Add(v);
            else Refused("list", "element");
        }
        return true;
    }

    public static TryRead<TR> Record<TR>(RecordCodec<TR> codec) where TR : class, new() =>
        (JsonElement e, out TR v) => (v = codec.Read(e)!) is not null;
}
