using Silk.NET.OpenGL;

namespace Sightrix.Engine.Gl;

/// <summary>
/// The full-screen blur: the scene is drawn into an off-screen target, blurred at half size with a separable
/// Gaussian (wider for larger amounts), and mixed back over the sharp image by the amount.
/// </summary>
internal sealed unsafe class GlBlur : IDisposable
{
    private readonly GL gl;
    private readonly GlShader blur, composite;
    private readonly uint emptyVao;
    private uint sceneFbo, sceneColor, sceneDepth;
    private readonly uint[] halfFbo = new uint[2], halfColor = new uint[2];
    private int width, height;
    private readonly int bStep, bTex, cSharp, cBlurred, cAmount;

    public GlBlur(GL gl)
    {
        this.gl = gl;
        blur = new GlShader(gl, "blur", Shaders.FullScreenVertex, Shaders.BlurFragment);
        composite = new GlShader(gl, "composite", Shaders.FullScreenVertex, Shaders.CompositeFragment);
        bStep = blur.Loc("uStep"); bTex = blur.Loc("uTex");
        cSharp = composite.Loc("uSharp"); cBlurred = composite.Loc("uBlurred"); cAmount = composite.Loc("uAmount");
        emptyVao = gl.GenVertexArray();
    }

    /// <summary>Makes the off-screen target current for the scene.</summary>
    public void BeginScene(int w, int h)
    {
        if (w != width || h != height) Resize(w, h);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, sceneFbo);
        gl.Viewport(0, 0, (uint)w, (uint)h);
    }

    /// <summary>Blurs the scene and draws the result into the window's framebuffer.</summary>
    public void EndScene(float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        int hw = Math.Max(1, width / 2), hh = Math.Max(1, height / 2);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.BindVertexArray(emptyVao);
        gl.ActiveTexture(TextureUnit.Texture0);
        blur.Use();
        gl.Uniform1(bTex, 0);
        gl.Viewport(0, 0, (uint)hw, (uint)hh);
        uint source = sceneColor;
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
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        composite.Use();
        gl.Uniform1(cSharp, 0);
        gl.Uniform1(cBlurred, 1);
        gl.Uniform1(cAmount, MathF.Min(1f, amount * 2.5f));
        gl.ActiveTexture(TextureUnit.Texture1);
        gl.BindTexture(TextureTarget.Texture2D, halfColor[1]);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, sceneColor);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.BindVertexArray(0);
    }

    private void Resize(int w, int h)
    {
        Release();
        width = w; height = h;
        sceneFbo = gl.GenFramebuffer();
        sceneColor = ColorTexture(w, h);
        sceneDepth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, sceneDepth);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)w, (uint)h);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, sceneFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, sceneColor, 0);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, sceneDepth);
        for (int i = 0; i < 2; i++)
        {
            halfFbo[i] = gl.GenFramebuffer();
            halfColor[i] = ColorTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, halfFbo[i]);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, halfColor[i], 0);
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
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
        sceneFbo = 0;
    }

    public void Dispose()
    {
        Release();
        blur.Dispose();
        composite.Dispose();
        gl.DeleteVertexArray(emptyVao);
    }
}
