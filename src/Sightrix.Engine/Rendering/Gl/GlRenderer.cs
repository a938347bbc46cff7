using Silk.NET.OpenGL;
using StbImageWriteSharp;

namespace Sightrix.Engine.Gl;

/// <summary>
/// The OpenGL 3.3 backend: clears to the main camera's colour, draws the 3D scene (through the blur when the
/// camera asks for it), then the world's <see cref="DrawList2D"/> service on top, then any screenshot asked for.
/// It reads the components; they never touch GL.
/// </summary>
public sealed unsafe class GlRenderer : IRenderer, IScreenCapture, IDisposable
{
    private readonly GL gl;
    private readonly GlResources res;
    private readonly GlScenePass scene;
    private readonly GlCanvas canvas;
    private readonly GlBlur blur;
    private readonly uint instanceBuffer;
    private readonly TextFont font;
    private readonly GlyphAtlas atlas;
    private string? pendingShot;
    private byte[] shotPixels = Array.Empty<byte>();

    public long FramesRendered { get; private set; }
    public int DrawCalls { get; private set; }
    public string? LastScreenshot { get; private set; }

    public GlRenderer(GL gl, TextFont? font = null)
    {
        this.gl = gl;
        this.font = font ?? Fonts.Default;
        atlas = new GlyphAtlas(this.font);
        instanceBuffer = gl.GenBuffer();
        res = new GlResources(gl, instanceBuffer);
        scene = new GlScenePass(gl, res, instanceBuffer);
        canvas = new GlCanvas(gl, res);
        blur = new GlBlur(gl, res);
    }

    public TextFont Font => font;

    /// <summary>
    /// The frame's shortcuts: the hidden scene skipped, full-window layers in the blur's composite, the blurred
    /// scene drawn small and kept for its camera's interval. Off, every frame is drawn the long way, as a
    /// yardstick for what they save; the picture differs only in the blur's fine grain.
    /// </summary>
    internal bool Shortcuts
    {
        get => shortcuts;
        set { shortcuts = value; blur.Small = value; blur.Forget(); }
    }

    private bool shortcuts = true;

