using System.Numerics;
using Sightrix.Engine;
using Sightrix.Testing;

namespace Sightrix.Engine.Tests.Desktop;

/// <summary>Desktop tests share one X display and SDL, so they run one at a time.</summary>
[CollectionDefinition("Desktop", DisableParallelization = true)]
public sealed class DesktopCollection { }

internal static class Desk
{
    public const int Display = 97;

    public static DesktopHost Open(int width = 640, int height = 360, bool audio = false)
    {
        XvfbDisplay.Ensure(Display);
        // On a loaded machine the X server now and then refuses a connection for a moment (SDL then reports "x11 not
        // available"); that is the machine, not the host under test, so a second try is allowed.
        for (int attempt = 1; ; attempt++)
        {
            try { return DesktopHost.Create(new DesktopOptions { Width = width, Height = height, Audio = audio, Unpaced = true }); }
            catch (HostStartException e) when (attempt < 4 && e.Message.Contains("not available", StringComparison.Ordinal)) { Thread.Sleep(100 * attempt); }
        }
    }

    public static Camera Camera(Vector3 position, Vector3 lookAt, Color clear)
    {
        var go = new GameObject("Camera");
        go.transform.Position = position;
        go.transform.LookAt(lookAt);
        var c = go.AddComponent<Camera>();
        c.ClearColor = clear;
        return c;
    }

    public static MeshRenderer Thing(Mesh mesh, Material mat, Vector3 pos, float scale = 1f)
    {
        var go = new GameObject(mesh.Name);
        go.transform.Position = pos;
        go.transform.LocalScale = new Vector3(scale);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return r;
    }
}
