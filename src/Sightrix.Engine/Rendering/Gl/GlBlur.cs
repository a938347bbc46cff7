using Silk.NET.OpenGL;

namespace Sightrix.Engine.Gl;

/// <summary>
/// The full-screen blur: the scene is blurred at half size with a separable Gaussian (wider for larger amounts)
/// and mixed back over the sharp image by the amount, together with up to two full-window 2D layers (a tint, a
/// picture) that would otherwise be blended over it one by one. Once the blur hides the sharp image entirely the
/// scene is drawn straight into the half-size target (a quarter of the pixels), and a camera that allows it has
/// its blurred image kept and shown again for a while instead of being drawn anew every frame.
/// </summary>
internal sealed unsafe class GlBlur : IDisposable
{
    public const int MaxLayers = 2;

    private readonly GL gl;
    private readonly GlResources res;
    private readonly GlShader blur, composite;
    private readonly uint emptyVao;
    private uint sceneFbo, sceneColor, sceneDepth, smallDepth, smallFbo;
    private readonly uint[] halfFbo = new uint[2], halfColor = new uint[2];
    private int width, height;
    private readonly int bStep, bTex, cSharp, cBlurred, cAmount;
    private readonly int[] cLayerTex = new int[MaxLayers], cLayerTint = new int[MaxLayers];
    private bool kept;
    private double keptAt;
    private float keptAmount;

    public GlBlur(GL gl, GlResources res)
    {
        this.gl = gl;
        this.res = res;
        blur = new GlShader(gl, "blur", Shaders.FullScreenVertex, Shaders.BlurFragment);
        composite = new GlShader(gl, "composite", Shaders.FullScreenVertex, Shaders.CompositeFragment);
        bStep = blur.Loc("uStep"); bTex = blur.Loc("uTex");
        cSharp = composite.Loc("uSharp"); cBlurred = composite.Loc("uBlurred"); cAmount = composite.Loc("uAmount");
        for (int i = 0; i < MaxLayers; i++) { cLayerTex[i] = composite.Loc("uLayerTex" + i); cLayerTint[i] = composite.Loc("uLayerTint" + i); }
        emptyVao = gl.GenVertexArray();
    }

    /// <summary>How much of the blurred image the composite shows: all of it from an amount of 0.4.</summary>
    /// <summary>Draw the scene at half size when the sharp image will not show (off only to measure the difference).</summary>
    internal bool Small = true;

    public static float Mix(float amount) => MathF.Min(1f, Math.Clamp(amount, 0f, 1f) * 2.5f);

    /// <summary>
    /// Whether the blurred image of an earlier frame may be shown again at <paramref name="now"/>: fully blurred at
    /// the same amount and size, and either of a scene that has not changed since (<paramref name="scene"/>, a
    /// <see cref="RenderScene.Signature"/>) or younger than the camera's interval (see <see cref="Reuse"/>).
    /// </summary>
    public bool CanReuse(int w, int h, float amount, double now, float interval, long scene, float lastFrame) =>
        Reuse(kept && w == width && h == height && amount == keptAmount && Mix(amount) >= 1f, now - keptAt, interval, scene == keptScene, lastFrame);

    /// <summary>
    /// The rule for a kept blurred image of age <paramref name="age"/> seconds: never with no interval; always while
    /// the scene is unchanged; else while younger than the interval, or, when frames take longer than the
    /// interval (the frame is over its budget), than two frames, so it is made at most every other frame.
    /// </summary>
    public static bool Reuse(bool kept, double age, float interval, bool sameScene, float lastFrame)
    {
        if (!kept || interval <= 0f || age < 0) return false;
        if (sameScene) return true;
        return age < Math.Max(interval, 2.0 * lastFrame - 1e-6);
    }

    private long keptScene;

    /// <summary>The scene's signature for the image <see cref="BlurScene"/> keeps next.</summary>
    public void KeepScene(long scene) => keptScene = scene;

