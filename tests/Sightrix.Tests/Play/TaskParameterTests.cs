/*
 * Checks that a custom task's slider values end up in the public fields of the drill that is
 * played, and that defaults, accuracy formulas and the accuracy display agree with them. Custom
 * builds and starts a PlayRun; the tests then read the live drill from run.Gc.drill and compare it
 * with expected values or with the template's drill. Fields are looked up by name through
 * reflection, so renaming a drill field shows up here as a failing test, not as a compile error.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Play;

public class TaskParameterTests
{
    /// <summary>A started run of a custom task with these slider values.</summary>
    public static PlayRun Custom(string task, float[] values, params Vector2[] ranges)
    {
        // The name baseTask gets is also the one PlayRun is given, and the same object goes both
        // into the profile's list and to the run as its selection.
        var custom = new CustomTask { baseTask = task, taskName = "custom " + task, varFloat = values, varVector = ranges };
        var run = new PlayRun(task, p => p.customTasks.Add(custom), custom);
        run.StartTask();
        return run;
    }

    /// <summary>
    /// GetField finds public fields only. An unknown or private name gives null, and the call on it
    /// then throws.
    /// </summary>
    private static object? Field(Drill mode, string name) => mode.GetType().GetField(name)!.GetValue(mode);

    /// <summary>
    /// The last array is a flat list of name and value pairs. The type of each literal matters: 7
    /// expects an int field and 5f a float one. The sliders hold raw units, so a size slider at 7.9
    /// is expected as 0.79 and a botHeight slider at -15 as -1.5.
    /// </summary>
    public static TheoryData<string, float[], Vector2[], object[]> SliderCases => new()
    {
        // whole: cut toward zero into int fields
        { "gridshot", new[] { 7.9f, 3.2f, 10.99f, 2.5f }, Array.Empty<Vector2>(), new object[] { "width", 7, "height", 3, "distance", 10, "count", 2 } },
        // whole into a float field, tenths, and a range applied as is
        { "sixshot", new[] { 5.5f, 9.9f, 7.9f, 3.7f }, new[] { new Vector2(2.5f, 4.5f) },
            new object[] { "width", 5f, "distance", 9f, "size", 0.79f, "targetCount", 3f, "heightRange", new Vector2(2.5f, 4.5f) } },
        // negative tenths, and a whole range cut in both ends
        { "aimbotzplus", new[] { -15f, 4.9f }, new[] { new Vector2(6.7f, 12.2f) },
            new object[] { "botHeight", -1.5f, "count", 4, "distanceRange", new Vector2Int(6, 12) } },
        { "aimbotz", new[] { 12.9f, 3.3f }, new[] { new Vector2(7.9f, 13.2f) },
            new object[] { "width", 12, "count", 3, "distanceRange", new Vector2Int(7, 13) } },
        // a range applied as tenths next to ranges applied as is
        { "scatter", new[] { 12.9f, 8.2f, 4.6f }, new[] { new Vector2(3, 6), new Vector2(2, 5), new Vector2(1.5f, 3.5f) },
            new object[] { "range", 12f, "distance", 8f, "scatterCount", 4, "sizeRange", new Vector2(0.3f, 0.6f), "heightRange", new Vector2(2, 5), "scatterRange", new Vector2(1.5f, 3.5f) } },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Custom_slider_values_become_the_task_fields_before_anything_spawns(string task, float[] values, Vector2[] ranges, object[] expected)
    {
        using var run = Custom(task, values, ranges);
        var mode = run.Gc.drill!;
        // Steps by two because the name sits at i and its value at i + 1; an array of odd length
        // would run past its end.
        for (int i = 0; i < expected.Length; i += 2)
        {
            var name = (string)expected[i];
            object? actual = Field(mode, name);
            switch (expected[i + 1])
            {
                // The cast unboxes, so a field that is not a float throws here. Five decimals
                // absorb the rounding of values scaled to tenths.
                case float f: Assert.Equal(f, (float)actual!, 5); break;
                case Vector2 v:
                    var a = (Vector2)actual!;
                    Assert.True(Vector2.Distance(v, a) < 1e-5f, $"{name}: {a} instead of {v}");
                    break;
                // int and Vector2Int values land here and are compared without tolerance, since
                // cutting must give exact whole numbers.
                default: Assert.Equal(expected[i + 1], actual); break;
            }
        }
    }

    [Theory]
    [InlineData("gridshot")]
    [InlineData("aimbotz")]
    [InlineData("sixshot")]
    [InlineData("aimbotzplus")]
    [InlineData("scatter")]
    public void A_custom_task_saved_from_the_initial_sliders_plays_the_built_in_settings(string task)
    {
        var content = GameContent.LoadCached(GameContent.DefaultDir);
        // This is the drill on the template, not one in a run, so its fields are the built-in
        // settings to compare with.
        var mode = content.taskTemplates.Get(content.catalogue.GetTask(task)!.taskTemplateKey)!.GetComponent<Drill>()!;
        var first = mode.GetDrillParameters();
        var second = mode.GetDrillParameters();
        // Two calls give equal, independent records.
        Assert.NotSame(first.FloatDefault, second.FloatDefault);
        Assert.Equal(first.FloatDefault, second.FloatDefault);
        Assert.Equal(first.FloatNum, first.FloatDefault.Length);
        Assert.Equal(first.FloatNum, first.FloatRange.Length);
        Assert.Equal(first.FloatNum, first.FloatDesc.Length);
        // Without range sliders all three arrays are null, not empty, which is why the call below
        // replaces a null default by an empty array.
        if (first.VectorNum == 0) Assert.True(first.VectorRange is null && first.VectorDesc is null && first.VectorDefault is null);
        else Assert.Equal(first.VectorNum, first.VectorDefault!.Length);

        using var custom = Custom(task, first.FloatDefault, first.VectorDefault ?? Array.Empty<Vector2>());
        var played = custom.Gc.drill!;
        // GetFields also returns inherited public fields, so a new public setting on the drill is
        // compared without a change here.
        foreach (var f in played.GetType().GetFields())
        {
            if (f.FieldType == typeof(GameObject)) continue;
            var expected = f.GetValue(mode);
            var actual = f.GetValue(played);
            // The float has gone to slider units and back, so it is compared to four decimals.
            if (expected is float e) Assert.Equal(e, (float)actual!, 4);
            else if (expected is Vector2 v) Assert.True(Vector2.Distance(v, (Vector2)actual!) < 1e-4f, $"{task}.{f.Name}");
            else Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void A_built_in_run_keeps_the_template_values()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        var template = (GridShot)TaskCatalogue.instance!.GetTask("gridshot")!.taskTemplate!.GetComponent<Drill>()!;
        var played = (GridShot)run.Gc.drill!;
        Assert.Equal((template.width, template.height, template.distance, template.count), (played.width, played.height, played.distance, played.count));
        // The targets are already up when StartTask returns; no further frame is run here.
        Assert.Equal(template.count, Target.active.Count);
    }

    /// <summary>
    /// The first result is hits * 100 / shots, the second tracked * 100 / aimed, and a zero divisor
    /// gives 0. With 3 shots, 1 hit, 3 aimed and 2 tracked steps that is 33.33 and 66.67.
    /// </summary>
    [Theory]
    // shots, hits, aimed steps, tracked steps: the two accuracy formulas in percent
    [InlineData(0, 0, 0, 0, 0f, 0f)]
    [InlineData(0, 5, 10, 4, 0f, 40f)]      // hits without a shot still give 0
    [InlineData(4, 3, 0, 2, 75f, 0f)]       // tracked steps before any aimed step give 0
    [InlineData(3, 1, 3, 2, 33.333332f, 66.666664f)]
    [InlineData(3, 4, 7, 8, 133.33333f, 114.28571f)] // never clamped
    public void Accuracy_formulas(int shots, int hits, int aimed, int tracked, float shotsAccuracy, float trackingAccuracy)
    {
        // The run is not started: the static formulas read the counters of the current controller,
        // so creating the run is enough.
        using var run = new PlayRun("gridshot");
        var gc = run.Gc;
        (gc.ShootCount, gc.HitCount, gc.AimCount, gc.TrackCount) = (shots, hits, aimed, tracked);
        Assert.Equal(shotsAccuracy, Drill.ShotsAccuracy(), 4);
        Assert.Equal(trackingAccuracy, Drill.TrackingAccuracy(), 4);
    }

    [Fact]
    public void The_display_shows_the_accuracy_with_two_decimals()
    {
        using var run = new PlayRun("gridshot");
        run.StartTask();
        Assert.Equal("0.00%", run.Ui.textAccuracy!.Text);
        (run.Gc.ShootCount, run.Gc.HitCount) = (3, 2);
        // The text follows the counters when a frame runs, so without this line it would still
        // show the old value. 2 hits in 3 shots give 66.67.
        run.Frames(1);
        Assert.Equal("66.67%", run.Ui.textAccuracy.Text);
    }
}
