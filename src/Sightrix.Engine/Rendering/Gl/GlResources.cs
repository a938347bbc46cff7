/*
 * Keeps the GPU copies of meshes, textures and glyph atlases in step with their engine-side
 * objects. Each object carries its GPU record in BackendHandle; a lookup makes a new record when
 * there is none or when it belongs to another GlResources, then compares version numbers and
 * uploads again if they differ. Every record made is also put in a list, which is what Dispose
 * walks to free the handles. BindTarget builds on Bind and adds a framebuffer and a depth buffer.
 * The calls change GL's current bindings, so callers bind what they need afterwards, and the
 * context must be current throughout.
 */
using Silk.NET.OpenGL;

namespace Sightrix.Engine.Gl;

/// <summary>A mesh on the GPU: interleaved position, normal, uv; indices; a VAO whose instance matrices read a shared buffer.</summary>
internal sealed class GlMesh
{
    /// <summary>
    /// Shared by all contexts, so a mesh uploaded again for another window gets a new Id there.
    /// </summary>
    private static int nextId;
    /// <summary>
    /// GlScenePass puts this in the upper half of its sort key, so renderers of one mesh end up
    /// side by side. The first Id is 1.
    /// </summary>
    public readonly int Id = Interlocked.Increment(ref nextId);
    public uint Vao, Vbo, Ebo;
    public int IndexCount;
    /// <summary>
    /// Starts below any version counted from zero, so the first comparison in GlResources.Mesh
    /// fails and the data is uploaded.
    /// </summary>
    public int Version = -1;
    /// <summary>Handles belong to one context; a mesh shared by a later window is uploaded again there.</summary>
    public object? Owner;
}

/// <summary>
/// The GPU record of a Texture2D or of a GlyphAtlas. Framebuffer and Depth stay 0 until BindTarget
/// makes them, and Dispose tests Framebuffer for 0 to know whether there is anything more to free.
/// </summary>
internal sealed class GlTexture
{
    public uint Handle;
    /// <summary>For a render target: its framebuffer and depth buffer.</summary>
    public uint Framebuffer, Depth;
    /// <summary>
    /// A negative version means nothing has been uploaded yet; the atlas overload of Bind tests for
    /// that to choose between a full and a partial upload.
    /// </summary>
    public int Version = -1;
    public object? Owner;
}

/// <summary>Uploads meshes and textures on first use and again when their version changes.</summary>
internal sealed unsafe class GlResources : IDisposable
{
    private readonly GL gl;
    /// <summary>
    /// Owned by the renderer, which made it and deletes it; here it is just wired into each mesh's
    /// VAO.
    /// </summary>
    private readonly uint instanceBuffer;
    private readonly List<GlMesh> meshes = new();
    private readonly List<GlTexture> textures = new();
    /// <summary>
    /// A 1x1 texture reading 1 in every channel, bound in place of a missing texture so the shader
    /// can sample without a special case.
    /// </summary>
    public readonly uint White;

