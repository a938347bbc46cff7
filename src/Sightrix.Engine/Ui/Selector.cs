/*
 * Keeps an index into a list of strings and shows the string at that index in a label between two
 * arrow buttons. Arrow clicks, the Index setter and SetItems all end in SetIndex, which clamps,
 * stores, refreshes the title and only then raises Changed. An empty list holds index 0 and shows
 * an empty title.
 */
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A selector of named items with previous and next arrows around the current item's title. Changed is raised
/// with the new index whenever it changes. The arrows wrap around unless <see cref="Wraps"/> is off.
/// </summary>
public class Selector : UiElement
{
    private readonly List<string> items = new();
    private int index;
    public readonly Button PreviousButton, NextButton;
    public readonly Label Title;
    public bool Wraps = true;

    public event Action<int>? Changed;

    public Selector(IEnumerable<string>? items = null, string name = "") : base(name)
    {
        if (items is not null) this.items.AddRange(items);
        Size = new Vector2(480, Theme.ControlHeight);
        RaycastTarget = false;
        Add(new Image(Theme.Surface) { CornerRadius = Theme.Radius, Name = "Background" }).Stretch();
        PreviousButton = Add(new Button("<", "Previous"));
        PreviousButton.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Theme.ControlHeight, Theme.ControlHeight));
        NextButton = Add(new Button(">", "Next"));
        NextButton.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(Theme.ControlHeight, Theme.ControlHeight));
        Title = Add(new Label("", Theme.FontBody) { Align = TextAlign.Center, Name = "Title" });
        Title.Stretch(Theme.ControlHeight, 0, Theme.ControlHeight, 0);
        PreviousButton.Click += _ => Previous();
        NextButton.Click += _ => Next();
        Redraw();
    }

    public IReadOnlyList<string> Items => items;
    public int Index { get => index; set => SetIndex(value, true); }
    /// <summary>
    /// Only the upper bound is tested, since SetIndex keeps the index at 0 or above; with no items
    /// 0 &lt; 0 fails and the result is null.
    /// </summary>
    public string? SelectedTitle => index < items.Count ? items[index] : null;

    public void SetItems(IEnumerable<string> newItems)
    {
        items.Clear();
        items.AddRange(newItems);
        // Changed follows the index, not the title: index 4 with three new items becomes 2 and
        // raises it, while an index that still fits raises nothing.
        SetIndex(index, true);
        Redraw();
    }

    public void SetIndex(int i, bool notify = true)
    {
        i = items.Count == 0 ? 0 : Math.Clamp(i, 0, items.Count - 1);
        bool changed = i != index;
        index = i;
        Redraw();
        if (changed && notify) Changed?.Invoke(i);
    }

    public void Next()
    {
        if (items.Count == 0) return;
        // At the last item with Wraps off the current index is passed back, so SetIndex sees no
        // change and stays silent.
        SetIndex(index + 1 < items.Count ? index + 1 : Wraps ? 0 : index);
    }

    public void Previous()
    {
        if (items.Count == 0) return;
        SetIndex(index > 0 ? index - 1 : Wraps ? items.Count - 1 : 0);
    }

    /// <summary>Shows the current item's title again.</summary>
    public void Redraw() => Title.Text = SelectedTitle ?? "";
}
