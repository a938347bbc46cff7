/*
 * Takes a snapshot of a scene and replays it with plain OpenGL calls. The constructor walks the
 * renderers once, uploads each distinct mesh and texture, and stores the visible objects with
 * their matrices, the light, the camera position and the fog. Draw then goes through that list and
 * finds the GL handles by mesh and texture, so objects that move or appear later are not followed.
 * Materials are held by reference and read again on each Draw. The visibility test and the program
 * linking come from BareGl, and the GL context must be current from construction to Dispose.
 */
using System.Numerics;
using Silk.NET.OpenGL;
using Sightrix.Engine;
using Sightrix.Engine.Gl;

namespace Sightrix.Bench;

/// <summary>
/// The second yardstick: what the engine shows at this moment drawn by plain GL code with the engine's own mesh
/// shader, the materials' colours and textures and the scene's light and fog, so the pixels cost what the engine's
/// pixels cost. One draw call per object, the model matrix as a constant vertex attribute, no batching, sorting,
/// 2D layer or frame around it: the difference to the engine is the engine's own overhead, not its look.
/// </summary>
internal sealed unsafe class BareShadedGl : IDisposable
{
    private readonly GL gl;
    private readonly uint program, white;
    private readonly int uViewProj, uColor, uTex, uTexST, uGlow, uUnlit, uLightDir, uLightColor, uAmbient, uRim, uCamPos, uFogColor, uFog;
    /// <summary>
    /// Objects that share a mesh share one upload; count is the number of indices, not of vertices.
    /// </summary>
    private readonly Dictionary<Mesh, (uint vao, uint vbo, uint ebo, int count)> meshes = new();
    private readonly Dictionary<Texture2D, uint> textures = new();
    private readonly (Mesh mesh, Matrix4x4 model, Material material)[] items;
    private readonly Vector3 lightDir, camPos;
    private readonly Color lightColor, ambient, fogColor;
    private readonly float rim, fog;

