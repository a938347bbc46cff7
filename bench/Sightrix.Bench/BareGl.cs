using System.Numerics;
using Silk.NET.OpenGL;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// The yardstick: the meshes the engine shows at this moment, at the same places, drawn by the plainest GL code
/// there is, one draw call per object with a model matrix uniform and a Lambert shader. No engine frame, no 2D
/// layer, no sorting. Only what the engine would draw counts: disabled renderers, inactive objects (pooled
/// targets) and fully transparent materials are left out, as the scene pass leaves them out.
/// </summary>
internal sealed unsafe class BareGl : IDisposable
{
    private const string Vs = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        uniform mat4 uMvp;
        uniform mat4 uModel;
        out vec3 vN;
        void main() { vN = mat3(uModel) * aNormal; gl_Position = uMvp * vec4(aPos, 1.0); }
        """;
    private const string Fs = """
        #version 330 core
        in vec3 vN;
        uniform vec4 uColor;
        out vec4 o;
        void main() { o = vec4(uColor.rgb * (0.3 + 0.7 * max(dot(normalize(vN), vec3(0.3, 0.8, -0.4)), 0.0)), 1.0); }
        """;

    private readonly GL gl;
    private readonly uint program;
    private readonly int uMvp, uModel, uColor;
    private readonly Dictionary<Mesh, (uint vao, uint vbo, uint ebo, int count)> meshes = new();
    private readonly (Mesh mesh, Matrix4x4 model, Color color)[] items;

    public BareGl(GL gl, RenderScene scene)
    {
        this.gl = gl;
        program = Link(gl, Vs, Fs);
        uMvp = gl.GetUniformLocation(program, "uMvp");
        uModel = gl.GetUniformLocation(program, "uModel");
        uColor = gl.GetUniformLocation(program, "uColor");
        var list = new List<(Mesh, Matrix4x4, Color)>();
        foreach (var r in scene.Renderers)
        {
            if (!Visible(r) || r.Mesh is not { } mesh) continue;
            list.Add((mesh, r.transform.LocalToWorld, r.SharedMaterial!.Color));
            if (!meshes.ContainsKey(mesh)) meshes[mesh] = Upload(mesh);
        }
        items = list.ToArray();
    }

    public int Count => items.Length;

    /// <summary>The scene pass's own test of what it draws.</summary>
    public static bool Visible(MeshRenderer r) =>
        r.Enabled && r.Mesh is not null && r.SharedMaterial is { } m && r.gameObject.ActiveInHierarchy && !(m.IsTransparent && m.Color.A <= 0f);

    /// <summary>How many renderers the scene holds that the engine would draw now.</summary>
    public static int VisibleCount(RenderScene scene)
    {
        int n = 0;
        foreach (var r in scene.Renderers) if (Visible(r)) n++;
        return n;
    }

    /// <summary>A linked program from two shader sources (both yardsticks build theirs this way).</summary>
    internal static uint Link(GL gl, string vs, string fs)
    {
        uint Compile(ShaderType t, string src) { uint s = gl.CreateShader(t); gl.ShaderSource(s, src); gl.CompileShader(s); return s; }
        uint p = gl.CreateProgram();
        gl.AttachShader(p, Compile(ShaderType.VertexShader, vs));
        gl.AttachShader(p, Compile(ShaderType.FragmentShader, fs));
        gl.LinkProgram(p);
        return p;
    }

    private (uint, uint, uint, int) Upload(Mesh m)
    {
        var data = new float[m.VertexCount * 6];
        for (int i = 0; i < m.VertexCount; i++)
        {
            data[i * 6] = m.Positions[i].X; data[i * 6 + 1] = m.Positions[i].Y; data[i * 6 + 2] = m.Positions[i].Z;
            data[i * 6 + 3] = m.Normals[i].X; data[i * 6 + 4] = m.Normals[i].Y; data[i * 6 + 5] = m.Normals[i].Z;
        }
        uint vao = gl.GenVertexArray(), vbo = gl.GenBuffer(), ebo = gl.GenBuffer();
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        fixed (float* d = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * 4), d, BufferUsageARB.StaticDraw);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ebo);
        fixed (int* ix = m.Indices) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(m.Indices.Length * 4), ix, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 24, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, 24, (void*)12);
        gl.BindVertexArray(0);
        return (vao, vbo, ebo, m.Indices.Length);
    }

    public void Draw(Matrix4x4 viewProj, int w, int h)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.Viewport(0, 0, (uint)w, (uint)h);
        gl.ClearColor(0.05f, 0.07f, 0.1f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        gl.Enable(EnableCap.CullFace);
        gl.FrontFace(FrontFaceDirection.CW);
        gl.Disable(EnableCap.Blend);
        gl.UseProgram(program);
        foreach (var (mesh, model, color) in items)
        {
            var (vao, _, _, count) = meshes[mesh];
            var mvp = model * viewProj;
            var m = model;
            gl.UniformMatrix4(uMvp, 1, false, (float*)&mvp);
            gl.UniformMatrix4(uModel, 1, false, (float*)&m);
            gl.Uniform4(uColor, color.R, color.G, color.B, 1f);
            gl.BindVertexArray(vao);
            gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)0);
        }
        gl.BindVertexArray(0);
    }

    public void Dispose()
    {
        foreach (var (vao, vbo, ebo, _) in meshes.Values) { gl.DeleteVertexArray(vao); gl.DeleteBuffer(vbo); gl.DeleteBuffer(ebo); }
        gl.DeleteProgram(program);
    }
}
