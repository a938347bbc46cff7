using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Pointer routing: a press goes to the topmost element under it on the highest canvas (children above
/// parents, later siblings above earlier ones); a fade group that does not block touches lets presses through
/// everything in it. The element that takes a press keeps that pointer until it is released, so several
/// fingers can hold several controls at once. A drag that starts on a button inside a scroll view scrolls.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>The element a press at <paramref name="pixels"/> (input pixels) would stop at, and its canvas.</summary>
    public UiElement? HitTest(Vector2 pixels, out UiCanvas? on)
    {
        int n = TakeSnapshot();
        for (int i = n - 1; i >= 0; i--)
        {
            var c = snapshot[i];
            if (!c.isActiveAndEnabled) continue;
            c.EnsureLayout();
            var hit = HitElement(c.Root, c.Space.FromInput(pixels));
            if (hit is not null) { on = c; return hit; }
        }
        on = null;
        return null;
    }

    /// <summary>
    /// Every element under <paramref name="pixels"/> that would stop a press there if those above it were not
    /// there, topmost first (the first one is what <see cref="HitTest"/> gives). Appends to <paramref name="into"/>.
    /// </summary>
    public void HitTestAll(Vector2 pixels, List<UiElement> into)
    {
        int n = TakeSnapshot();
        for (int i = n - 1; i >= 0; i--)
        {
            var c = snapshot[i];
            if (!c.isActiveAndEnabled) continue;
            c.EnsureLayout();
            HitAll(c.Root, c.Space.FromInput(pixels), into);
        }
    }

    private static void HitAll(UiElement e, Vector2 p, List<UiElement> into)
    {
        if (!e.Active) return;
        if (e is FadeGroup g && !g.BlocksTouches) return;
        bool inside = e.worldRect.Contains(p);
        if (!e.ClipsChildren || inside)
            for (int i = e.children.Count - 1; i >= 0; i--) HitAll(e.children[i], p, into);
        if (e.RaycastTarget && inside) into.Add(e);
    }

    /// <summary>The element that took this pointer's press and holds it until its release, if any.</summary>
    public UiElement? PressedBy(int pointerId)
    {
        int slot = Slot(pointerId);
        return (uint)slot < PointerSlots ? captured[slot] : null;
    }

    private static UiElement? HitElement(UiElement e, Vector2 p)
    {
        if (!e.Active) return null;
        if (e is FadeGroup g && !g.BlocksTouches) return null;
        bool inside = e.worldRect.Contains(p);
        if (!e.ClipsChildren || inside)
            for (int i = e.children.Count - 1; i >= 0; i--)
            {
                var hit = HitElement(e.children[i], p);
                if (hit is not null) return hit;
            }
        return e.RaycastTarget && inside ? e : null;
    }

    private static UiElement? HandlerOf(UiElement? hit)
    {
        for (var e = hit; e is not null; e = e.parent) if (e.HandlesPointer) return e;
        return null;
    }

    private static int Slot(int pointerId) => pointerId + 16;

    public bool PointerDown(in PointerEvent e)
    {
        int slot = Slot(e.PointerId);
        if ((uint)slot >= PointerSlots) return false;
        var hit = HitTest(e.Position, out var canvas);
        if (hit is null || canvas is null)
        {
            SetFocus(null);
            return false;
        }
        var p = canvas.Space.FromInput(e.Position);
        lastPosition[slot] = pressPosition[slot] = p;
        held[slot] = true;
        var target = HandlerOf(hit);
        if (target is null || !target.TakesInputInHierarchy)
        {
            if (Focused is not null && target != Focused) SetFocus(null);
            return true; // stopped by an element that does nothing with it
        }
        if (target is TextInput ti) SetFocus(ti);
        else if (Focused is not null) SetFocus(null);
        captured[slot] = target;
        try { target.OnPointerDown(new UiPointer(e.PointerId, p, Vector2.Zero, p)); } catch (Exception ex) when (Absorb(ex)) { }
        return true;
    }

    public void PointerUp(in PointerEvent e)
    {
        int slot = Slot(e.PointerId);
        if ((uint)slot >= PointerSlots) return;
        var target = captured[slot];
        captured[slot] = null;
        held[slot] = false;
        if (target is null) return;
        var canvas = target.Canvas;
        var p = canvas is null ? lastPosition[slot] : canvas.Space.FromInput(e.Position);
        bool inside = canvas is not null && HandlerOf(HitTest(e.Position, out _)) == target;
        var info = new UiPointer(e.PointerId, p, p - lastPosition[slot], pressPosition[slot]);
        try { target.OnPointerUp(info, inside); } catch (Exception ex) when (Absorb(ex)) { }
    }

    /// <summary>
    /// Ends a pointer's press without a click (its device went away, or the pointer was hidden while pressing):
    /// the element that held it gets a cancel.
    /// </summary>
    public void PointerCancel(int pointerId)
    {
        int slot = Slot(pointerId);
        if ((uint)slot >= PointerSlots) return;
        var target = captured[slot];
        captured[slot] = null;
        held[slot] = false;
        if (target is not null) try { target.OnPointerCancel(pointerId); } catch (Exception ex) when (Absorb(ex)) { }
    }

    public void PointerMove(in PointerEvent e)
    {
        int slot = Slot(e.PointerId);
        if ((uint)slot >= PointerSlots) return;
        var target = captured[slot];
        if (e.PointerId is PointerEvent.MouseLeft or PointerEvent.VirtualCursor) UpdateHover(e.Position);
        if (target is null) return;
        var canvas = target.Canvas;
        if (canvas is null) return;
        var p = canvas.Space.FromInput(e.Position);
        var delta = p - lastPosition[slot];
        lastPosition[slot] = p;
        if (!target.HandlesDrag && Vector2.Distance(p, pressPosition[slot]) > DragThreshold)
        {
            var scroll = ScrollAround(target.parent);
            if (scroll is not null)
            {
                try { target.OnPointerCancel(e.PointerId); } catch (Exception ex) when (Absorb(ex)) { }
                captured[slot] = target = scroll;
                var press = pressPosition[slot];
                try { scroll.OnPointerDown(new UiPointer(e.PointerId, press, Vector2.Zero, press)); } catch (Exception ex) when (Absorb(ex)) { }
                delta = p - press;
            }
        }
        var info = new UiPointer(e.PointerId, p, delta, pressPosition[slot]);
        try { target.OnPointerDrag(info); } catch (Exception ex) when (Absorb(ex)) { }
    }

    public void Scroll(Vector2 position, float amount)
    {
        var scroll = ScrollAround(HitTest(position, out _));
        if (scroll is not null && scroll.TakesInputInHierarchy) try { scroll.OnScroll(amount); } catch (Exception ex) when (Absorb(ex)) { }
    }

    private static ScrollView? ScrollAround(UiElement? e)
    {
        for (; e is not null; e = e.parent) if (e is ScrollView s) return s;
        return null;
    }

    private void UpdateHover(Vector2 pixels)
    {
        var h = HandlerOf(HitTest(pixels, out _));
        if (h == hovered) return;
        var old = hovered;
        hovered = h;
        if (old is not null) try { old.OnHover(false); } catch (Exception ex) when (Absorb(ex)) { }
        if (h is not null) try { h.OnHover(true); } catch (Exception ex) when (Absorb(ex)) { }
    }

    /// <summary>A handler that throws goes to the world's exception handler when it has one, as behaviours do.</summary>
    private bool Absorb(Exception ex)
    {
        if (world.ExceptionHandler is null) return false;
        world.ExceptionHandler(ex);
        return true;
    }
}
