using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// One node of a canvas's retained UI tree: a layout rectangle (anchors, pivot, anchored position, size,
/// offsets, scale, rotation), children drawn after it (so later children are on top), and the pointer hooks
/// that widgets override. Positions are canvas units, origin bottom-left, y up. Changing any layout value
/// marks the canvas for a new layout pass; nothing is laid out again while nothing changes.
/// </summary>
public class UiElement
{
    public string Name;
    internal UiElement? parent;
    internal readonly List<UiElement> children = new(2);
    internal UiCanvas? canvas; // set on a canvas's root only

    private bool active = true;
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100), scale = Vector2.One;
    private float rotation;

    // Results of the last layout pass.
    internal UiRect localRect, worldRect;
    internal Vector2 mapScale = Vector2.One, mapOffset;

    /// <summary>Whether a press over this element stops here (the topmost such element takes it).</summary>
    public bool RaycastTarget = true;
    /// <summary>Children are drawn and hit only inside this element's rectangle.</summary>
    public bool ClipsChildren;

    public UiElement(string name = "") { Name = name; }

    public UiElement? Parent => parent;
    public IReadOnlyList<UiElement> Children => children;

    /// <summary>The canvas this element is shown on, or null while it is not in a canvas's tree.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            var e = this;
            while (e.parent is not null) e = e.parent;
            return e.canvas;
        }
    }

    public bool Active { get => active; set { if (active == value) return; active = value; Invalidate(); } }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.parent) if (!e.active) return false;
            return true;
        }
    }

    // ---------------------------------------------------------------- layout values

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    /// <summary>Size added to the anchors' span; with equal anchors it is the width and height.</summary>
    public Vector2 Size { get => sizeDelta; set => Set(ref sizeDelta, value); }
    /// <summary>Scale about the pivot, applied to this element and everything under it.</summary>
    public Vector2 Scale { get => scale; set => Set(ref scale, value); }
    /// <summary>Degrees counter-clockwise about the pivot; affects how this element itself is drawn.</summary>
    public float Rotation { get => rotation; set { if (rotation == value) return; rotation = value; Invalidate(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Invalidate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Invalidate();
        }
    }

    /// <summary>Fixed-size placement: both anchors at <paramref name="anchor"/>, pivot, position and size.</summary>
    public UiElement Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot;
        anchoredPosition = position;
        sizeDelta = size;
        Invalidate();
        return this;
    }

    /// <summary>Stretches over the parent between the anchors, inset by the four margins (left, bottom, right, top).</summary>
    public UiElement Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        this.anchorMin = anchorMin ?? Vector2.Zero;
        this.anchorMax = anchorMax ?? Vector2.One;
        pivot = new Vector2(0.5f);
        anchoredPosition = default;
        sizeDelta = default;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Placement set by a layout container during a layout pass: changes nothing else and asks for no new pass.</summary>
    internal void PlaceRaw(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>Sets the width and height the element has with its current anchors (what a layout reads back).</summary>
    public void SetSize(float width, float height)
    {
        var p = parent?.LocalRectChecked.Size ?? Vector2.Zero;
        Size = new Vector2(width, height) - (anchorMax - anchorMin) * p;
    }

    // ---------------------------------------------------------------- layout results

    /// <summary>The element's rectangle in canvas units, scale included (lays the canvas out first if needed).</summary>
    public UiRect Rect { get { Canvas?.EnsureLayout(); return worldRect; } }
    /// <summary>Width and height before scale, as laid out.</summary>
    public float Width => LocalRectChecked.Width;
    public float Height => LocalRectChecked.Height;
    private UiRect LocalRectChecked { get { Canvas?.EnsureLayout(); return localRect; } }

    /// <summary>Marks the canvas for a new layout pass.</summary>
    public void Invalidate()
    {
        var c = Canvas;
        if (c is not null) c.layoutDirty = true;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Invalidate();
    }

    internal void Layout(in UiRect parentLocal, Vector2 parentScale, Vector2 parentOffset)
    {
        var pSize = parentLocal.Size;
        var min = parentLocal.Min + pSize * anchorMin + OffsetMin;
        var max = parentLocal.Min + pSize * anchorMax + OffsetMax;
        localRect = new UiRect(min.X, min.Y, max.X, max.Y);
        var pivotLocal = min + (max - min) * pivot;
        mapScale = parentScale * scale;
        mapOffset = parentScale * (pivotLocal - pivotLocal * scale) + parentOffset;
        var a = min * mapScale + mapOffset;
        var b = max * mapScale + mapOffset;
        worldRect = new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        ArrangeChildren();
        for (int i = 0; i < children.Count; i++) children[i].Layout(localRect, mapScale, mapOffset);
    }

    /// <summary>Layout containers place their children here, before the children are laid out.</summary>
    protected virtual void ArrangeChildren() { }

    /// <summary>The pivot in canvas units (what rotation turns about).</summary>
    public Vector2 PivotPoint
    {
        get
        {
            Canvas?.EnsureLayout();
            return (localRect.Min + localRect.Size * pivot) * mapScale + mapOffset;
        }
    }

    // ---------------------------------------------------------------- tree

    public T Add<T>(T child) where T : UiElement
    {
        if (ReferenceEquals(child, this)) throw new ArgumentException("An element cannot hold itself");
        child.parent?.children.Remove(child);
        child.parent = this;
        children.Add(child);
        Invalidate();
        return child;
    }

    public void Remove(UiElement child)
    {
        if (child.parent != this) return;
        Invalidate();
        children.Remove(child);
        child.parent = null;
    }

    /// <summary>Takes this element (and everything under it) out of its tree.</summary>
    public void Detach() => parent?.Remove(this);

    public void RemoveAllChildren()
    {
        Invalidate();
        foreach (var c in children) c.parent = null;
        children.Clear();
    }

    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this element among its siblings (the last one is drawn on top and placed last by layouts).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Invalidate();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The first element named <paramref name="name"/> here or below, depth first.</summary>
    public UiElement? Find(string name)
    {
        if (Name == name) return this;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Find(name) is { } hit) return hit;
        return null;
    }

    /// <summary>The first element of type <typeparamref name="T"/> here or below that matches, depth first.</summary>
    public T? Find<T>(Func<T, bool>? match = null) where T : UiElement
    {
        if (this is T t && (match is null || match(t))) return t;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Find(match) is { } hit) return hit;
        return null;
    }

    /// <summary>True when this element is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsUnder(UiElement ancestor)
    {
        for (var e = this; e is not null; e = e.parent) if (ReferenceEquals(e, ancestor)) return true;
        return false;
    }

    // ---------------------------------------------------------------- behaviour hooks

    /// <summary>Whether every fade group above lets this element take input.</summary>
    public bool TakesInputInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.parent) if (e is FadeGroup g && !g.TakesInput) return false;
            return true;
        }
    }

    /// <summary>Opacity after every fade group above (and this one) is multiplied in.</summary>
    public float OpacityInHierarchy
    {
        get
        {
            float a = 1f;
            for (var e = this; e is not null; e = e.parent) if (e is FadeGroup g) a *= g.Opacity;
            return a;
        }
    }

    /// <summary>Elements that react to presses say so; a press on a child without its own handler goes to them.</summary>
    protected internal virtual bool HandlesPointer => false;
    /// <summary>Elements that use drags themselves (sliders) keep them; others give a drag to the scroll view around them.</summary>
    protected internal virtual bool HandlesDrag => false;

    protected internal virtual void OnPointerDown(in UiPointer p) { }
    protected internal virtual void OnPointerUp(in UiPointer p, bool inside) { }
    protected internal virtual void OnPointerDrag(in UiPointer p) { }
    /// <summary>The press was taken away (a scroll view took the drag): no click follows.</summary>
    protected internal virtual void OnPointerCancel(int pointerId) { }
    protected internal virtual void OnScroll(float amount) { }
    /// <summary>Hover of the mouse pointer changed.</summary>
    protected internal virtual void OnHover(bool hovered) { }
    /// <summary>Per-frame work (timers, animations), in unscaled time so menus move while the game is paused.</summary>
    protected internal virtual void Tick(in UiFrame frame) { }
    /// <summary>Adds this element's own draw commands.</summary>
    protected internal virtual void Draw(UiDrawContext ctx, float opacity) { }
    /// <summary>Adds draw commands above this element's children (outside its own clip): scroll thumbs, frames.</summary>
    protected internal virtual void DrawOver(UiDrawContext ctx, float opacity) { }

    public override string ToString() => $"{GetType().Name}({Name})";
}
