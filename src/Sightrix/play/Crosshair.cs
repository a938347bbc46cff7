using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The crosshair drawn from the profile: four lines with outlines, a centre dot with its outline, and a hit
/// marker whose four marks slide in from the diagonals and fade in after a hit.
/// </summary>
public sealed class Crosshair : UiElement
{
    public readonly Image[] crosshair = new Image[4];
    public readonly Image[] crosshairBody = new Image[4];
    public readonly Image[] hitMarker = new Image[4];
    public readonly Image center;
    public readonly Image centerBody;
    public float hitEffectTime = 0.25f;
    public float hitTimer;

    public Crosshair() : base("Crosshair")
    {
        RaycastTarget = false;
        AnchorMin = AnchorMax = new Vector2(0.5f);
        Size = Vector2.Zero;
        for (int i = 0; i < 4; i++)
        {
            crosshair[i] = Centred(this, $"line{i}");
            crosshairBody[i] = Centred(crosshair[i], "body");
        }
        center = Centred(this, "center");
        centerBody = Centred(center, "dot");
        for (int j = 0; j < 4; j++)
        {
            // Each mark is a short bar turned to point at the centre along its diagonal.
            var m = Centred(this, $"hit{j}");
            m.Size = new Vector2(12f, 3f);
            var d = Vectors.diagDir4[j];
            m.Rotation = SimMath.Atan2(d.Y, d.X) * Rotations.Rad2Deg;
            m.Color = new Color(1f, 1f, 1f, 0f);
            hitMarker[j] = m;
        }
    }

    private static Image Centred(UiElement parent, string name)
    {
        var img = new Image(Color.White, name) { RaycastTarget = false };
        img.AnchorMin = img.AnchorMax = new Vector2(0.5f);
        img.Pivot = new Vector2(0.5f);
        parent.Add(img);
        return img;
    }

    public void Hit() => hitTimer = hitEffectTime;

    /// <summary>Lays the crosshair out from the profile and advances the hit marker by a frame.</summary>
    public void Refresh(Profile p, float dt)
    {
        float l = p.crosshairLength, w = p.crosshairWidth, g = p.crosshairDistance, o = p.outlineWidth, c = p.crosshairCenterSize;
        var outline = p.GetOutlineColor();
        var body = p.GetCrosshairColor();
        for (int i = 0; i < 4; i++)
        {
            var d = Vectors.dir4[i];
            bool horizontal = i % 2 == 0;
            crosshair[i].AnchoredPosition = d * (l * 0.5f + g);
            crosshair[i].Size = l == 0f || w == 0f ? Vector2.Zero : horizontal ? new Vector2(l + o, w + o) : new Vector2(w + o, l + o);
            crosshair[i].Color = outline;
            crosshairBody[i].Size = horizontal ? new Vector2(l, w) : new Vector2(w, l);
            crosshairBody[i].Color = body;
        }
        center.Size = c > 0f ? new Vector2(c + o) : Vector2.Zero;
        center.Color = outline;
        centerBody.Size = new Vector2(c);
        centerBody.Color = body;

        hitTimer -= dt;
        for (int j = 0; j < 4; j++)
        {
            if (hitTimer > 0f && hitEffectTime > 0f)
            {
                float t = 1f - hitTimer / hitEffectTime;
                float f = SimMath.Sin(MathF.PI / 2f * SimMath.Sin(MathF.PI / 2f * t));
                hitMarker[j].AnchoredPosition = Vectors.diagDir4[j] * ((1f - f) * 10f + 15f);
                hitMarker[j].Color = new Color(1f, 1f, 1f, f);
            }
            else hitMarker[j].Color = new Color(1f, 1f, 1f, 0f);
        }
    }
}
