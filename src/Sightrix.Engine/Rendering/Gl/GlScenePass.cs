/*
 * Draws what one camera sees of a RenderScene into whichever framebuffer and viewport the caller
 * has set. Draw runs the steps in a fixed order: Collect fills and sorts the opaque and
 * transparent lists, the mesh uniforms are set, then DrawOpaque, DrawTransparent and DrawSprites
 * run, each under the depth, blend and culling state Draw sets before it. Opaque and transparent
 * meshes share one CPU array and one GPU buffer of instance matrices, refilled for each group, and
 * both go through DrawInstanced. Billboards and particles are turned into quads on the CPU and use
 * a separate shader, VAO and buffer.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Silk.NET.OpenGL;

namespace Sightrix.Engine.Gl;

/// <summary>
/// The 3D scene of one camera: opaque renderers batched per mesh and material and drawn instanced, then
/// transparent renderers back to front, then billboards and particles. Nothing here allocates once the lists
/// have grown to the scene's size.
/// </summary>
internal sealed unsafe class GlScenePass : IDisposable
{
    /// <summary>
    /// One renderer queued for this frame. Key is filled in for opaque items alone; Distance is the
    /// squared distance from the camera to the renderer's position, which sorts the same as the
    /// real distance without a square root.
    /// </summary>
    private struct Item
    {
        public MeshRenderer Renderer;
        public long Key;
        public float Distance;
    }

    // Cached delegates: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<Item> OpaqueOrder = static (a, b) => a.Key.CompareTo(b.Key);
    /// <summary>
    /// Swapping a and b gives descending order, so the farthest item is drawn first.
    /// </summary>
    private static readonly Comparison<Item> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>
    /// One billboard or one whole particle effect. Index points into the scene's Billboards or
    /// Particles list, according to Kind.
    /// </summary>
    private struct Sprite
    {
        public int Kind; // 0 billboard, 1 particle effect
        public int Index;
        public float Distance;
        public int Order;
    }

    /// <summary>
    /// Farthest first; at equal distance the lower Order is drawn first, so the higher one ends up
    /// on top. The sort is not stable, so items equal in both have no set order.
    /// </summary>
    private static readonly Comparison<Sprite> SpriteOrder = static (a, b) =>
    {
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly GL gl;
    private readonly GlResources res;
    private readonly GlShader mesh, sprite;
    private readonly uint instanceBuffer, spriteVao, spriteVbo;
    /// <summary>
    /// Entries past the matching count are leftovers of earlier frames. The arrays grow by doubling
    /// and are not cleared, so read them up to the count.
    /// </summary>
    private Item[] opaque = new Item[256], transparent = new Item[64];
    private int opaqueCount, transparentCount;
    private Sprite[] sprites = new Sprite[64];
    private int spriteCount;
    private float[] instances = new float[256 * 16];
    /// <summary>
    /// Room for 1024 quads of 6 vertices with 10 floats each; Quad doubles it when it runs out.
    /// </summary>
    private float[] spriteVerts = new float[1024 * 6 * 10];
    /// <summary>
    /// Uniform locations belong to one program: sViewProj is for the sprite shader, the rest are
    /// for the mesh shader.
    /// </summary>
    private readonly int uViewProj, uColor, uTex, uTexST, uGlow, uUnlit, uLightDir, uLightColor, uAmbient, uRim, uCamPos, uFogColor, uFog, sViewProj;

    /// <summary>
    /// Covers the latest Draw alone, as Draw resets it; the renderer adds it to its own total after
    /// each call.
    /// </summary>
    public int DrawCalls { get; private set; }

    public GlScenePass(GL gl, GlResources res, uint instanceBuffer)
    {
        this.gl = gl;
        this.res = res;
        this.instanceBuffer = instanceBuffer;
        mesh = new GlShader(gl, "mesh", Shaders.MeshVertex, Shaders.MeshFragment);
        sprite = new GlShader(gl, "sprite", Shaders.SpriteVertex, Shaders.SpriteFragment);
        uViewProj = mesh.Loc("uViewProj"); uColor = mesh.Loc("uColor"); uTex = mesh.Loc("uTex"); uTexST = mesh.Loc("uTexST");
        uGlow = mesh.Loc("uGlow"); uUnlit = mesh.Loc("uUnlit"); uLightDir = mesh.Loc("uLightDir"); uLightColor = mesh.Loc("uLightColor");
        uAmbient = mesh.Loc("uAmbient"); uRim = mesh.Loc("uRim"); uCamPos = mesh.Loc("uCamPos"); uFogColor = mesh.Loc("uFogColor"); uFog = mesh.Loc("uFog");
        sViewProj = sprite.Loc("uViewProj");
        spriteVao = gl.GenVertexArray();
        spriteVbo = gl.GenBuffer();
        gl.BindVertexArray(spriteVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, spriteVbo);
        // Ten floats, 40 bytes a vertex: position at byte 0, colour at 12, then u, v and mode at
        // 28. Vertex writes this same layout, so the two must change together.
        const uint stride = 10 * sizeof(float);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 4, VertexAttribPointerType.Float, false, stride, (void*)(3 * sizeof(float)));
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 3, VertexAttribPointerType.Float, false, stride, (void*)(7 * sizeof(float)));
        gl.BindVertexArray(0);
    }

    public void Draw(RenderScene scene, Camera cam)
    {
        DrawCalls = 0;
        var camPos = cam.transform.Position;
        var viewProj = cam.ViewProjection;
        // May upload meshes and so change the bound VAO and buffers, which is why the draw steps
        // bind their own afterwards.
        Collect(scene, camPos);

        mesh.Use();
        // Sent without a transpose: System.Numerics stores matrices for row vectors row by row,
        // and GL, reading the same 16 floats as columns, gets the matrix for column vectors.
        gl.UniformMatrix4(uViewProj, 1, false, (float*)&viewProj);
        gl.Uniform3(uCamPos, camPos.X, camPos.Y, camPos.Z);
        var light = scene.MainLight;
        // A scene without a main light gets a fixed one pointing mostly downwards, with its own
        // warm colour, ambient and rim values, so it is not left black.
        var dir = light is null ? Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f)) : light.transform.Forward;
        var lc = light is null ? new Color(1f, 0.97f, 0.92f) : light.Color * light.Intensity;
        var amb = light?.Ambient ?? new Color(0.32f, 0.34f, 0.38f);
        gl.Uniform3(uLightDir, dir.X, dir.Y, dir.Z);
        gl.Uniform3(uLightColor, lc.R, lc.G, lc.B);
        gl.Uniform3(uAmbient, amb.R, amb.G, amb.B);
        gl.Uniform1(uRim, light?.RimStrength ?? 0.35f);
        // Fog takes the camera's clear colour, the same one the renderer clears the target to, so
        // that fogged geometry and background match.
        gl.Uniform3(uFogColor, cam.ClearColor.R, cam.ClearColor.G, cam.ClearColor.B);
        gl.Uniform1(uFog, MathF.Max(0f, cam.FogDensity));
        gl.Uniform1(uTex, 0);
        // The sampler reads unit 0, so unit 0 must be active when SetMaterial binds textures
        // through GlResources.
        gl.ActiveTexture(TextureUnit.Texture0);

        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        // Mesh triangles must run clockwise seen from the front; the others are culled.
        gl.FrontFace(FrontFaceDirection.CW);
        gl.DepthMask(true);
        gl.Disable(EnableCap.Blend);
        DrawOpaque();

        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        // Transparent surfaces are still tested against the opaque depth but don't write their
        // own, so one of them can't cut away another that is drawn later.
        gl.DepthMask(false);
        DrawTransparent();
        // Sprites are built facing the camera; their winding depends on that, not on a mesh, so no culling.
        gl.Disable(EnableCap.CullFace);
        DrawSprites(scene, cam, viewProj);
        // Depth writes go back on because a depth clear obeys this mask too. Depth testing and
        // blending stay enabled on return, so whatever draws next must set the state it needs.
        gl.DepthMask(true);
        gl.Disable(EnableCap.CullFace);
        gl.BindVertexArray(0);
    }

    private void Collect(RenderScene scene, Vector3 camPos)
    {
        opaqueCount = transparentCount = 0;
        var list = scene.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var m = r.SharedMaterial;
            // Mesh and material are checked for null here, which is what lets the draw steps use
            // them with a null-forgiving mark.
            if (!r.Enabled || r.Mesh is null || m is null || !r.gameObject.ActiveInHierarchy) continue;
            if (m.IsTransparent)
            {
                // A fully see-through material would change nothing on screen, so it is dropped
                // before sorting.
                if (m.Color.A <= 0f) continue;
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                transparent[transparentCount++] = new Item { Renderer = r, Distance = Vector3.DistanceSquared(r.transform.Position, camPos) };
            }
            else
            {
                if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                // Mesh Id in the upper 32 bits, material hash in the lower: Id 3 and hash 7 give 3
                // * 2^32 + 7. The cast to uint keeps a negative hash from spreading its sign over
                // the Id. Looking up the Id also uploads the mesh if needed.
                long key = ((long)res.Mesh(r.Mesh).Id << 32) | (uint)RuntimeHelpers.GetHashCode(m);
                opaque[opaqueCount++] = new Item { Renderer = r, Key = key, Distance = Vector3.DistanceSquared(r.transform.Position, camPos) };
            }
        }
        opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        transparent.AsSpan(0, transparentCount).Sort(BackToFront);
    }

    /// <summary>
    /// Uniforms go to the program in use, so the mesh shader must be current. A null texture
    /// becomes the white one inside Bind.
    /// </summary>
    private void SetMaterial(Material m)
    {
        var c = m.Color;
        gl.Uniform4(uColor, c.R, c.G, c.B, c.A);
        gl.Uniform4(uTexST, m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y);
        gl.Uniform1(uGlow, MathF.Max(0f, m.Glow));
        gl.Uniform1(uUnlit, m.Unlit ? 1 : 0);
        res.Bind(m.Texture);
    }

    private void DrawOpaque()
    {
        if (opaqueCount == 0) return;
        // Doubles, or jumps straight to the needed size if that is more. From the first 4096
        // floats, 300 renderers need 4800 and get 8192.
        if (instances.Length < opaqueCount * 16) Array.Resize(ref instances, Math.Max(instances.Length * 2, opaqueCount * 16));
        for (int i = 0; i < opaqueCount; i++)
        {
            var mtx = opaque[i].Renderer.transform.LocalToWorld;
            // Copies the whole matrix as 16 floats. Instance i in the buffer matches opaque[i],
            // and the batches below count on that.
            Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref instances[i * 16]), mtx);
        }
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceBuffer);
        fixed (float* p = instances)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(opaqueCount * 16 * sizeof(float)), p, BufferUsageARB.StreamDraw);
        // Batches of one mesh and material, then drawn nearest first: what is in front (the weapon, the
        // targets) fills the depth buffer before the stage behind it, whose hidden pixels are then never shaded.
        batchCount = 0;
        int start = 0;
        while (start < opaqueCount)
        {
            var first = opaque[start].Renderer;
            var mat = first.SharedMaterial!;
            var meshRef = first.Mesh!;
            float near = opaque[start].Distance;
            int end = start + 1;
            // The key alone is not enough, since two materials can share a hash; the reference
            // checks keep them apart. Such a clash can split the run into more batches, but each
            // is still drawn with its own material.
            while (end < opaqueCount && opaque[end].Key == opaque[start].Key
                   && ReferenceEquals(opaque[end].Renderer.SharedMaterial, mat) && ReferenceEquals(opaque[end].Renderer.Mesh, meshRef))
            {
                near = MathF.Min(near, opaque[end].Distance);
                end++;
            }
            if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
            // Near is the smallest squared distance in the run. Sorted items A, A, B at distances
            // 9, 25 and 4 give a batch from 0 with count 2 and near 9, and one from 2 with count 1
            // and near 4; the second is drawn first.
            batches[batchCount++] = new Batch { Start = start, Count = end - start, Near = near };
            start = end;
        }
        // Sorts the batches and leaves the items where they are, because Start must go on pointing
        // at the right matrices in the uploaded buffer.
        batches.AsSpan(0, batchCount).Sort(NearFirst);
        for (int b = 0; b < batchCount; b++)
        {
            var r = opaque[batches[b].Start].Renderer;
            DrawInstanced(r.Mesh!, r.SharedMaterial!, batches[b].Start, batches[b].Count);
        }
    }

    /// <summary>
    /// A run of neighbouring items in the sorted opaque list; Start is both the index of its first
    /// item and that of its first matrix.
    /// </summary>
    private struct Batch { public int Start, Count; public float Near; }
    private Batch[] batches = new Batch[64];
    private int batchCount;
    private static readonly Comparison<Batch> NearFirst = static (a, b) => a.Near.CompareTo(b.Near);

    private void DrawInstanced(Mesh meshRef, Material mat, int firstInstance, int count)
    {
        // Must come before the binds below, since an upload in here binds other buffers. For
        // transparent meshes this is where the first upload happens.
        var g = res.Mesh(meshRef);
        SetMaterial(mat);
        gl.BindVertexArray(g.Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceBuffer);
        // GL 3.3 has no base instance: point the matrix attributes at this batch's slice of the buffer.
        nint baseOffset = firstInstance * 16 * sizeof(float);
        // A batch starting at instance 3 begins at byte 192, so its four columns are at 192, 208,
        // 224 and 240. The VAO remembers these pointers, so they are set again for every draw,
        // even when the batch starts at 0.
        for (uint c = 0; c < 4; c++)
            gl.VertexAttribPointer(3 + c, 4, VertexAttribPointerType.Float, false, 16 * sizeof(float), (void*)(baseOffset + c * 4 * sizeof(float)));
        gl.DrawElementsInstanced(PrimitiveType.Triangles, (uint)g.IndexCount, DrawElementsType.UnsignedInt, (void*)0, (uint)count);
        DrawCalls++;
    }

    private void DrawTransparent()
    {
        if (transparentCount == 0) return;
        if (instances.Length < transparentCount * 16) Array.Resize(ref instances, Math.Max(instances.Length * 2, transparentCount * 16));
        for (int i = 0; i < transparentCount; i++)
        {
            var mtx = transparent[i].Renderer.transform.LocalToWorld;
            Unsafe.WriteUnaligned(ref Unsafe.As<float, byte>(ref instances[i * 16]), mtx);
        }
        // Replaces the opaque matrices in the same buffer. Draws already issued still use the old
        // contents, as GL keeps commands in order.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceBuffer);
        fixed (float* p = instances)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(transparentCount * 16 * sizeof(float)), p, BufferUsageARB.StreamDraw);
        for (int i = 0; i < transparentCount; i++)
        {
            var r = transparent[i].Renderer;
            // One instance per draw, because grouping by mesh would break the back-to-front order.
            DrawInstanced(r.Mesh!, r.SharedMaterial!, i, 1);
        }
    }

    private void DrawSprites(RenderScene scene, Camera cam, Matrix4x4 viewProj)
    {
        var camPos = cam.transform.Position;
        spriteCount = 0;
        for (int i = 0; i < scene.Billboards.Count; i++)
        {
            var b = scene.Billboards[i];
            if (!b.Enabled || !b.gameObject.ActiveInHierarchy || b.Fill <= 0f || b.Color.A <= 0f) continue;
            // Sorted by where the billboard is shown, offset included, not by its transform alone.
            AddSprite(0, i, Vector3.DistanceSquared(b.transform.Position + b.Offset, camPos), b.Order);
        }
        for (int i = 0; i < scene.Particles.Count; i++)
        {
            var p = scene.Particles[i];
            if (p.AliveCount == 0 || !p.gameObject.ActiveInHierarchy) continue;
            // An effect is sorted as a whole by its transform's position and has order 0; its
            // particles are then drawn in index order.
            AddSprite(1, i, Vector3.DistanceSquared(p.transform.Position, camPos), 0);
        }
        if (spriteCount == 0) return;
        sprites.AsSpan(0, spriteCount).Sort(SpriteOrder);

        sprite.Use();
        gl.UniformMatrix4(sViewProj, 1, false, (float*)&viewProj);
        gl.BindVertexArray(spriteVao);
        // FlushSprites relies on this buffer, the VAO and the sprite program staying bound until
        // the loop ends.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, spriteVbo);
        var right = cam.transform.Right;
        var up = cam.transform.Up;
        // Sprites in back-to-front order share one buffer until the blend mode changes.
        int n = 0;
        bool additive = false;
        for (int s = 0; s < spriteCount; s++)
        {
            var sp = sprites[s];
            bool add = sp.Kind == 1 && scene.Particles[sp.Index].Additive;
            // What is waiting was built for the old mode, so it is flushed with that before the
            // switch. Billboard, additive effect, billboard makes three draws; an additive first
            // sprite finds nothing waiting and adds none.
            if (add != additive) { FlushSprites(ref n, additive); additive = add; }
            if (sp.Kind == 0)
            {
                var b = scene.Billboards[sp.Index];
                var centre = b.transform.Position + b.Offset;
                float hw = b.Size.X * 0.5f, hh = b.Size.Y * 0.5f;
                // The left edge stays put and the right edge moves with Fill. A width of 2 with
                // Fill 0.25 gives hw 1 and x1 -0.5, so the quad is 0.5 wide. Its u still runs from
                // 0 to 1 over the filled part.
                float x1 = -hw + b.Size.X * Math.Clamp(b.Fill, 0f, 1f);
                Quad(ref n, centre + right * -hw + up * -hh, right * (x1 + hw), up * (2 * hh), b.Color, 0f);
            }
            else
            {
                var p = scene.Particles[sp.Index];
                for (int i = 0; i < p.AliveCount; i++)
                {
                    p.Sample(i, out var pos, out float size, out var col);
                    float h = size * 0.5f;
                    Quad(ref n, pos - right * h - up * h, right * size, up * size, col, 1f);
                }
            }
        }
        FlushSprites(ref n, additive);
        // The last flush may have left additive blending set.
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
    }

    /// <summary>
    /// Draws the n waiting vertices and sets n back to 0, so the next quad starts again at the
    /// front of the array. With nothing waiting it leaves the blend mode as it is.
    /// </summary>
    private void FlushSprites(ref int n, bool additive)
    {
        if (n == 0) return;
        if (additive) gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.One);
        else gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        fixed (float* v = spriteVerts)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(n * 10 * sizeof(float)), v, BufferUsageARB.StreamDraw);
        gl.DrawArrays(PrimitiveType.Triangles, 0, (uint)n);
        DrawCalls++;
        n = 0;
    }

    private void AddSprite(int kind, int index, float distance, int order)
    {
        if (spriteCount == sprites.Length) Array.Resize(ref sprites, sprites.Length * 2);
        sprites[spriteCount++] = new Sprite { Kind = kind, Index = index, Distance = distance, Order = order };
    }

    /// <summary>
    /// Two triangles sharing the diagonal from origin to the opposite corner. Origin is the lower
    /// left corner; across and upward are full edge vectors, not half sizes.
    /// </summary>
    private void Quad(ref int n, Vector3 origin, Vector3 across, Vector3 upward, Color c, float round)
    {
        // Makes room for all six vertices at once, as Vertex does no check. A quad takes 60
        // floats, so one doubling is enough, and Resize keeps the vertices already written.
        if ((n + 6) * 10 > spriteVerts.Length) Array.Resize(ref spriteVerts, spriteVerts.Length * 2);
        Vertex(ref n, origin, c, 0, 0, round);
        Vertex(ref n, origin + across, c, 1, 0, round);
        Vertex(ref n, origin + across + upward, c, 1, 1, round);
        Vertex(ref n, origin, c, 0, 0, round);
        Vertex(ref n, origin + across + upward, c, 1, 1, round);
        Vertex(ref n, origin + upward, c, 0, 1, round);
    }

    private void Vertex(ref int n, Vector3 p, Color c, float u, float v, float mode)
    {
        // n counts vertices, not floats: the third vertex starts at float 20.
        int o = n++ * 10;
        var d = spriteVerts;
        d[o] = p.X; d[o + 1] = p.Y; d[o + 2] = p.Z;
        d[o + 3] = c.R; d[o + 4] = c.G; d[o + 5] = c.B; d[o + 6] = c.A;
        d[o + 7] = u; d[o + 8] = v; d[o + 9] = mode;
    }

    /// <summary>
    /// Frees what the constructor made. The GlResources and the instance buffer were passed in and
    /// are released by the renderer.
    /// </summary>
    public void Dispose()
    {
        mesh.Dispose();
        sprite.Dispose();
        gl.DeleteVertexArray(spriteVao);
        gl.DeleteBuffer(spriteVbo);
    }
}
