using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// The eye of the 3D scene: a vertical field of view in degrees, an aspect ratio from the screen, near and far
/// planes, the colour behind everything and a full-screen blur amount. Position and rotation come from the
/// object's transform; the camera looks along its +z.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.05f;
    public float FarClip = 500f;
    public Color ClearColor = new(0.08f, 0.09f, 0.11f);
    /// <summary>0 is sharp; 1 is the strongest blur of the 3D scene (the UI stays sharp).</summary>
    public float Blur;
    /// <summary>
    /// While fully blurred, the blurred scene may be drawn again only this often (seconds; 0 = every frame) and
    /// shown from the last one in between: for a backdrop that moves too slowly for the difference to show. With
    /// an interval, a scene that has not changed at all is not drawn again, and while frames take longer than the
    /// interval it is drawn at most every other frame.
    /// </summary>
    public float BlurRefreshInterval;
    /// <summary>Fog density; 0 turns fog off. Fog fades distant things into the clear colour.</summary>
    public float FogDensity;
    /// <summary>With several cameras the highest depth draws.</summary>
    public int Depth;
    public bool Enabled = true;

    /// <summary>Width over height; set from the screen every frame unless <see cref="FixedAspect"/> is set.</summary>
    public float Aspect => FixedAspect > 0 ? FixedAspect : ScreenAspect();
    public float FixedAspect;

    public static Camera? Main => World.Current.GetService<RenderScene>()?.MainCamera;

    private float ScreenAspect()
    {
        var input = gameObject.World?.Input;
        return input is null ? 16f / 9f : (float)input.ScreenWidth / input.ScreenHeight;
    }

    internal override void OnAttachedLive() => RenderScene.For(this)?.Cameras.Add(this);
    internal override void OnDetachedLive() => RenderScene.For(this)?.Cameras.Remove(this);

    /// <summary>World to camera space (camera at the origin looking along +z), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = transform;
            var world = SimVec.ScaleRotationTranslation(Vector3.One, t.Rotation, t.Position);
            SimVec.InvertAffine(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjection => SimVec.Multiply(ViewMatrix, ProjectionMatrix);

    /// <summary>
    /// Camera space is left-handed with +z forward; GL clip space wants w = distance ahead. Putting +z into w
    /// (instead of the usual -z) is the z flip of a left-handed world; depth maps near to -1 and far to +1.
    /// </summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / SimMath.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>
    /// A world point to screen pixels with the origin at the bottom left (as input reports), z = distance ahead
    /// of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var input = gameObject.World?.Input;
        float w = input?.ScreenWidth ?? 1920, h = input?.ScreenHeight ?? 1080;
        var clip = SimVec.Transform(new Vector4(world, 1f), ViewProjection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(w * 0.5f, h * 0.5f, 0f);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * w, (ny * 0.5f + 0.5f) * h, clip.W);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var input = gameObject.World?.Input;
        float w = input?.ScreenWidth ?? 1920, h = input?.ScreenHeight ?? 1080;
        float f = SimMath.Tan(FieldOfView * MathF.PI / 360f);
        float x = (screen.X / w * 2f - 1f) * f * Aspect, y = (screen.Y / h * 2f - 1f) * f;
        var dir = Vector3.Normalize(SimVec.Rotate(new Vector3(x, y, 1f), transform.Rotation));
        return (transform.Position, dir);
    }
}
