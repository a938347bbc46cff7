using System.Numerics;

namespace Sightrix.Tests.Tasks;

/// <summary>
/// The parameter tables are how stored custom tasks are read back: each row's label and slider range, in order.
/// (The reaction drills pin theirs beside their other tests.)
/// </summary>
public class ParameterTableTests
{
    private static Drill Template(string key) =>
        GameContent.LoadCached(GameContent.DefaultDir).taskTemplates.Get(key)!.GetComponent<Drill>()!;

    // label, low, high for every single value; then "|" and the same for every range
    public static TheoryData<string, object[]> Tables => new()
    {
        { "GridShot", new object[] { "Target Spawn Width", 1, 12, "Target Spawn Height", 1, 7, "Target Distance", 2, 14, "Target Count", 1, 15 } },
        { "AimBotz", new object[] { "Spawn Field Width", 1, 28, "Bot Count", 1, 30, "|", "Spawn Field Depth", 1, 14 } },
        { "SixShot", new object[] { "Spawn Field Width", 1, 28, "Target Distance", 2, 14, "Target Size", 1, 20, "Max Number of Target", 1, 30, "|", "Target Height", 2, 15 } },
        { "AimBotzPlus", new object[] { "Spawn Field Height", -30, 0, "Bot Count", 1, 30, "|", "Spawn Field Depth", 2, 28 } },
        { "Scatter", new object[] { "Spawn Field Width", 1, 28, "Target Distance", 2, 14, "Scatter Target Count", 2, 10, "|",
            "Target Size", 1, 20, "Vertical Spawn Range", 2, 10, "Scatter Range", 0, 10 } },
        { "MultiShot", new object[] { "Spawn Field Width", 1, 28, "Target Distance", 2, 14, "Target Size", 1, 20, "Time Until Max Size", 2, 10,
            "Max Number of Target", 1, 30, "|", "Target Height", 2, 15 } },
        { "FallingFlick", new object[] { "Spawn Field Width", 1, 28, "Target Distance", 3, 14, "Target Height", 3, 10, "Number of Targets", 1, 10, "|", "Target Size", 1, 20 } },
        { "WallShot", new object[] { "Wall Distance", 1, 28, "Target Distance", 3, 14, "Number of Targets", 1, 10, "|",
            "Target Size", 1, 20, "Target Height", 2, 10, "Target Speed", 1, 10 } },
        { "CircleShot", new object[] { "Target HP", 1, 10, "|", "Target Speed", 10, 90, "Target Distance", 1, 14, "Target Height", 1, 12 } },
        { "JumpShot", new object[] { "Target Spawn Width", 1, 28, "Target Count", 1, 10, "|", "Target Distance", 2, 14, "Target Size", 1, 20,
            "Target Height", 1, 8, "Jump Height", 1, 5, "Target Speed", 1, 15 } },
        { "StrafeShot", new object[] { "Spawn Field Width", 1, 28, "Target HP", 1, 10, "|", "Target Distance", 2, 14, "Target Size", 1, 20,
            "Target Height", 2, 10, "Turn Time", 1, 10, "Target Speed", 1, 10 } },
        { "SwitchTrack", new object[] { "Spawn Field Width", 1, 28, "Target HP", 1, 120, "Target Count", 1, 15, "|", "Target Distance", 2, 14,
            "Target Size", 1, 20, "Target Height", 2, 10, "Turn Time", 1, 10, "Target Speed", 1, 10 } },
        { "StrafeTrackPlus", new object[] { "Spawn Field Width", 1, 28, "Target Distance", 2, 14, "Target Height", 2, 10, "Target Size", 1, 20,
            "Target Speed", 1, 10, "|", "Turn Time", 1, 50 } },
        { "JumpShotPlus", new object[] { "Target Move Range", 2, 14, "Target Distance", 1, 14, "Target Size", 1, 10, "Floor Height", 1, 10, "|",
            "Target Bounce Height", 1, 90, "Target Speed", 1, 60 } },
        { "Strafe360", new object[] { "Target Acceleration", 1, 30, "Target Distance", 1, 14, "Target Speed", 0, 10, "Target Count", 1, 10, "|", "Turn Time", 1, 20 } },
        { "TrackBots", new object[] { "Spawn Field Width", 1, 28, "Target HP", 1, 300, "Target Count", 1, 15, "Headshot Multiplier", 1, 10, "|",
            "Target Distance", 2, 14, "Turn Time", 2, 10, "Target Speed", 1, 10 } },
        { "VerticalBots", new object[] { "Spawn Field Width", 1, 28, "Target HP", 1, 300, "Target Count", 1, 15, "Headshot Multiplier", 1, 10,
            "Lower Height", -10, 10, "Upper Height", -10, 10, "Target Distance", 2, 26, "|", "Turn Time", 2, 10, "Target Speed", 1, 10 } },
        { "NarrowStrafe", new object[] { "Target Acceleration", 1, 30, "Target Distance", 1, 14, "Target Speed", 1, 10, "Field Width", 1, 15,
            "Jump Power", 1, 10, "Jump Rate", 0, 100, "Crouch Rate", 0, 100, "Crouched Height", 0, 10, "Target Count", 1, 10,
            "Headshot Multiplier", 1, 10, "|", "Turn Time", 1, 20, "Crouch Length", 1, 20 } },
        { "TrackBotsPlus", new object[] { "Target Acceleration", 1, 30, "Target Distance", 1, 14, "Target Speed", 1, 10, "Jump Power", 1, 10,
            "Jump Rate", 0, 100, "Crouch Rate", 0, 100, "Crouched Height", 0, 10, "Target Count", 1, 10, "Headshot Multiplier", 1, 10, "|",
            "Turn Time", 1, 20, "Crouch Length", 1, 20 } },
    };

    private static (string[] labels, Vector2[] ranges) Rows(IEnumerable<object> cells)
    {
        var c = cells.ToArray();
        var labels = new List<string>();
        var ranges = new List<Vector2>();
        for (int i = 0; i < c.Length; i += 3)
        {
            labels.Add((string)c[i]);
            ranges.Add(new Vector2((int)c[i + 1], (int)c[i + 2]));
        }
        return (labels.ToArray(), ranges.ToArray());
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_table_keeps_its_labels_ranges_and_order(string key, object[] rows)
    {
        int bar = Array.IndexOf(rows, "|");
        var (floatDesc, floatRange) = Rows(bar < 0 ? rows : rows.Take(bar));
        var (vectorDesc, vectorRange) = Rows(bar < 0 ? Array.Empty<object>() : rows.Skip(bar + 1));
        var p = Template(key).GetDrillParameters();
        Assert.Equal(floatDesc, p.FloatDesc);
        Assert.Equal(floatRange, p.FloatRange);
        Assert.Equal((floatDesc.Length, floatDesc.Length), (p.FloatNum, p.FloatDefault.Length));
        Assert.Equal(vectorDesc.Length, p.VectorNum);
        if (vectorDesc.Length == 0)
        {
            Assert.Null(p.VectorDesc);
            Assert.Null(p.VectorRange);
            Assert.Null(p.VectorDefault);
            return;
        }
        Assert.Equal(vectorDesc, p.VectorDesc);
        Assert.Equal(vectorRange, p.VectorRange);
        Assert.Equal(vectorDesc.Length, p.VectorDefault!.Length);
    }
}