    public GlResources(GL gl, uint instanceBuffer)
    {
        this.gl = gl;
        this.instanceBuffer = instanceBuffer;
        White = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, White);
        // All four bytes are 255, so the machine's byte order makes no difference.
        uint px = 0xFFFFFFFF;
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &px);
        SetFilter(false, true, true);
    }

    /// <summary>
    /// Acts on the texture currently bound to Texture2D, so the caller binds first. Pass mip as
    /// false unless the smaller levels exist: a mipmapped min filter on a texture without them
    /// makes it incomplete, and sampling it does not give its pixels.
    /// </summary>
    private void SetFilter(bool mip, bool linear, bool repeat)
    {
        var t = TextureTarget.Texture2D;
        gl.TexParameter(t, TextureParameterName.TextureMinFilter, (int)(mip ? (linear ? TextureMinFilter.LinearMipmapLinear : TextureMinFilter.NearestMipmapNearest) : (linear ? TextureMinFilter.Linear : TextureMinFilter.Nearest)));
        gl.TexParameter(t, TextureParameterName.TextureMagFilter, (int)(linear ? TextureMagFilter.Linear : TextureMagFilter.Nearest));
        int wrap = (int)(repeat ? TextureWrapMode.Repeat : TextureWrapMode.ClampToEdge);
        gl.TexParameter(t, TextureParameterName.TextureWrapS, wrap);
        gl.TexParameter(t, TextureParameterName.TextureWrapT, wrap);
    }

    public GlMesh Mesh(Mesh mesh)
    {
        // True for a mesh with no record yet and for one whose record belongs to another context,
        // whose handles mean nothing here.
        if (mesh.BackendHandle is not GlMesh g || g.Owner != this)
        {
            g = new GlMesh { Owner = this, Vao = gl.GenVertexArray(), Vbo = gl.GenBuffer(), Ebo = gl.GenBuffer() };
            mesh.BackendHandle = g;
            meshes.Add(g);
            // The VAO is bound first because it remembers the element buffer bound while it is
            // current, as well as the attribute layout set below.
            gl.BindVertexArray(g.Vao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, g.Vbo);
            gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, g.Ebo);
            // 8 floats, 32 bytes a vertex: position at byte 0, normal at 12, uv at 24.
            const uint stride = 8 * sizeof(float);
            gl.EnableVertexAttribArray(0);
            gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
            gl.EnableVertexAttribArray(1);
            gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
            gl.EnableVertexAttribArray(2);
            gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, stride, (void*)(6 * sizeof(float)));
            // VertexAttribPointer records whichever array buffer is bound when it is called, so
            // this switch makes attributes 3 to 6 read matrices while 0 to 2 keep reading the
            // mesh's own vertices.
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceBuffer);
            // A 4x4 matrix takes four attributes of 4 floats each, at bytes 0, 16, 32 and 48 of a
            // 64-byte instance. The divisor of 1 advances them once per instance instead of once
            // per vertex.
            for (uint c = 0; c < 4; c++)
            {
                gl.EnableVertexAttribArray(3 + c);
                gl.VertexAttribPointer(3 + c, 4, VertexAttribPointerType.Float, false, 16 * sizeof(float), (void*)(c * 4 * sizeof(float)));
                gl.VertexAttribDivisor(3 + c, 1);
            }
        }
        if (g.Version != mesh.Version)
        {
            // Positions, Normals and Uvs must each hold at least VertexCount entries, or the loop
            // below throws. Vertex 2, for example, fills data[16] to data[23].
            int n = mesh.VertexCount;
            var data = new float[n * 8];
            for (int i = 0; i < n; i++)
            {
                var p = mesh.Positions[i]; var nn = mesh.Normals[i]; var uv = mesh.Uvs[i];
                int o = i * 8;
                data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
                data[o + 3] = nn.X; data[o + 4] = nn.Y; data[o + 5] = nn.Z;
                data[o + 6] = uv.X; data[o + 7] = uv.Y;
            }
            // Needed when the record already existed: binding the element buffer target belongs to
            // the current VAO, so without this the indices would go into another mesh's buffer.
            gl.BindVertexArray(g.Vao);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, g.Vbo);
            fixed (float* d = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(float)), d, BufferUsageARB.StaticDraw);
            fixed (int* ix = mesh.Indices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(mesh.Indices.Length * sizeof(int)), ix, BufferUsageARB.StaticDraw);
            g.IndexCount = mesh.Indices.Length;
            // Set after both uploads, so an exception on the way leaves the mesh marked as out of
            // date.
            g.Version = mesh.Version;
        }
        return g;
    }

    /// <summary>Binds the texture (uploading it if new or changed) to the active unit.</summary>
    public void Bind(Texture2D? tex)
    {
        if (tex is null) { gl.BindTexture(TextureTarget.Texture2D, White); return; }
        if (tex.BackendHandle is not GlTexture g || g.Owner != this)
        {
            g = new GlTexture { Owner = this, Handle = gl.GenTexture() };
            tex.BackendHandle = g;
            textures.Add(g);
        }
        gl.BindTexture(TextureTarget.Texture2D, g.Handle);
        // The texture is bound by now, so an unchanged one costs a bind and no upload.
        if (g.Version == tex.Version) return;
        if (tex.IsRenderTarget)
        {
            // A null pointer reserves storage without filling it; the contents come from drawing
            // into it.
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)tex.Width, (uint)tex.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
            SetFilter(false, true, false);
            g.Version = tex.Version;
            return;
        }
        // RGBA rows are a multiple of 4 bytes at any width, so they meet this alignment without
        // padding.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        fixed (byte* p = tex.Pixels)
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)tex.Width, (uint)tex.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        if (tex.MipMaps)
        {
            if (MipChain.Handles(tex.Width, tex.Height)) UploadSmallerLevels(tex);
            else gl.GenerateMipmap(TextureTarget.Texture2D);
        }
        SetFilter(tex.MipMaps, tex.Filter == TextureFilter.Linear, tex.Wrap == TextureWrap.Repeat);
        g.Version = tex.Version;
    }

    /// <summary>
    /// Kept between uploads and grown when a texture needs more, so repeated uploads don't allocate
    /// each time.
    /// </summary>
    private byte[] mipScratch = Array.Empty<byte>();

    /// <summary>Uploads the texture's smaller levels, made here rather than drawn by the driver (see <see cref="MipChain"/>).</summary>
    private void UploadSmallerLevels(Texture2D tex)
    {
        int bytes = MipChain.SmallerLevelsBytes(tex.Width, tex.Height);
        if (mipScratch.Length < bytes) mipScratch = new byte[bytes];
        // Level 1 is made from the texture's own pixels; each later level is made from the one
        // before it.
        ReadOnlySpan<byte> src = tex.Pixels;
        int w = tex.Width, h = tex.Height, offset = 0;
        // Halves both sides, stopping each at 1, until the level is 1x1. An 8x2 texture gives 4x1,
        // 2x1 and 1x1, which take 16, 8 and 4 bytes at offsets 0, 16 and 24. A 1x1 texture has no
        // smaller levels and skips the loop.
        for (int level = 1; w > 1 || h > 1; level++)
        {
            int lw = Math.Max(1, w / 2), lh = Math.Max(1, h / 2), size = lw * lh * 4;
            var dst = mipScratch.AsSpan(offset, size);
            MipChain.Halve(src, w, h, dst);
            fixed (byte* p = dst)
                gl.TexImage2D(TextureTarget.Texture2D, level, InternalFormat.Rgba8, (uint)lw, (uint)lh, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            // The levels lie end to end in the scratch array, so the next write does not overwrite
            // the level it reads from.
            src = dst;
            offset += size;
            w = lw; h = lh;
        }
    }

    /// <summary>Binds a render target's framebuffer for drawing, making it (texture and depth buffer) on first use.</summary>
    public void BindTarget(Texture2D tex)
    {
        // Comes first because it creates the record the cast below relies on and gives the colour
        // texture its storage before it is attached.
        Bind(tex);
        var g = (GlTexture)tex.BackendHandle!;
        if (g.Framebuffer == 0)
        {
            g.Framebuffer = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, g.Framebuffer);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, g.Handle, 0);
            g.Depth = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, g.Depth);
            // The depth buffer has the same size as the colour texture. The viewport is not set
            // here; the caller does that after this returns.
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, (uint)tex.Width, (uint)tex.Height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, g.Depth);
        }
        else gl.BindFramebuffer(FramebufferTarget.Framebuffer, g.Framebuffer);
        // Leaves the target unbound as a texture, since sampling a texture while drawing into it
        // is undefined in GL.
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    /// <summary>Binds a glyph atlas as a one-channel texture, uploading it when glyphs were added.</summary>
    public void Bind(GlyphAtlas atlas)
    {
        if (atlas.BackendHandle is not GlTexture g || g.Owner != this)
        {
            g = new GlTexture { Owner = this, Handle = gl.GenTexture() };
            atlas.BackendHandle = g;
            textures.Add(g);
        }
        gl.BindTexture(TextureTarget.Texture2D, g.Handle);
        if (g.Version == atlas.Version) return;
        // The rows run from top up to but not including bottom. With top 10 and bottom 14, four
        // rows are sent, starting 10 * Size bytes into the pixels.
        var (top, bottom) = atlas.TakeChangedRows();
        // Atlas rows are one byte per pixel and tightly packed, so no row padding may be assumed.
        // The value 4 is put back after the upload.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* p = atlas.Pixels)
        {
            // The whole atlas once (4 MB), then only the rows new glyphs went into: a frame that adds a few glyphs
            // between its batches would otherwise send the whole atlas again for each of them.
            if (g.Version < 0)
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.R8, GlyphAtlas.Size, GlyphAtlas.Size, 0, PixelFormat.Red, PixelType.UnsignedByte, p);
            else if (bottom > top)
                gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, top, GlyphAtlas.Size, (uint)(bottom - top), PixelFormat.Red, PixelType.UnsignedByte, p + (long)top * GlyphAtlas.Size);
        }
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        if (g.Version < 0) SetFilter(false, true, false);
        // Must stay last: both tests above read the old version to tell a first upload from a
        // later one.
        g.Version = atlas.Version;
    }

    /// <summary>
    /// Goes by the lists, not by BackendHandle, so it frees the records made here even if a mesh or
    /// texture has since been given one for another context. The shared instance buffer is left to
    /// its owner.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in meshes) { gl.DeleteVertexArray(m.Vao); gl.DeleteBuffer(m.Vbo); gl.DeleteBuffer(m.Ebo); }
        foreach (var t in textures)
        {
            gl.DeleteTexture(t.Handle);
            if (t.Framebuffer != 0) { gl.DeleteFramebuffer(t.Framebuffer); gl.DeleteRenderbuffer(t.Depth); }
        }
        gl.DeleteTexture(White);
    }
}
