using Silk.NET.OpenGL;

namespace Sightrix.Engine.Gl;

/// <summary>
/// The 2D layer's panels that stay as they are, drawn once into a texture of the window's size and laid over the
/// frame from it: menus are mostly still cards, frames and text, and the software renderer pays for every pixel
/// of every one of them each frame. The cached part is the list's longest run from its first command to draw
/// that is outside any clip and holds no render target (a live preview changes every frame); it is drawn again
/// when any of its commands, a texture's pixels or the window's size changed, and only kept once it has stood
/// still for a frame, so a layer that moves every frame is drawn as before. The texture holds the panels blended
/// over nothing (colours multiplied by their cover), so laying it over the frame gives the picture drawing them
/// there would, to the rounding of a channel.
/// </summary>
internal sealed class GlPanelCache : IDisposable
{
    /// <summary>Fewer commands than this are drawn directly: a texture over the whole window costs a frame too.</summary>
    private const int MIN_COMMANDS = 12;

    private readonly GL gl;
    private readonly GlResources res;
    private Draw2DCommand[] kept = new Draw2DCommand[64];
    private int[] keptVersions = new int[64];
    private int keptCount = -1, keptWidth, keptHeight;
    private bool drawn;
    private Texture2D? layer;

    public GlPanelCache(GL gl, GlResources res)
    {
        this.gl = gl;
        this.res = res;
    }

    /// <summary>How many commands the last frame took from the texture (0: none).</summary>
    public int CachedCommands { get; private set; }

    /// <summary>The last frame's draw calls: the texture drawn, and laid over the frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Lays the still panels from <paramref name="first"/> on over the frame (drawing them into the texture first
    /// when they changed) and returns where the canvas goes on; <paramref name="first"/> when nothing was cached.
    /// </summary>
    public int Draw(GlCanvas canvas, DrawList2D list, TextFont font, GlyphAtlas atlas, int width, int height, int first)
    {
        CachedCommands = 0;
        DrawCalls = 0;
        var cmds = list.Commands;
        int end = StillRun(cmds, first);
        int count = end - first;
        if (count < MIN_COMMANDS)
        {
            keptCount = -1;
            return first;
        }
        if (!Same(cmds.Slice(first, count), width, height))
        {
            Keep(cmds.Slice(first, count), width, height);
            return first;
        }
        if (!drawn)
        {
            if (layer is null || layer.Width != width || layer.Height != height)
            {
                res.Release(layer);
                layer = Texture2D.RenderTarget(width, height, "panels");
            }
            res.BindTarget(layer);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            gl.ClearColor(0f, 0f, 0f, 0f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            canvas.Draw(list, font, atlas, width, height, first, end);
            DrawCalls += canvas.DrawCalls;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)width, (uint)height);
            drawn = true;
        }
        canvas.DrawLayer(layer!, width, height);
        DrawCalls += canvas.DrawCalls;
        CachedCommands = count;
        return end;
    }

    /// <summary>Where the run of cacheable commands from <paramref name="first"/> ends: at a render target, or the last point outside every clip.</summary>
    private static int StillRun(ReadOnlySpan<Draw2DCommand> cmds, int first)
    {
        int depth = 0, end = first;
        for (int i = first; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind == Draw2DKind.Image && c.Texture is { IsRenderTarget: true }) break;
            if (c.Kind == Draw2DKind.PushClip) depth++;
            else if (c.Kind == Draw2DKind.PopClip) depth--;
            if (depth == 0) end = i + 1;
        }
        return end;
    }

    private bool Same(ReadOnlySpan<Draw2DCommand> cmds, int width, int height)
    {
        if (cmds.Length != keptCount || width != keptWidth || height != keptHeight) return false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var a = ref cmds[i];
            ref readonly var b = ref kept[i];
            if (a.Kind != b.Kind || a.Rect.X != b.Rect.X || a.Rect.Y != b.Rect.Y || a.Rect.W != b.Rect.W || a.Rect.H != b.Rect.H
                || a.Color != b.Color || a.CornerRadius != b.CornerRadius || a.Rotation != b.Rotation || !ReferenceEquals(a.Texture, b.Texture)
                || (a.Texture is not null && a.Texture.Version != keptVersions[i]) || a.Uv != b.Uv || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)
                || a.FontSize != b.FontSize || a.Outline != b.Outline)
                return false;
        }
        return true;
    }

    private void Keep(ReadOnlySpan<Draw2DCommand> cmds, int width, int height)
    {
        if (kept.Length < cmds.Length)
        {
            kept = new Draw2DCommand[Math.Max(cmds.Length, kept.Length * 2)];
            keptVersions = new int[kept.Length];
        }
        cmds.CopyTo(kept);
        for (int i = 0; i < cmds.Length; i++) keptVersions[i] = cmds[i].Texture?.Version ?? 0;
        // Texts and textures are held only until the next frame's list is compared with them.
        for (int i = cmds.Length; i < keptCount; i++) kept[i] = default;
        keptCount = cmds.Length;
        keptWidth = width;
        keptHeight = height;
        drawn = false;
    }

    /// <summary>Draws everything again on the next frame (the long way's yardstick, a lost context).</summary>
    public void Forget()
    {
        keptCount = -1;
        drawn = false;
    }

    public void Dispose()
    {
        res.Release(layer);
        layer = null;
    }
}
