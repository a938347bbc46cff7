using System.Runtime.CompilerServices;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Smooth cast concrete: fine grain, soft water stains, small air pores, and the form-panel joints with
/// their tie holes that architectural concrete shows. Light grey so the stage colour can tint it.
/// </summary>
internal static class ConcreteTexture
{
    private static readonly (float u, float v)[] TIE_HOLES = { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) };

    public static Texture2D Create(string name, int size)
    {
        const uint SEED = 0x71u;
        return TexturePaint.Build(name, size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
        {
            float g = 0.74f;
            g += Noise.Fbm(u, v, 3, 5, SEED) * 0.06f;                // large, gentle cloudiness of the pour
            float stain = Noise.Fbm(u, v, 2, 4, SEED + 1u);
            g -= Noise.Smoothstep(0.15f, 0.55f, stain) * 0.07f;      // darker damp patches
            float streak = Noise.FbmXY(u, v, 12, 1, 4, SEED + 2u); // run-off streaks: long cells down the wall
            g -= Noise.Smoothstep(0.25f, 0.6f, streak) * 0.03f;
            g += Noise.Fbm(u, v, 64, 2, SEED + 3u) * 0.035f;         // sand grain
            float pore = Noise.Hash01(x, y, SEED + 4u);
            if (pore > 0.995f) g -= 0.18f; else if (pore > 0.985f) g -= 0.07f;

            // Form-panel joints on the texture border, a faint groove with a lit lower lip.
            float du = MathF.Min(u, 1f - u) * size, dv = MathF.Min(v, 1f - v) * size;
            float joint = MathF.Max(StageTextures.Line(du, 1.0f), StageTextures.Line(dv, 1.0f));
            g -= joint * 0.16f;
            foreach (var (hu, hv) in TIE_HOLES)
            {
                float dx = (u - hu) * size, dy = (v - hv) * size;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                g -= (1f - Noise.Smoothstep(3.5f, 5f, d)) * 0.22f;
                g -= (1f - Noise.Smoothstep(5f, 9f, d)) * 0.03f;     // a ring of darker, denser cement around it
            }
            return new Color(g, g * 0.995f, g * 0.985f);
        });
    }
}
