/*
 * Turns a list of 2D commands into batched OpenGL draw calls. Draw sets the GL state and walks the
 * commands; the Rect, Image and Text handlers call Need to open or continue a batch, then Quad to
 * write four vertices into a CPU array. Flush uploads that array and draws it, and it must run
 * before anything that affects queued quads changes: texture, mode or scissor. Commands are never
 * reordered, so later ones blend over earlier ones.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Sightrix.Engine.Gl;

/// <summary>
/// Draws a <see cref="DrawList2D"/> over the scene: rounded rectangles and frames shaped by a distance field in
/// the shader (smooth edges at any size), textured quads with rotation, text from the glyph atlas, scissor clips.
/// Quads are collected into one buffer and drawn in as few calls as texture and clip changes allow.
/// </summary>
internal sealed unsafe class GlCanvas : IDisposable
{
    /// <summary>
    /// The attribute offsets in the constructor and the writes in Quad both follow this layout;
    /// change all three together.
    /// </summary>
    private const int Floats = 14; // pos 2, uv 2, colour 4, local 2, shape 4
    /// <summary>
    /// Fixes the size of the vertex array and both GL buffers; Need flushes when this many quads
    /// are waiting.
    /// </summary>
    private const int MaxQuads = 16384;

    private readonly GL gl;
    private readonly GlResources res;
    private readonly GlShader shader;
    private readonly uint vao, vbo, ebo;
    private readonly int uScreen, uTex, uMode;
    private readonly float[] verts = new float[MaxQuads * 4 * Floats];
    private int quads;
    /// <summary>
    /// -1 while only rects have been queued, 1 for images, 2 for text.
    /// </summary>
    private int batchMode = -1;
    /// <summary>
    /// A Texture2D, a GlyphAtlas or null, compared by reference.
    /// </summary>
    private object? batchTexture;
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top entry alone is the
    /// effective clip.
    /// </summary>
    private readonly RectF[] clips = new RectF[32];
    private int clipDepth;
    private float screenW, screenH;
    private GlyphAtlas? atlas;

    public int DrawCalls { get; private set; }

    public GlCanvas(GL gl, GlResources res)
    {
        this.gl = gl;
        this.res = res;
        shader = new GlShader(gl, "canvas", Shaders.CanvasVertex, Shaders.CanvasFragment);
        uScreen = shader.Loc("uScreen"); uTex = shader.Loc("uTex"); uMode = shader.Loc("uMode");
        vao = gl.GenVertexArray(); vbo = gl.GenBuffer(); ebo = gl.GenBuffer();
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        // Only reserves storage; Flush fills it with the vertices in use.
        gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(verts.Length * sizeof(float)), null, BufferUsageARB.StreamDraw);
        var idx = new uint[MaxQuads * 6];
        for (uint q = 0; q < MaxQuads; q++)
        {
            uint b = q * 4;
            // Two triangles per quad, corners 0-1-2 and 0-2-3, relying on Quad writing its corners
            // in order around the rectangle. The pattern never changes, so it is uploaded once.
            idx[q * 6] = b; idx[q * 6 + 1] = b + 1; idx[q * 6 + 2] = b + 2;
            idx[q * 6 + 3] = b; idx[q * 6 + 4] = b + 2; idx[q * 6 + 5] = b + 3;
        }
        // The vertex array object records this binding, so it has to happen while vao is bound.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
        fixed (uint* p = idx) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
        const uint stride = Floats * sizeof(float);
        Attrib(0, 2, 0, stride); Attrib(1, 2, 2, stride); Attrib(2, 4, 4, stride); Attrib(3, 2, 8, stride); Attrib(4, 4, 10, stride);
        gl.BindVertexArray(0);
    }

    private void Attrib(uint index, int size, int offset, uint stride)
    {
        gl.EnableVertexAttribArray(index);
        gl.VertexAttribPointer(index, size, VertexAttribPointerType.Float, false, stride, (void*)(offset * sizeof(float)));
    }

    /// <summary>Draws the list's commands from <paramref name="first"/> on (those before it are hidden or drawn already).</summary>
    public void Draw(DrawList2D list, TextFont font, GlyphAtlas glyphs, int width, int height, int first = 0)
    {
        DrawCalls = 0;
        // Leaves before touching any GL state when nothing remains to draw.
        if (list.Count <= first) return;
        atlas = glyphs;
        screenW = width; screenH = height;
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        // Colour blends by source alpha, while alpha uses a factor of One so that the target
        // accumulates coverage: 0.5 over 0.5 gives 0.75.
        gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        shader.Use();
        gl.Uniform2(uScreen, screenW, screenH);
        gl.Uniform1(uTex, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        // Every call starts unclipped. Pushes before the first index are not replayed, so that
        // index should lie where no clip is open.
        clipDepth = 0;
        gl.Disable(EnableCap.ScissorTest);
        batchMode = -1; batchTexture = null; quads = 0;

        var cmds = list.Commands;
        for (int i = first; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case Draw2DKind.Rect: Rect(in c); break;
                case Draw2DKind.Image: Image(in c); break;
                case Draw2DKind.Text: Text(in c, font); break;
                case Draw2DKind.PushClip:
                    // The scissor applies when a draw call is issued, so quads queued under the
                    // old clip must go out first.
                    Flush();
                    var r = clipDepth > 0 ? clips[clipDepth - 1].Intersect(c.Rect) : c.Rect;
                    if (clipDepth < clips.Length) clips[clipDepth++] = r;
                    ApplyClip();
                    break;
                case Draw2DKind.PopClip:
                    Flush();
                    // A pop without a matching push is ignored.
                    if (clipDepth > 0) clipDepth--;
                    ApplyClip();
                    break;
            }
        }
        Flush();
        // Left on, the scissor would also cut later clears and draws.
        gl.Disable(EnableCap.ScissorTest);
        gl.BindVertexArray(0);
    }

    private void ApplyClip()
    {
        if (clipDepth == 0) { gl.Disable(EnableCap.ScissorTest); return; }
        var r = clips[clipDepth - 1];
        gl.Enable(EnableCap.ScissorTest);
        // GL measures the scissor from the bottom left, so y is flipped: in a window 1080 high, a
        // clip with its bottom at 150 starts at 930.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(screenH - r.Bottom);
        gl.Scissor(x, y, (uint)Math.Max(0, (int)MathF.Ceiling(r.W)), (uint)Math.Max(0, (int)MathF.Ceiling(r.H)));
    }

    /// <summary>Rects need no texture, so they join whatever batch is open.</summary>
    private void Need(int mode, object? texture)
    {
        // Makes room for one quad and must come before each Quad call. Rect, image A, rect, image
        // A takes two draw calls: the first rect goes out when A opens its batch, and the second
        // rect joins it.
        if (mode == 0) { if (quads == MaxQuads) Flush(); return; }
        if (batchMode != mode || !ReferenceEquals(batchTexture, texture))
        {
            if (batchMode >= 0 || quads > 0) Flush();
            batchMode = mode;
            batchTexture = texture;
        }
        if (quads == MaxQuads) Flush();
    }

    private void Flush()
    {
        if (quads == 0) return;
        // A batch of rects alone has no mode of its own and is drawn as mode 1 with no texture.
        gl.Uniform1(uMode, batchMode < 0 ? 1 : batchMode);
        if (batchTexture is GlyphAtlas a) res.Bind(a);
        else res.Bind(batchTexture as Texture2D);
        fixed (float* p = verts) gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(quads * 4 * Floats * sizeof(float)), p);
        gl.DrawElements(PrimitiveType.Triangles, (uint)(quads * 6), DrawElementsType.UnsignedInt, (void*)0);
        DrawCalls++;
        // Mode and texture stay set, so the same batch carries on after a full buffer or a clip
        // change.
        quads = 0;
    }

    private void Rect(in Draw2DCommand c)
    {
        if (c.Color.A <= 0f || c.Rect.W <= 0f || c.Rect.H <= 0f) return;
        Need(0, null);
        // One pixel of margin around the shape leaves room for its smoothed edge.
        float hw = c.Rect.W * 0.5f, hh = c.Rect.H * 0.5f;
        var centre = c.Rect.Center;
        // The quad grows by the margin but the shape keeps its true half size: a 100 by 20 rect
        // gets a quad of half size 51 by 11 around a shape of 50 by 10.
        Quad(centre, hw + 1f, hh + 1f, c.Rotation, -1f, -1f, -1f, -1f, c.Color, hw, hh, MathF.Max(0f, c.CornerRadius), c.Outline, true);
    }

    private void Image(in Draw2DCommand c)
    {
        if (c.Texture is null || c.Color.A <= 0f) return;
        Need(1, c.Texture);
        float hw = c.Rect.W * 0.5f, hh = c.Rect.H * 0.5f;
        Quad(c.Rect.Center, hw, hh, c.Rotation, c.Uv.X, c.Uv.Y, c.Uv.Z, c.Uv.W, c.Color, hw, hh, 0f, 0f, false);
    }

    private void Text(in Draw2DCommand c, TextFont font)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0f || c.Color.A <= 0f) return;
        float size = c.FontSize;
        int bucket = GlyphAtlas.BucketFor(size);
        // Glyphs come from the atlas at a bucket's size, and their offsets and extents are scaled
        // to the requested one.
        float scale = size / GlyphAtlas.Buckets[bucket];
        float penX = c.Rect.X, baseline = c.Rect.Y + font.Ascent(size);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { penX = c.Rect.X; baseline += font.LineHeight(size); continue; }
            var g = atlas!.Get(ch, bucket);
            if (g.Visible)
            {
                Need(2, atlas);
                // Snap to whole pixels at small sizes so strokes stay sharp.
                float x = penX + g.X * scale, y = baseline + g.Y * scale;
                if (size < 40f) { x = MathF.Round(x); y = MathF.Round(y); }
                float w = g.W * scale, h = g.H * scale;
                Quad(new Vector2(x + w * 0.5f, y + h * 0.5f), w * 0.5f, h * 0.5f, 0f, g.U0, g.V0, g.U1, g.V1, c.Color, 0, 0, 0, 0, false);
            }
            // Runs for invisible glyphs too, so they still take up space. The pen itself is never
            // rounded, which keeps the snapping error from adding up along a line.
            penX += font.Advance(ch, size);
        }
    }

    /// <summary>
    /// Appends one quad without checking for room. The centre and half extents are in window
    /// pixels, and shapeW and shapeH are half sizes as well.
    /// </summary>
    private void Quad(Vector2 centre, float hw, float hh, float rotation, float u0, float v0, float u1, float v1, Color col,
                      float shapeW, float shapeH, float radius, float outline, bool shape)
    {
        float cs = 1f, sn = 0f;
        if (rotation != 0f) { float a = rotation * MathF.PI / 180f; cs = MathF.Cos(a); sn = MathF.Sin(a); }
        int o = quads * 4 * Floats;
        for (int k = 0; k < 4; k++)
        {
            // Corners run top left, top right, bottom right, bottom left, as the index pattern
            // expects.
            float lx = k is 0 or 3 ? -hw : hw, ly = k < 2 ? -hh : hh;
            // Clockwise on screen (y down) for positive angles.
            float px = centre.X + lx * cs - ly * sn, py = centre.Y + lx * sn + ly * cs;
            var d = verts;
            d[o] = px; d[o + 1] = py;
            // A uv of -1 sets a rect's vertices apart from textured ones sharing the batch.
            d[o + 2] = shape ? -1f : (k is 0 or 3 ? u0 : u1);
            d[o + 3] = shape ? -1f : (k < 2 ? v0 : v1);
            d[o + 4] = col.R; d[o + 5] = col.G; d[o + 6] = col.B; d[o + 7] = col.A;
            // Stored before rotation, so the shape can be evaluated along the rect's own axes.
            d[o + 8] = lx; d[o + 9] = ly;
            d[o + 10] = shapeW; d[o + 11] = shapeH; d[o + 12] = radius; d[o + 13] = outline;
            o += Floats;
        }
        quads++;
    }

    /// <summary>
    /// Frees what the constructor created; the shared resources and the glyph atlas belong to
    /// others.
    /// </summary>
    public void Dispose()
    {
        shader.Dispose();
        gl.DeleteVertexArray(vao); gl.DeleteBuffer(vbo); gl.DeleteBuffer(ebo);
    }
}
