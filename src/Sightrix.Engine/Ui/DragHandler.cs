using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// Moves a rectangle (<see cref="Target"/>, its parent by default) with the pointer that presses it: the target's
/// anchored position follows the pointer's movement. Raises DragStarted, Dragged and DragEnded with the pointer id.
/// </summary>
public class DragHandler : UiElement
{
    private int dragging = int.MinValue;
    public UiElement? Target;
    public bool Interactable = true;

    public event Action<int>? DragStarted;
    public event Action<int>? Dragged;
    public event Action<int>? DragEnded;

    public DragHandler(string name = "") : base(name) { }

    public bool IsDragging => dragging != int.MinValue;

    protected internal override bool HandlesPointer => true;
    protected internal override bool HandlesDrag => true;

    protected internal override void OnPointerDown(in UiPointer p)
    {
        if (!Interactable || dragging != int.MinValue) return;
        dragging = p.Id;
        DragStarted?.Invoke(p.Id);
    }

    protected internal override void OnPointerDrag(in UiPointer p)
    {
        if (p.Id != dragging) return;
        var target = Target ?? parent;
        if (target is null) return;
        // Movement is in canvas units; the target's position is in its parent's (possibly scaled) units.
        var s = target.parent?.mapScale ?? Vector2.One;
        target.AnchoredPosition += new Vector2(p.Delta.X / (s.X == 0 ? 1 : s.X), p.Delta.Y / (s.Y == 0 ? 1 : s.Y));
        Dragged?.Invoke(p.Id);
    }

    protected internal override void OnPointerUp(in UiPointer p, bool inside)
    {
        if (p.Id != dragging) return;
        dragging = int.MinValue;
        DragEnded?.Invoke(p.Id);
    }
}
