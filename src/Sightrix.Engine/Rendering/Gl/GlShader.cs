/*
 * Compiles a vertex and a fragment source, links them into one program and caches its uniform
 * locations by name. The constructor does all the building, so an instance in hand has linked.
 * Call Use before setting uniforms with glUniform calls, which act on the current program. Dispose
 * deletes the program and leaves the GL object to its owner.
 */
using Silk.NET.OpenGL;

namespace Sightrix.Engine.Gl;

/// <summary>A linked GL program; a compile or link error throws with the driver's message.</summary>
internal sealed class GlShader : IDisposable
{
    private readonly GL gl;
    public readonly uint Program;
    private readonly Dictionary<string, int> locations = new();

    public GlShader(GL gl, string name, string vertex, string fragment)
    {
        this.gl = gl;
        uint vs = Compile(ShaderType.VertexShader, vertex, name);
        uint fs = Compile(ShaderType.FragmentShader, fragment, name);
        Program = gl.CreateProgram();
        gl.AttachShader(Program, vs);
        gl.AttachShader(Program, fs);
        gl.LinkProgram(Program);
        gl.GetProgram(Program, ProgramPropertyARB.LinkStatus, out int ok);
        if (ok == 0) throw new InvalidOperationException($"shader {name} does not link: {gl.GetProgramInfoLog(Program)}");
        // The linked program keeps its own executable; a shader deleted while still attached would
        // only be marked and would live on.
        gl.DetachShader(Program, vs); gl.DetachShader(Program, fs);
        gl.DeleteShader(vs); gl.DeleteShader(fs);
    }

    private uint Compile(ShaderType type, string source, string name)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0) throw new InvalidOperationException($"shader {name} ({type}) does not compile: {gl.GetShaderInfoLog(s)}");
        return s;
    }

    /// <summary>Looked up once per name; call at set-up and keep the result.</summary>
    public int Loc(string uniform)
    {
        // A name that is not an active uniform gives -1, cached like any other location; glUniform
        // calls ignore it.
        if (!locations.TryGetValue(uniform, out int l)) locations[uniform] = l = gl.GetUniformLocation(Program, uniform);
        return l;
    }

    public void Use() => gl.UseProgram(Program);

    public void Dispose() => gl.DeleteProgram(Program);
}
