namespace Sightrix.Engine;

/// <summary>
/// A group of elements with one opacity in [0, 1] (multiplied down the tree) and two flags: whether its
/// controls take input, and whether its elements stop presses at all (off lets presses through to what lies
/// beneath). Screens are shown with 1 / on / on and hidden with 0 / off / off.
/// </summary>
public class FadeGroup : UiElement
{
    private float opacity = 1f;

    public FadeGroup(string name = "") : base(name) { RaycastTarget = false; }

    public float Opacity { get => opacity; set => opacity = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool TakesInput = true;
    public bool BlocksTouches = true;

    /// <summary>Shows (1 / on / on) or hides (0 / off / off) the group in one call.</summary>
    public void SetShown(bool shown)
    {
        Opacity = shown ? 1f : 0f;
        TakesInput = shown;
        BlocksTouches = shown;
    }

    public bool IsShown => opacity > 0f;
}
