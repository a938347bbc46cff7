/*
 * Renders a frame with a blurred backdrop in four steps: BareShadedGl draws the scene into an
 * off-screen texture, two half-size textures take turns as source and target of the blur, a
 * composite shader mixes the sharp and blurred pictures into the window, and a GlCanvas adds the
 * 2D panels. The constructor fixes the size, the blur amount and the scene's contents and builds
 * the targets for them, so a change in any of these needs a new object. Draw must keep the order,
 * since each step builds on the result of the one before.
 */
using System.Numerics;
using Silk.NET.OpenGL;
using Sightrix.Engine;
using Sightrix.Engine.Gl;

namespace Sightrix.Bench;

/// <summary>
/// The yardstick for a blurred backdrop under 2D panels (the title): every frame the visible set drawn sharp at
/// full size by <see cref="BareShadedGl"/>, blurred at half size with the engine's own blur shader and passes,
/// mixed into the window by the engine's composite shader, then every 2D command drawn over it by a canvas of
/// its own. Nothing is kept from one frame to the next and no command is skipped or folded into the composite:
/// the same picture as the engine's, the plain way.
/// </summary>
internal sealed unsafe class BlurredPanelsGl : IDisposable
{
    private readonly GL gl;
    private readonly BareShadedGl scene;
    private readonly uint blurProgram, compositeProgram, emptyVao, instanceBuffer;
    private readonly int bStep, bTex, cSharp, cBlurred, cAmount, cTint0, cTint1, cLayer0, cLayer1;
    private readonly uint sceneFbo, sceneColor, sceneDepth;
    /// <summary>
    /// Index 0 takes the horizontal pass, index 1 the vertical pass that completes a pair.
    /// </summary>
    private readonly uint[] halfFbo = new uint[2], halfColor = new uint[2];
    private readonly GlResources res;
    private readonly GlCanvas canvas;
    private readonly GlyphAtlas atlas;
    private readonly TextFont font;
    private readonly int w, h;
    private readonly float amount;

