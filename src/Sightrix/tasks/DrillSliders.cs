using System.Numerics;
using System.Reflection;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// How a slider's value becomes its field's value ("applied as"), cutting toward zero where it takes whole steps:
/// as is, whole, tenths, whole tenths, whole percent, whole halves. The way back to slider units (for the editor's
/// initial values) follows from it.
/// </summary>
public enum Applies { AsIs, Whole, Tenths, WholeTenths, WholePercent, WholeHalves }

/// <summary>
/// The custom-task editor's sliders of one drill, declared once beside its fields: per slider the field it sets,
/// its label key, its range and how its value applies. Single values come first, then low/high ranges, each in the
/// order declared: the order a custom task stores its values in, so it never changes. The editor's table, a custom
/// task's values and the share codes are all read through these.
/// </summary>
public sealed class DrillSliders
{
    /// <summary>One slider: the drill's field it sets, its label key, its range in slider units and how its value applies.</summary>
    public sealed record Row(FieldInfo Field, string Label, Vector2 Range, Applies Applies);

    /// <summary>A drill without sliders.</summary>
    public static readonly DrillSliders None = new(typeof(Drill));

    private readonly Type drill;
    private readonly List<Row> values = new(), ranges = new();

    public DrillSliders(Type drill) => this.drill = drill;

    /// <summary>The single-value sliders, then the range sliders, in stored order.</summary>
    public IReadOnlyList<Row> Values => values;
    public IReadOnlyList<Row> Ranges => ranges;

    /// <summary>A single value: its field (a float or whole number), label key, range and how it applies.</summary>
    public DrillSliders Value(string field, string label, float low, float high, Applies applies = Applies.AsIs) =>
        Value(field, label, new Vector2(low, high), applies);

    public DrillSliders Value(string field, string label, Vector2 range, Applies applies = Applies.AsIs)
    {
        if (ranges.Count > 0) throw new InvalidOperationException($"{drill.Name}.{field}: single values are declared before ranges");
        values.Add(new Row(FieldOf(field, typeof(float), typeof(int)), label, range, applies));
        return this;
    }

    /// <summary>A low/high range: its field (a pair of floats or of whole numbers), label key, range of both ends and how it applies.</summary>
    public DrillSliders Range(string field, string label, float low, float high, Applies applies = Applies.AsIs)
    {
        if (applies is not (Applies.AsIs or Applies.Whole or Applies.Tenths))
            throw new ArgumentOutOfRangeException(nameof(applies), applies, $"{drill.Name}.{field}: a range applies as is, whole or in tenths");
        ranges.Add(new Row(FieldOf(field, typeof(Vector2), typeof(Vector2Int)), label, new Vector2(low, high), applies));
        return this;
    }

    // The sliders many drills share, each with its one label and range.
    public DrillSliders FieldWidth(string field) => Value(field, "Spawn Field Width", 1, 28, Applies.Whole);
    public DrillSliders TargetDistance(string field) => Value(field, "Target Distance", 2, 14, Applies.Whole);
    public DrillSliders TargetSizes(string field) => Range(field, "Target Size", 1, 20, Applies.Tenths);
    public DrillSliders HeadshotMultiplier(string field) => Value(field, "Headshot Multiplier", BotSettings.HEADSHOT_RANGE, Applies.Whole);

    /// <summary>How a moving bot jumps and crouches: the fields <c>jumpPower</c>, <c>jumpRate</c>, <c>crouchRate</c> and <c>crouchSize</c>.</summary>
    public DrillSliders JumpsAndCrouches() => Value("jumpPower", "Jump Power", 1, 10, Applies.Whole)
        .Value("jumpRate", "Jump Rate", 0, 100, Applies.WholePercent)
        .Value("crouchRate", "Crouch Rate", 0, 100, Applies.WholePercent)
        .Value("crouchSize", "Crouched Height", 0, 10, Applies.WholeTenths);

