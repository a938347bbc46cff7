using Sightrix.Engine;

namespace Sightrix;

/// <summary>The Progress screen's icons, white on transparent: the chart that opens it and the export arrow.</summary>
public static class ProgressIcons
{
    private static readonly object gate = new();
    private static Texture2D? chart, export;

    /// <summary>Three bars rising to the right.</summary>
    public static Texture2D Chart()
    {
        lock (gate) return chart ??= MakeChart();
    }

    private static Texture2D MakeChart()
    {
        var c = new Canvas(Icons.SIZE, Icons.SIZE);
        c.Fill(Shape.Box(30, 88, 12, 20, 4).Union(Shape.Box(64, 74, 12, 34, 4)).Union(Shape.Box(98, 56, 12, 52, 4)), Color.White);
        c.Fill(Shape.Box(64, 116, 52, 4, 3), Color.White);
        return c.ToTexture("ProgressChart");
    }

    /// <summary>An arrow down into a tray.</summary>
    public static Texture2D Export()
    {
        lock (gate) return export ??= MakeExport();
    }

    private static Texture2D MakeExport()
    {
        var c = new Canvas(Icons.SIZE, Icons.SIZE);
        c.Fill(Shape.Segment(64, 16, 64, 78, 12).Union(Shape.Segment(38, 54, 64, 82, 12)).Union(Shape.Segment(90, 54, 64, 82, 12)), Color.White);
        c.Fill(Shape.Segment(20, 84, 20, 108, 11).Union(Shape.Segment(20, 108, 108, 108, 11)).Union(Shape.Segment(108, 108, 108, 84, 11)), Color.White);
        return c.ToTexture("ProgressExport");
    }
}