    public BareShadedGl(GL gl, RenderScene scene, Camera cam)
    {
        this.gl = gl;
        program = BareGl.Link(gl, Shaders.MeshVertex, Shaders.MeshFragment);
        // A uniform the linker dropped gives -1 here, and GL ignores a set to location -1, so Draw
        // can set them all without checking.
        int L(string n) => gl.GetUniformLocation(program, n);
        uViewProj = L("uViewProj"); uColor = L("uColor"); uTex = L("uTex"); uTexST = L("uTexST"); uGlow = L("uGlow"); uUnlit = L("uUnlit");
        uLightDir = L("uLightDir"); uLightColor = L("uLightColor"); uAmbient = L("uAmbient"); uRim = L("uRim"); uCamPos = L("uCamPos");
        uFogColor = L("uFogColor"); uFog = L("uFog");
        // Bound for materials that have no texture, so the sampler still has something to read.
        // Its one pixel is four bytes of 255, the same in either byte order.
        white = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, white);
        uint px = 0xFFFFFFFF;
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, &px);
        // The default minification filter expects mipmaps; with only level 0 uploaded the texture
        // would be incomplete and would not sample as white.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        var list = new List<(Mesh, Matrix4x4, Material)>();
        foreach (var r in scene.Renderers)
        {
            if (!BareGl.Visible(r)) continue;
            // Visible has already ruled out a null mesh and a null material, which the
            // null-forgiving marks rely on.
            list.Add((r.Mesh!, r.transform.LocalToWorld, r.SharedMaterial!));
            if (!meshes.ContainsKey(r.Mesh!)) meshes[r.Mesh!] = Upload(r.Mesh!);
            if (r.SharedMaterial!.Texture is { } t && !textures.ContainsKey(t)) textures[t] = Upload(t);
        }
        items = list.ToArray();
        // The light and fog as the engine's scene pass takes them.
        var light = scene.MainLight;
        // Without a main light each value falls back to a constant. This direction is normalised
        // because (0.35, -0.8, 0.45) is only about 0.98 long.
        lightDir = light is null ? Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f)) : light.transform.Forward;
        lightColor = light is null ? new Color(1f, 0.97f, 0.92f) : light.Color * light.Intensity;
        ambient = light?.Ambient ?? new Color(0.32f, 0.34f, 0.38f);
        rim = light?.RimStrength ?? 0.35f;
        camPos = cam.transform.Position;
        fogColor = cam.ClearColor;
        // A negative density counts as no fog: -0.2 becomes 0.
        fog = MathF.Max(0f, cam.FogDensity);
    }

    public int Count => items.Length;

    /// <summary>
    /// Interleaves position, normal and uv as eight floats per vertex, so vertex 2 starts at float
    /// 16. Needs a normal for every position.
    /// </summary>
    private (uint, uint, uint, int) Upload(Mesh m)
    {
        var data = new float[m.VertexCount * 8];
        for (int i = 0; i < m.VertexCount; i++)
        {
            // A mesh may carry fewer uvs than vertices, or an empty array; the remaining vertices
            // get (0, 0).
            var p = m.Positions[i]; var n = m.Normals[i]; var uv = i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero;
            int o = i * 8;
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z; data[o + 3] = n.X; data[o + 4] = n.Y; data[o + 5] = n.Z; data[o + 6] = uv.X; data[o + 7] = uv.Y;
        }
        uint vao = gl.GenVertexArray(), vbo = gl.GenBuffer(), ebo = gl.GenBuffer();
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        fixed (float* d = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * 4), d, BufferUsageARB.StaticDraw);
        // The vertex array records the index buffer binding, so this has to happen while vao is
        // bound.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
        fixed (int* ix = m.Indices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(m.Indices.Length * 4), ix, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(0);
        // The stride of 32 is 8 floats of 4 bytes; the normal starts at byte 12, after three
        // floats, and the uv at byte 24, after six. The locations have to agree with the engine's
        // mesh shader.
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 32, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, 32, (void*)12);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, 32, (void*)24);
        gl.BindVertexArray(0);
        return (vao, vbo, ebo, m.Indices.Length);
    }

    private uint Upload(Texture2D t)
    {
        uint h = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, h);
        // Four-byte pixels always fill rows to a multiple of 4, so no padding is expected: a width
        // of 3 gives 12 bytes.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        fixed (byte* p = t.Pixels)
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.Width, (uint)t.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        if (t.MipMaps) gl.GenerateMipmap(TextureTarget.Texture2D);
        bool linear = t.Filter == TextureFilter.Linear;
        // A mipmap filter is chosen only when the levels were generated above, otherwise the
        // texture would be incomplete. Magnification never reads mipmaps, so it has just two
        // cases.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter,
            (int)(t.MipMaps ? (linear ? TextureMinFilter.LinearMipmapLinear : TextureMinFilter.NearestMipmapNearest) : (linear ? TextureMinFilter.Linear : TextureMinFilter.Nearest)));
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)(linear ? TextureMagFilter.Linear : TextureMagFilter.Nearest));
        int wrap = (int)(t.Wrap == TextureWrap.Repeat ? TextureWrapMode.Repeat : TextureWrapMode.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, wrap);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, wrap);
        return h;
    }

    /// <summary>Draws the set into <paramref name="target"/> (0: the window), cleared to the fog colour first.</summary>
    public void Draw(Matrix4x4 viewProj, int w, int h, uint target = 0)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target);
        gl.Viewport(0, 0, (uint)w, (uint)h);
        gl.ClearColor(fogColor.R, fogColor.G, fogColor.B, 1f);
        // Clearing obeys the depth mask: with depth writes left off by earlier drawing, the old
        // depth would survive and hide parts of the new frame.
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.FrontFace(FrontFaceDirection.CW);
        gl.UseProgram(program);
        // Matrix4x4 is stored row by row for row vectors. Sent without a transpose, its rows
        // become GLSL columns, which gives the same product with column vectors.
        gl.UniformMatrix4(uViewProj, 1, false, (float*)&viewProj);
        // The position dates from construction while viewProj comes from the caller, so the two
        // agree only if the camera has not moved since.
        gl.Uniform3(uCamPos, camPos.X, camPos.Y, camPos.Z);
        gl.Uniform3(uLightDir, lightDir.X, lightDir.Y, lightDir.Z);
        gl.Uniform3(uLightColor, lightColor.R, lightColor.G, lightColor.B);
        gl.Uniform3(uAmbient, ambient.R, ambient.G, ambient.B);
        gl.Uniform1(uRim, rim);
        gl.Uniform3(uFogColor, fogColor.R, fogColor.G, fogColor.B);
        gl.Uniform1(uFog, fog);
        gl.Uniform1(uTex, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        foreach (var (mesh, model, m) in items)
        {
            var (vao, _, _, count) = meshes[mesh];
            gl.BindVertexArray(vao);
            // The instanced matrix attribute of the engine's shader, given as a constant for the one draw.
            gl.VertexAttrib4(3, model.M11, model.M12, model.M13, model.M14);
            // Locations 3 to 6 have no array enabled in these vertex arrays, so GL uses the
            // current value for every vertex. Each matrix row fills one location, which puts the
            // translation M41 to M43 in location 6.
            gl.VertexAttrib4(4, model.M21, model.M22, model.M23, model.M24);
            gl.VertexAttrib4(5, model.M31, model.M32, model.M33, model.M34);
            gl.VertexAttrib4(6, model.M41, model.M42, model.M43, model.M44);
            var c = m.Color;
            gl.Uniform4(uColor, c.R, c.G, c.B, c.A);
            gl.Uniform4(uTexST, m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y);
            gl.Uniform1(uGlow, MathF.Max(0f, m.Glow));
            gl.Uniform1(uUnlit, m.Unlit ? 1 : 0);
            // A texture assigned to the material after construction was never uploaded, and this
            // lookup would throw for it.
            gl.BindTexture(TextureTarget.Texture2D, m.Texture is { } t ? textures[t] : white);
            // Switched for each object because the list keeps the scene's order, where an opaque
            // object may follow a transparent one.
            if (m.IsTransparent) { gl.Enable(EnableCap.Blend); gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha); }
            else gl.Disable(EnableCap.Blend);
            gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)0);
        }
        gl.Disable(EnableCap.Blend);
        gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        // Shared meshes and textures have one entry each, so no handle is deleted twice.
        foreach (var (vao, vbo, ebo, _) in meshes.Values) { gl.DeleteVertexArray(vao); gl.DeleteBuffer(vbo); gl.DeleteBuffer(ebo); }
        foreach (var t in textures.Values) gl.DeleteTexture(t);
        gl.DeleteTexture(white);
        gl.DeleteProgram(program);
    }
}