    /// <summary>
    /// Where strafing targets stand and how they move: the ranges <c>distanceRange</c>, <c>sizeRange</c>,
    /// <c>heightRange</c>, <c>turnTimeRange</c> and <c>speedRange</c>.
    /// </summary>
    public DrillSliders StrafingTargets() => Range("distanceRange", "Target Distance", 2, 14)
        .TargetSizes("sizeRange")
        .Range("heightRange", "Target Height", 2, 10)
        .Range("turnTimeRange", "Turn Time", 1, 10)
        .Range("speedRange", "Target Speed", 1, 10);

    private FieldInfo FieldOf(string name, Type a, Type b)
    {
        var f = drill.GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{drill.Name} has no field {name}");
        if (f.FieldType != a && f.FieldType != b) throw new ArgumentException($"{drill.Name}.{name} is a {f.FieldType.Name}, not a {a.Name} or {b.Name}");
        return f;
    }

    /// <summary>The editor's table of the drill: each slider's range and label, and the drill's values in slider units.</summary>
    public DrillParameters Table(Drill mode)
    {
        var floatDefault = new float[values.Count];
        for (int i = 0; i < values.Count; i++) floatDefault[i] = ToSlider(values[i].Applies, GetValue(values[i].Field, mode));
        if (ranges.Count == 0) return new DrillParameters(RangesOf(values), LabelsOf(values), floatDefault);
        var vectorDefault = new Vector2[ranges.Count];
        for (int i = 0; i < ranges.Count; i++) vectorDefault[i] = ToSlider(ranges[i].Applies, GetRange(ranges[i].Field, mode));
        return new DrillParameters(values.Count, RangesOf(values), LabelsOf(values), ranges.Count, RangesOf(ranges), LabelsOf(ranges), floatDefault, vectorDefault);
    }

    private static Vector2[] RangesOf(List<Row> rows) => rows.ConvertAll(r => r.Range).ToArray();
    private static string[] LabelsOf(List<Row> rows) => rows.ConvertAll(r => r.Label).ToArray();

    /// <summary>
    /// Sets every field from the custom task's stored values, each taken through its slider's range (the drill's own
    /// value where none was stored), in the declared order.
    /// </summary>
    public void Apply(Drill mode)
    {
        for (int i = 0; i < values.Count; i++)
        {
            var row = values[i];
            float v = Apply(row.Applies, mode.CustomFloat(i, ToSlider(row.Applies, GetValue(row.Field, mode))));
            row.Field.SetValue(mode, row.Field.FieldType == typeof(int) ? (object)(int)v : v);
        }
        for (int i = 0; i < ranges.Count; i++)
        {
            var row = ranges[i];
            var v = Apply(row.Applies, mode.CustomVector(i, ToSlider(row.Applies, GetRange(row.Field, mode))));
            row.Field.SetValue(mode, row.Field.FieldType == typeof(Vector2Int) ? (object)new Vector2Int((int)v.X, (int)v.Y) : v);
        }
    }

    private static float GetValue(FieldInfo f, Drill mode) => f.GetValue(mode) is int whole ? whole : (float)f.GetValue(mode)!;
    private static Vector2 GetRange(FieldInfo f, Drill mode) => f.GetValue(mode) is Vector2Int whole ? (Vector2)whole : (Vector2)f.GetValue(mode)!;

    public static float Apply(Applies how, float v) => how switch
    {
        Applies.Whole => Applied.Whole(v),
        Applies.Tenths => Applied.Tenths(v),
        Applies.WholeTenths => Applied.WholeTenths(v),
        Applies.WholePercent => Applied.WholePercent(v),
        Applies.WholeHalves => Applied.WholeHalves(v),
        _ => v,
    };

    public static float ToSlider(Applies how, float f) => how switch
    {
        Applies.Tenths or Applies.WholeTenths => Applied.FromTenths(f),
        Applies.WholePercent => Applied.FromPercent(f),
        Applies.WholeHalves => Applied.FromHalves(f),
        _ => f,
    };

    public static Vector2 Apply(Applies how, Vector2 v) => how switch
    {
        Applies.Whole => Applied.Whole(v),
        Applies.Tenths => Applied.Tenths(v),
        _ => v,
    };

    public static Vector2 ToSlider(Applies how, Vector2 f) => how == Applies.Tenths ? Applied.FromTenths(f) : f;
}
