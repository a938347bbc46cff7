using System.Numerics;
using Sightrix.Engine;
using Sightrix.Engine.Gl;

namespace Sightrix.Engine.Tests.Rendering;

/// <summary>When the blurred backdrop is drawn again: only when what it shows changed, and less often when frames run long.</summary>
public sealed class BlurReuseTests
{
    // kept, age s, interval s, same scene, last frame s -> shown again
    [Theory]
    [InlineData(false, 0.0, 1 / 30f, true, 0.01f, false)]    // nothing kept
    [InlineData(true, 0.0, 0f, true, 0.01f, false)]          // the camera never allows it
    [InlineData(true, 5.0, 1 / 30f, true, 0.01f, true)]      // an unchanged scene, however old
    [InlineData(true, 0.02, 1 / 30f, false, 0.01f, true)]    // changed, but younger than the interval
    [InlineData(true, 0.04, 1 / 30f, false, 0.01f, false)]   // changed and older: drawn again
    [InlineData(true, 0.05, 1 / 30f, false, 0.05f, true)]    // frames of 50 ms, over the interval: one frame old is kept...
    [InlineData(true, 0.10, 1 / 30f, false, 0.05f, false)]   // ...two frames old is drawn again: every other frame
    [InlineData(true, -1.0, 1 / 30f, true, 0.01f, false)]    // kept "in the future" (the clock went back)
    public void A_kept_image_is_shown_again_while_the_rule_allows(bool kept, double age, float interval, bool sameScene, float lastFrame, bool reuse)
    {
        Assert.Equal(reuse, GlBlur.Reuse(kept, age, interval, sameScene, lastFrame));
    }

    [Fact]
    public void The_scene_signature_changes_with_what_the_camera_shows_and_only_then()
    {
        using var host = new HeadlessHost(width: 1600, height: 900);
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var sun = new GameObject("sun").AddComponent<Light>();
        var box = new GameObject("box");
        box.transform.Position = new Vector3(0, 0, 5);
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.UnitBox;
        var texture = new Texture2D(4, 4, "t");
        r.SharedMaterial = new Material("m") { Color = new Color(0.5f, 0.2f, 0.2f), Texture = texture };
        host.RunFrames(2);
        var scene = RenderScene.Of(host.World);
        long Sig() => scene.Signature(cam);
        long before = Sig();
        host.RunFrames(3);
        Assert.Equal(before, Sig());
        var changes = new (string what, Action change, Action undo)[]
        {
            ("the camera turns", () => camGo.transform.EulerAngles = new Vector3(0, 1, 0), () => camGo.transform.EulerAngles = Vector3.Zero),
            ("the field of view", () => cam.FieldOfView = 70f, () => cam.FieldOfView = 60f),
            ("an object moves", () => box.transform.Position = new Vector3(0, 0.01f, 5), () => box.transform.Position = new Vector3(0, 0, 5)),
            ("a colour", () => r.SharedMaterial.Color = new Color(0.5f, 0.2f, 0.3f), () => r.SharedMaterial.Color = new Color(0.5f, 0.2f, 0.2f)),
            ("the light", () => sun.Intensity = 0.5f, () => sun.Intensity = 1f),
            ("an object hidden", () => box.SetActive(false), () => box.SetActive(true)),
            ("another mesh", () => r.Mesh = Meshes.UnitSphere, () => r.Mesh = Meshes.UnitBox),
        };
        foreach (var (what, change, undo) in changes)
        {
            change();
            Assert.True(Sig() != before, what);
            undo();
            Assert.True(Sig() == before, what + ", undone");
        }
        // A texture's pixels written anew show even though nothing else moved.
        texture.Apply();
        Assert.NotEqual(before, Sig());
    }
}
