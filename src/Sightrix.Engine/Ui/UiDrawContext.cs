using System.Numerics;

namespace Sightrix.Engine;

/// <summary>What widgets draw with: the frame's draw list, the canvas space, text metrics and icons.</summary>
public sealed class UiDrawContext
{
    public DrawList2D List { get; internal set; } = null!;
    public CanvasSpace Space { get; internal set; }
    public ITextMeasure Measure { get; internal set; } = ApproxTextMeasure.Instance;
    public UiIcons Icons { get; internal set; } = null!;

    public void Rect(in UiRect r, Color c, float radius = 0f, float outline = 0f, float rotation = 0f)
    {
        if (c.A <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        float s = Space.Scale;
        List.Rect(Space.ToDraw(r), c, radius * s, -rotation, outline * s);
    }

    public void Image(in UiRect r, Texture2D texture, Color tint, Vector4 uv, float rotation = 0f)
    {
        if (tint.A <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        List.Image(Space.ToDraw(r), texture, tint, uv, -rotation);
    }

    /// <summary>A text run whose line box starts at the canvas point <paramref name="lineTopLeft"/>.</summary>
    public void Text(string text, Vector2 lineTopLeft, float size, Color c)
    {
        if (c.A <= 0f || text.Length == 0) return;
        List.Text(text, Space.ToDraw(lineTopLeft), size * Space.Scale, c);
    }

    private readonly Stack<RectF> clips = new();

    /// <summary>Clips what follows to <paramref name="r"/> within any clip already in force (the list gets the intersection).</summary>
    public void PushClip(in UiRect r)
    {
        var px = Space.ToDraw(r);
        if (clips.Count > 0) px = clips.Peek().Intersect(px);
        clips.Push(px);
        List.PushClip(px);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        List.PopClip();
    }

    internal void ResetClips() => clips.Clear();
}

/// <summary>Named icons that rich text places inline (<c>&lt;sprite name=Coin&gt;</c>); a name without an icon draws a plain dot.</summary>
public sealed class UiIcons
{
    private readonly Dictionary<string, (Texture2D? texture, Color tint)> icons = new(StringComparer.Ordinal);

    public void Register(string name, Texture2D? texture, Color tint) => icons[name] = (texture, tint);
    public bool Has(string name) => icons.ContainsKey(name);

    internal void Draw(UiDrawContext ctx, string name, in UiRect r, float opacity)
    {
        if (icons.TryGetValue(name, out var icon))
        {
            var tint = icon.tint.WithAlpha(icon.tint.A * opacity);
            if (icon.texture is not null) ctx.Image(r, icon.texture, tint, new Vector4(0, 0, 1, 1));
            else ctx.Rect(r, tint, r.Width * 0.5f);
            return;
        }
        ctx.Rect(r, Theme.Warning.WithAlpha(opacity), r.Width * 0.5f);
    }
}
