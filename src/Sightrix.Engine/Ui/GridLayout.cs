using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Places its active children in rows of <see cref="Columns"/> cells from the top left, in child order.
/// A cell width of 0 or less shares the width between the columns.
/// </summary>
public class GridLayout : UiElement
{
    private Vector2 cellSize = new(200, 200), spacing = new(Theme.SpaceM, Theme.SpaceM);
    private int columns = 1;
    private float padding;

    public GridLayout(string name = "") : base(name) { RaycastTarget = false; }

    public Vector2 CellSize { get => cellSize; set { if (cellSize == value) return; cellSize = value; Invalidate(); } }
    public Vector2 Spacing { get => spacing; set { if (spacing == value) return; spacing = value; Invalidate(); } }
    public int Columns { get => columns; set { value = Math.Max(1, value); if (columns == value) return; columns = value; Invalidate(); } }
    public float Padding { get => padding; set { if (padding == value) return; padding = value; Invalidate(); } }

    /// <summary>Height the rows take, for sizing a scroll view's content.</summary>
    public float ContentHeight
    {
        get
        {
            int n = 0;
            foreach (var c in children) if (c.Active) n++;
            int rows = (n + columns - 1) / columns;
            return rows == 0 ? padding * 2 : padding * 2 + rows * cellSize.Y + (rows - 1) * spacing.Y;
        }
    }

    protected override void ArrangeChildren()
    {
        float w = cellSize.X > 0 ? cellSize.X : (localRect.Width - padding * 2 - spacing.X * (columns - 1)) / columns;
        int i = 0;
        foreach (var c in children)
        {
            if (!c.Active) continue;
            int col = i % columns, row = i / columns;
            c.PlaceRaw(new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(padding + col * (w + spacing.X), -(padding + row * (cellSize.Y + spacing.Y))), new Vector2(w, cellSize.Y));
            i++;
        }
    }
}
