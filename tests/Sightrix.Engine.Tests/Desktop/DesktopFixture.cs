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
        // On a machine loaded by many test runs at once, SDL now and then finds the X server refusing a new
        // connection for a moment ("x11 not available"), also before these tests ran in parallel with others.
        // Opening the window is not what these tests check (the game's launch tests check the missing display),
        // so a refused connection is tried again a few times before it counts.
        for (int attempt = 1; ; attempt++)
        {
            XvfbDisplay.Ensure(Display);
            try { return DesktopHost.Create(new DesktopOptions { Width = width, Height = height, Audio = audio, Unpaced = true }); }
            catch (HostStartException e) when (attempt < 4 && e.Message.Contains("not available", StringComparison.Ordinal))
            {
                Thread.Sleep(250 * attempt);
            }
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