    /// <summary>Makes the off-screen target for the scene current: the half-size one when the sharp image will not show.</summary>
    public void BeginScene(int w, int h, float amount)
    {
        if (w != width || h != height) Resize(w, h);
        if (Small && Mix(amount) >= 1f)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, smallFbo);
            gl.Viewport(0, 0, (uint)HalfW, (uint)HalfH);
        }
        else
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, sceneFbo);
            gl.Viewport(0, 0, (uint)w, (uint)h);
        }
    }

    private int HalfW => Math.Max(1, width / 2);
    private int HalfH => Math.Max(1, height / 2);

    /// <summary>Blurs the scene just drawn; the result is kept for <see cref="CanReuse"/> from <paramref name="now"/>.</summary>
    public void BlurScene(float amount, double now)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        bool small = Small && Mix(amount) >= 1f;
        int hw = HalfW, hh = HalfH;
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.BindVertexArray(emptyVao);
        gl.ActiveTexture(TextureUnit.Texture0);
        blur.Use();
        gl.Uniform1(bTex, 0);
        gl.Viewport(0, 0, (uint)hw, (uint)hh);
        // Drawn small, the scene is already in the second half-size target, where a pass would leave it.
        uint source = small ? halfColor[1] : sceneColor;
        float spread = 0.5f + amount * 3.5f;
        int passes = amount > 0.5f ? 3 : 2;
        for (int p = 0; p < passes; p++)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, halfFbo[0]);
            gl.BindTexture(TextureTarget.Texture2D, source);
            gl.Uniform2(bStep, spread * (p + 1) / hw, 0f);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, halfFbo[1]);
            gl.BindTexture(TextureTarget.Texture2D, halfColor[0]);
            gl.Uniform2(bStep, 0f, spread * (p + 1) / hh);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            source = halfColor[1];
        }
        kept = true;
        keptAt = now;
        keptAmount = amount;
    }

    /// <summary>
    /// Draws the blurred scene into the window's framebuffer, mixed over the sharp one by the amount, with the
    /// given full-window 2D layers mixed over it in order as blending would.
    /// </summary>
    public void Composite(float amount, ReadOnlySpan<Draw2DCommand> layers)
    {
        float mix = Mix(amount);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.BindVertexArray(emptyVao);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        composite.Use();
        gl.Uniform1(cSharp, 0);
        gl.Uniform1(cBlurred, 1);
        gl.Uniform1(cAmount, mix);
        for (int i = 0; i < MaxLayers; i++)
        {
            gl.Uniform1(cLayerTex[i], 2 + i);
            gl.ActiveTexture(TextureUnit.Texture2 + i);
            if (i < layers.Length)
            {
                ref readonly var c = ref layers[i];
                // A rect is its colour; a picture its texture times its tint. White stands in for no texture.
                res.Bind(c.Kind == Draw2DKind.Image ? c.Texture : null);
                gl.Uniform4(cLayerTint[i], c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            }
            else
            {
                res.Bind((Texture2D?)null);
                gl.Uniform4(cLayerTint[i], 0f, 0f, 0f, 0f);
            }
        }
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, halfColor[1]);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, mix >= 1f ? halfColor[1] : sceneColor);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.BindVertexArray(0);
    }

    /// <summary>Forgets the kept image (the scene it shows is gone or another camera draws).</summary>
    public void Forget() => kept = false;

    private void Resize(int w, int h)
    {
        Release();
        width = w; height = h;
        sceneFbo = gl.GenFramebuffer();
        sceneColor = ColorTexture(w, h);
        sceneDepth = Depth(w, h);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, sceneFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, sceneColor, 0);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, sceneDepth);
        for (int i = 0; i < 2; i++)
        {
            halfFbo[i] = gl.GenFramebuffer();
            halfColor[i] = ColorTexture(HalfW, HalfH);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, halfFbo[i]);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, halfColor[i], 0);
        }
        // The scene drawn small goes into the second half-size colour target with a depth buffer of its own.
        smallFbo = gl.GenFramebuffer();
        smallDepth = Depth(HalfW, HalfH);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, smallFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, halfColor[1], 0);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, smallDepth);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        kept = false;
    }

    private uint Depth(int w, int h)
    {
        uint d = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, d);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)w, (uint)h);
        return d;
    }

    private uint ColorTexture(int w, int h)
    {
        uint t = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, t);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)w, (uint)h, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        return t;
    }

    private void Release()
    {
        if (sceneFbo == 0) return;
        gl.DeleteFramebuffer(sceneFbo); gl.DeleteTexture(sceneColor); gl.DeleteRenderbuffer(sceneDepth);
        for (int i = 0; i < 2; i++) { gl.DeleteFramebuffer(halfFbo[i]); gl.DeleteTexture(halfColor[i]); }
        gl.DeleteFramebuffer(smallFbo); gl.DeleteRenderbuffer(smallDepth);
        sceneFbo = 0;
        kept = false;
    }

    public void Dispose()
    {
        Release();
        blur.Dispose();
        composite.Dispose();
        gl.DeleteVertexArray(emptyVao);
    }
}
