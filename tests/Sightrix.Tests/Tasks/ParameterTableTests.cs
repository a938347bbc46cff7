using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Tasks;

/// <summary>
/// Every drill's sliders are declared once; these checks hold each declaration to the format the editor, stored
/// custom tasks and share codes read it in, without restating the values.
/// </summary>
public class ParameterTableTests
{
    private static IReadOnlyDictionary<string, GameObject> Templates => GameContent.LoadCached(GameContent.DefaultDir).taskTemplates.All;

    public static TheoryData<string> Drills()
    {
        var d = new TheoryData<string>();
        foreach (var key in Templates.Keys.Order(StringComparer.Ordinal)) d.Add(key);
        return d;
    }

    private static Drill Template(string key) => Templates[key].GetComponent<Drill>()!;

    [Theory]
    [MemberData(nameof(Drills))]
    public void Each_drill_declares_sliders_the_editor_and_stored_tasks_can_read(string key)
    {
        var mode = Template(key);
        var sliders = mode.Sliders;
        Assert.NotSame(DrillSliders.None, sliders);
        var rows = sliders.Values.Concat(sliders.Ranges).ToList();
        Assert.NotEmpty(rows);
        // One slider per field and per label: two sliders on one field would store two values for it.
        Assert.Equal(rows.Count, rows.Select(r => r.Field.Name).Distinct().Count());
        Assert.Equal(rows.Count, rows.Select(r => r.Label).Distinct().Count());
        foreach (var r in rows)
        {
            string where = $"{key}.{r.Field.Name}";
            Assert.True(r.Field.DeclaringType!.IsAssignableFrom(mode.GetType()), where);
            Assert.False(string.IsNullOrWhiteSpace(r.Label), where);
            Assert.True(r.Range.X < r.Range.Y, $"{where}: range {r.Range}");
            Assert.True(float.IsFinite(r.Range.X) && float.IsFinite(r.Range.Y), where);
            // A whole-number field takes whole steps.
            if (r.Field.FieldType == typeof(int) || r.Field.FieldType == typeof(Vector2Int)) Assert.True(r.Applies == Applies.Whole, $"{where} is whole but applies {r.Applies}");
        }
        foreach (var r in sliders.Ranges) Assert.Contains(r.Applies, new[] { Applies.AsIs, Applies.Whole, Applies.Tenths });
    }

    [Theory]
    [MemberData(nameof(Drills))]
    public void The_editors_table_is_the_declarations_in_order_with_the_drills_tuned_values_in_slider_units(string key)
    {
        var mode = Template(key);
        var sliders = mode.Sliders;
        var p = mode.GetDrillParameters();
        Assert.Equal(sliders.Values.Select(r => r.Label), p.FloatDesc);
        Assert.Equal(sliders.Values.Select(r => r.Range), p.FloatRange);
        Assert.Equal((sliders.Values.Count, sliders.Values.Count), (p.FloatNum, p.FloatDefault.Length));
        Assert.Equal(sliders.Ranges.Count, p.VectorNum);
        if (sliders.Ranges.Count == 0)
        {
            // No ranges: the vector arrays stay absent, as stored tasks of such drills have always been read.
            Assert.Null(p.VectorDesc);
            Assert.Null(p.VectorRange);
            Assert.Null(p.VectorDefault);
        }
        else
        {
            Assert.Equal(sliders.Ranges.Select(r => r.Label), p.VectorDesc);
            Assert.Equal(sliders.Ranges.Select(r => r.Range), p.VectorRange);
            Assert.Equal(sliders.Ranges.Count, p.VectorDefault!.Length);
        }
        // The tuned value shown on each slider, applied back, is the tuned value: the editor opens on the drill as shipped.
        for (int i = 0; i < sliders.Values.Count; i++)
        {
            var r = sliders.Values[i];
            float tuned = Convert.ToSingle(r.Field.GetValue(mode));
            Assert.True(DrillSliders.Apply(r.Applies, p.FloatDefault[i]) == tuned, $"{key}.{r.Field.Name}: {p.FloatDefault[i]} on the slider applies as {DrillSliders.Apply(r.Applies, p.FloatDefault[i])}, tuned {tuned}");
        }
    }

    [Fact]
    public void A_declaration_that_does_not_fit_its_drill_is_refused_where_it_is_made()
    {
        Assert.Throws<ArgumentException>(() => new DrillSliders(typeof(GridShot)).Value("nowhere", "Nowhere", 1, 2));
        // A field of another kind than the slider's.
        Assert.Throws<ArgumentException>(() => new DrillSliders(typeof(GridShot)).Range(nameof(GridShot.width), "Width", 1, 2));
        Assert.Throws<ArgumentException>(() => new DrillSliders(typeof(AimBotz)).Value(nameof(AimBotz.distanceRange), "Depth", 1, 2));
        // Stored order is single values first: a value after a range would shift every stored range.
        Assert.Throws<InvalidOperationException>(() => new DrillSliders(typeof(AimBotz)).Range(nameof(AimBotz.distanceRange), "Depth", 1, 14).Value(nameof(AimBotz.width), "Width", 1, 28));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DrillSliders(typeof(AimBotz)).Range(nameof(AimBotz.distanceRange), "Depth", 1, 14, Applies.WholePercent));
    }

    /// <summary>Each way a slider applies, both ways, as the editor and a stored custom task use it.</summary>
    [Theory]
    [InlineData(Applies.AsIs, 7.25f, 7.25f, 7.25f)]
    [InlineData(Applies.Whole, 7.75f, 7f, 7f)]
    [InlineData(Applies.Whole, -0.5f, 0f, 0f)]
    [InlineData(Applies.Tenths, 7.5f, 0.75f, 7.5f)]
    [InlineData(Applies.WholeTenths, 7.5f, 0.7f, 7f)]
    [InlineData(Applies.WholePercent, 42.9f, 0.42f, 42f)]
    [InlineData(Applies.WholeHalves, 7f, 3f, 6f)]
    public void A_slider_value_applies_and_shows_again(Applies how, float slider, float field, float shownAgain)
    {
        float applied = DrillSliders.Apply(how, slider);
        Assert.Equal(field, applied, 5);
        // A whole step is cut toward zero, and a cut never leaves a negative zero in a field.
        if (how == Applies.Whole) Assert.False(float.IsNegative(applied), $"{slider} applied as {applied}");
        Assert.Equal(shownAgain, DrillSliders.ToSlider(how, applied), 4);
    }
}
