using System.Numerics;
using System.Runtime.CompilerServices;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Target surface textures, laid out for a sphere's UV wrap: u runs once around (and joins without a seam),
/// v from pole to pole. They are grey-scale so the target colour tints them. ForceField and Plasma glow and
/// move: call <see cref="Animate"/> once a frame with the run's time (it rewrites the pixels in place and
/// allocates nothing), or leave them still and scroll the material by <see cref="ScrollVelocity"/>.
/// </summary>
public static class TargetTextures
{
    public const int WIDTH = 256, HEIGHT = 128;

    private static readonly ConditionalWeakTable<Texture2D, TargetAnimation> animations = new();

    public static bool IsAnimated(TargetTexture texture) => texture is TargetTexture.ForceField or TargetTexture.Plasma;

    private static readonly WorldSlot<Dictionary<TargetTexture, Texture2D>> owned = new(() => new Dictionary<TargetTexture, Texture2D>());

    /// <summary>
    /// The running world's own texture of an animated look, made on first use: a live preview animates this one,
    /// never the shared texture that every world draws.
    /// </summary>
    public static Texture2D OwnAnimated(TargetTexture texture)
    {
        var mine = owned.Value;
        if (!mine.TryGetValue(texture, out var t)) mine[texture] = t = Create(texture);
        return t;
    }

    /// <summary>Texture offset per second that makes a still texture drift over the target.</summary>
    public static Vector2 ScrollVelocity(TargetTexture texture) => texture switch
    {
        TargetTexture.ForceField => new Vector2(0.03f, 0f),
        TargetTexture.Plasma => new Vector2(0.06f, 0f),
        _ => Vector2.Zero,
    };

    /// <summary>A new texture of the look, as it stands at time 0.</summary>
    public static Texture2D Create(TargetTexture texture)
    {
        switch (texture)
        {
            case TargetTexture.SolidColor:
                var solid = new Texture2D(8, 8, "TargetSolidColor");
                solid.Fill(Color.White);
                return solid;
            case TargetTexture.ForceField:
            case TargetTexture.Plasma:
                var t = new Texture2D(WIDTH, HEIGHT, "Target" + texture) { Wrap = TextureWrap.Repeat };
                var anim = texture == TargetTexture.ForceField ? ForceFieldLook.Build(WIDTH, HEIGHT) : PlasmaLook.Build(WIDTH, HEIGHT);
                animations.AddOrUpdate(t, anim);
                anim.Write(t, 0f);
                return t;
            default:
                throw new ArgumentOutOfRangeException(nameof(texture));
        }
    }

    /// <summary>Redraws an animated target texture for the given time in seconds; other textures are left alone.</summary>
    public static void Animate(Texture2D texture, float time)
    {
        if (animations.TryGetValue(texture, out var anim)) anim.Write(texture, time);
    }
}

/// <summary>
/// The per-pixel fields an animated target look is drawn from, computed once; a frame only combines them.
/// Brightness = steady + pulse × wave(time, phase), written as grey with full alpha.
/// </summary>
internal sealed class TargetAnimation
{
    public readonly float[] steady, pulse, phase;
    public readonly bool plasma;

    public TargetAnimation(int count, bool plasma)
    {
        steady = new float[count]; pulse = new float[count]; phase = new float[count];
        this.plasma = plasma;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Write(Texture2D t, float time)
    {
        var p = t.Pixels;
        float tp = time * 1.6f;
        for (int i = 0, j = 0; i < steady.Length; i++, j += 4)
        {
            float w;
            if (plasma)
            {
                // Filaments: bright where the flowing phase field crosses a band edge.
                float a1 = 1f - MathF.Abs(DrawMath.Sin(phase[i] - tp));
                float a2 = a1 * a1, a4 = a2 * a2;
                w = a4 * a4 + 0.3f * a2;
            }
            else
            {
                // A soft ring of light climbs the shield while each cell breathes on its own beat.
                float band = phase[i] - time * 0.35f;
                band -= MathF.Floor(band);
                w = MathF.Max(0f, 1f - MathF.Abs(band - 0.5f) * 5f);
            }
            byte g = Canvas.ToByte(steady[i] + pulse[i] * w);
            p[j] = g; p[j + 1] = g; p[j + 2] = g; p[j + 3] = 255;
        }
        t.Apply();
    }
}