    public BlurredPanelsGl(GL gl, RenderScene rs, Camera cam, TextFont font, int w, int h)
    {
        this.gl = gl;
        // Must come before HalfW and HalfH are read below; from unset fields they would give
        // one-pixel targets.
        this.w = w; this.h = h;
        this.font = font;
        // Clamping keeps the spread in Draw between 0.5 and 4.
        amount = Math.Clamp(cam.Blur, 0f, 1f);
        scene = new BareShadedGl(gl, rs, cam);
        blurProgram = BareGl.Link(gl, Shaders.FullScreenVertex, Shaders.BlurFragment);
        compositeProgram = BareGl.Link(gl, Shaders.FullScreenVertex, Shaders.CompositeFragment);
        bStep = gl.GetUniformLocation(blurProgram, "uStep"); bTex = gl.GetUniformLocation(blurProgram, "uTex");
        cSharp = gl.GetUniformLocation(compositeProgram, "uSharp"); cBlurred = gl.GetUniformLocation(compositeProgram, "uBlurred");
        cAmount = gl.GetUniformLocation(compositeProgram, "uAmount");
        cTint0 = gl.GetUniformLocation(compositeProgram, "uLayerTint0"); cTint1 = gl.GetUniformLocation(compositeProgram, "uLayerTint1");
        cLayer0 = gl.GetUniformLocation(compositeProgram, "uLayerTex0"); cLayer1 = gl.GetUniformLocation(compositeProgram, "uLayerTex1");
        // The full-screen triangle reads no vertex buffers, but a core profile still refuses to
        // draw without a vertex array bound.
        emptyVao = gl.GenVertexArray();
        sceneFbo = gl.GenFramebuffer();
        sceneColor = ColorTexture(w, h);
        sceneDepth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, sceneDepth);
        // An off-screen framebuffer has no depth of its own, and the scene pass relies on depth
        // testing. The packed format goes with the joint depth-stencil attachment below.
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)w, (uint)h);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, sceneFbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, sceneColor, 0);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, sceneDepth);
        // The blur targets get colour only, as their passes run without a depth test.
        for (int i = 0; i < 2; i++)
        {
            halfFbo[i] = gl.GenFramebuffer();
            halfColor[i] = ColorTexture(HalfW, HalfH);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, halfFbo[i]);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, halfColor[i], 0);
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        instanceBuffer = gl.GenBuffer();
        // The buffer is lent to GlResources; this class created it and deletes it in Dispose.
        res = new GlResources(gl, instanceBuffer);
        canvas = new GlCanvas(gl, res);
        atlas = new GlyphAtlas(font);
    }

    public int Count => scene.Count;

    /// <summary>
    /// 1280 gives 640, and an odd 721 rounds down to 360. The floor of 1 keeps a one-pixel window
    /// from asking for an empty texture and Draw from dividing by zero.
    /// </summary>
    private int HalfW => Math.Max(1, w / 2);
    private int HalfH => Math.Max(1, h / 2);

    /// <summary>One whole frame: the scene, its blur, the composite and all of <paramref name="panels"/>.</summary>
    public void Draw(Matrix4x4 viewProj, DrawList2D? panels)
    {
        scene.Draw(viewProj, w, h, sceneFbo);
        // The scene pass leaves depth testing and culling on, either of which could reject the
        // full-screen triangles.
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.BindVertexArray(emptyVao);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.UseProgram(blurProgram);
        gl.Uniform1(bTex, 0);
        gl.Viewport(0, 0, (uint)HalfW, (uint)HalfH);
        // The engine's passes for this amount: wider steps each pass, two or three horizontal-vertical pairs.
        float spread = 0.5f + amount * 3.5f;
        // An amount of exactly 0.5 still takes two pairs. At 0.6 the spread is 0.5 + 2.1 = 2.6 and
        // three pairs run, with steps of 2.6, 5.2 and 7.8 texels; even 0 runs two pairs, starting
        // at 0.5.
        int passes = amount > 0.5f ? 3 : 2;
        // Only the first pass reads the full-size picture, which also shrinks it to half size.
        uint source = sceneColor;
        for (int p = 0; p < passes; p++)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, halfFbo[0]);
            gl.BindTexture(TextureTarget.Texture2D, source);
            // Dividing by the target's width turns texels into texture coordinates: 2.6 texels at
            // a width of 640 is about 0.0041.
            gl.Uniform2(bStep, spread * (p + 1) / HalfW, 0f);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, halfFbo[1]);
            gl.BindTexture(TextureTarget.Texture2D, halfColor[0]);
            gl.Uniform2(bStep, 0f, spread * (p + 1) / HalfH);
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            // The next pair reads index 1 while writing index 0, so no pass samples the texture it
            // is drawing into.
            source = halfColor[1];
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)w, (uint)h);
        gl.UseProgram(compositeProgram);
        // Uniforms are set on the program in use, so these must follow UseProgram. The numbers are
        // texture units, not texture handles.
        gl.Uniform1(cSharp, 0);
        gl.Uniform1(cBlurred, 1);
        gl.Uniform1(cLayer0, 2);
        gl.Uniform1(cLayer1, 3);
        gl.Uniform1(cAmount, GlBlur.Mix(amount));
        // No layers in the composite: every 2D command is blended by the canvas below.
        gl.Uniform4(cTint0, 0f, 0f, 0f, 0f);
        gl.Uniform4(cTint1, 0f, 0f, 0f, 0f);
        gl.ActiveTexture(TextureUnit.Texture1);
        // Every pair ends in index 1, so the finished blur is here whatever the number of passes.
        // Unit 0 is bound last and stays the active one.
        gl.BindTexture(TextureTarget.Texture2D, halfColor[1]);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, sceneColor);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        gl.BindVertexArray(0);
        // With null panels the frame ends at the composite.
        if (panels is not null) canvas.Draw(panels, font, atlas, w, h);
    }

    private uint ColorTexture(int tw, int th)
    {
        uint t = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, t);
        // The null pointer reserves storage without filling it; the contents are undefined until a
        // pass has drawn there.
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)tw, (uint)th, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        // Blur samples that fall past the border repeat the edge pixel; with wrapping, colours
        // from the opposite side would bleed in.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        return t;
    }

    public void Dispose()
    {
        // The canvas goes before the resources it was built on, and those before the instance
        // buffer they were given.
        canvas.Dispose();
        res.Dispose();
        gl.DeleteBuffer(instanceBuffer);
        gl.DeleteFramebuffer(sceneFbo); gl.DeleteTexture(sceneColor); gl.DeleteRenderbuffer(sceneDepth);
        for (int i = 0; i < 2; i++) { gl.DeleteFramebuffer(halfFbo[i]); gl.DeleteTexture(halfColor[i]); }
        gl.DeleteVertexArray(emptyVao);
        gl.DeleteProgram(blurProgram);
        gl.DeleteProgram(compositeProgram);
        scene.Dispose();
    }
}