    public void Render(World world)
    {
        DrawCalls = 0;
        if (world.GetService<OffscreenViews>() is { Count: > 0 } views)
        {
            for (int i = 0; i < views.Count; i++) DrawOffscreen(views[i].source, views[i].target);
            views.Clear();
        }
        if (world.GetService<RenderUnderlay>()?.World is { IsDisposed: false } under)
        {
            RenderOver(world, under);
            return;
        }
        var input = world.Input;
        int w = input.ScreenWidth, h = input.ScreenHeight;
        var rs = world.GetService<RenderScene>();
        var cam = rs?.MainCamera;
        var list = world.GetService<DrawList2D>();
        var cmds = list is null ? default : list.Commands;
        // An opaque 2D rectangle over the whole window hides the scene and the 2D drawn before it.
        int first = shortcuts ? Draw2DCover.LastCover(cmds, w, h) : -1;
        if (first >= 0) cam = null;
        bool blurred = cam is not null && cam.Blur > 0.001f;
        var clear = cam?.ClearColor ?? Color.Black;
        // That rectangle is then the clear colour, not a window of blended pixels.
        if (first >= 0) clear = cmds[first++].Color;
        if (blurred && cam is not null)
        {
            double now = world.Clock.UnscaledTime;
            if (!ReferenceEquals(cam, blurCamera)) { blur.Forget(); blurCamera = cam; }
            // What the camera shows now: a kept image of the same scene is shown again, however old.
            long sceneNow = cam.BlurRefreshInterval > 0f ? rs!.Signature(cam) : 0;
            if (!shortcuts || !blur.CanReuse(w, h, cam.Blur, now, cam.BlurRefreshInterval, sceneNow, world.Clock.UnscaledDeltaTime))
            {
                blur.KeepScene(sceneNow);
                blur.BeginScene(w, h, cam.Blur);
                ClearTarget(clear);
                scene.Draw(rs!, cam);
                DrawCalls += scene.DrawCalls;
                blur.BlurScene(cam.Blur, now);
                DrawCalls += 6;
            }
            // Plain full-window layers at the start of the 2D list go into the composite instead of over it.
            int layers = shortcuts ? Draw2DCover.LeadingLayers(cmds, w, h, GlBlur.MaxLayers) : 0;
            blur.Composite(cam.Blur, cmds[..layers]);
            DrawCalls++;
            first = layers;
        }
        else
        {
            blur.Forget();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)w, (uint)h);
            ClearTarget(clear);
            if (cam is not null)
            {
                scene.Draw(rs!, cam);
                DrawCalls += scene.DrawCalls;
            }
            first = Math.Max(first, 0);
        }
        if (list is not null)
        {
            canvas.Draw(list, font, atlas, w, h, first);
            DrawCalls += canvas.DrawCalls;
        }
        FramesRendered++;
        if (pendingShot is not null)
        {
            var path = pendingShot;
            pendingShot = null;
            Save(path, w, h);
        }
    }

    /// <summary>Another world's scene from its main camera, into a render target.</summary>
    private void DrawOffscreen(World source, Texture2D target)
    {
        if (source.IsDisposed || source.GetService<RenderScene>() is not { MainCamera: { } cam } rs) return;
        res.BindTarget(target);
        gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        var clear = cam.ClearColor;
        gl.ClearColor(clear.R, clear.G, clear.B, 1f);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        scene.Draw(rs, cam);
        DrawCalls += scene.DrawCalls;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    private Camera? blurCamera;

    /// <summary>The other world's scene and 2D layer in a letterbox of its screen's shape, then this world's 2D layer.</summary>
    private void RenderOver(World world, World under)
    {
        int w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        int uw = under.Input.ScreenWidth, uh = under.Input.ScreenHeight;
        float s = MathF.Min((float)w / uw, (float)h / uh);
        int vw = Math.Max(1, (int)MathF.Round(uw * s)), vh = Math.Max(1, (int)MathF.Round(uh * s));
        int vx = (w - vw) / 2, vy = (h - vh) / 2;
        blur.Forget();
        DrawCalls = 0;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)w, (uint)h);
        ClearTarget(Color.Black);
        var rs = under.GetService<RenderScene>();
        var cam = rs?.MainCamera;
        gl.Viewport(vx, vy, (uint)vw, (uint)vh);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(vx, vy, (uint)vw, (uint)vh);
        ClearTarget(cam?.ClearColor ?? Color.Black);
        gl.Disable(EnableCap.ScissorTest);
        if (cam is not null)
        {
            scene.Draw(rs!, cam);
            DrawCalls += scene.DrawCalls;
        }
        if (under.GetService<DrawList2D>() is { } underList)
        {
            canvas.Draw(underList, font, atlas, uw, uh, 0);
            DrawCalls += canvas.DrawCalls;
        }
        gl.Viewport(0, 0, (uint)w, (uint)h);
        if (world.GetService<DrawList2D>() is { } list)
        {
            canvas.Draw(list, font, atlas, w, h, 0);
            DrawCalls += canvas.DrawCalls;
        }
        FramesRendered++;
        if (pendingShot is not null)
        {
            var path = pendingShot;
            pendingShot = null;
            Save(path, w, h);
        }
    }

    private void ClearTarget(Color clear)
    {
        gl.ClearColor(clear.R, clear.G, clear.B, 1f);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
    }

    public void CaptureScreenshot(string path) => pendingShot = path;

    /// <summary>Reads the window's pixels (rows from the top, RGBA) of the frame just drawn.</summary>
    public byte[] ReadPixels(int w, int h)
    {
        int size = w * h * 4;
        var raw = new byte[size];
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = raw) gl.ReadPixels(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // GL's rows start at the bottom; images start at the top.
        var flipped = new byte[size];
        int stride = w * 4;
        for (int y = 0; y < h; y++) Array.Copy(raw, (h - 1 - y) * stride, flipped, y * stride, stride);
        for (int i = 3; i < size; i += 4) flipped[i] = 255;
        return flipped;
    }

    private void Save(string path, int w, int h)
    {
        try
        {
            shotPixels = ReadPixels(w, h);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Written next to the target and moved into place, so a reader never sees half a file.
            var pixels = shotPixels;
            SafeFiles.WriteReplacing(path, fs => new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, fs), durable: false);
            LastScreenshot = path;
            Log.Info($"screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the screenshot {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        blur.Dispose();
        canvas.Dispose();
        scene.Dispose();
        res.Dispose();
        gl.DeleteBuffer(instanceBuffer);
    }
}
