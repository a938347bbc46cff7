using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>The sensitivity and field-of-view model of one emulated game.</summary>
public sealed class ShooterModel
{
    /// <summary>Every model, the CoD model first: it answers any request that matches none.</summary>
    public static ref ShooterModel[] Data => ref WorldContent.Current.shooterModels;
    public static ref Shooter lastShooter => ref lastShooterSlot.Value;
    public static ref ShooterModel? lastShooterModel => ref lastShooterModelSlot.Value;

    private static readonly WorldSlot<Shooter> lastShooterSlot = new();
    private static readonly WorldSlot<ShooterModel?> lastShooterModelSlot = new();

    public Shooter profile;
    public Vector2 sensitivityMultiplier;
    public Vector2 gyroMultiplier;
    public Vector3 tpsCameraPos;
    public Vector2 fovRange;
    public Vector2 sensitivityRange;
    public float preferredFov;
    public float tpsPreferredFov;
    public float sensitivityOffset;
    public int displayMultiplier;
    public bool tpsZoom;
    public bool verticalFov;
    public bool basedOnAspectRatio;
    /// <summary>
    /// The phone this model's numbers are read on, in pixels and dots per inch: the captured mouse moves a finger on
    /// this screen, whatever the window's size, so a mouse count always turns the view by the same angle.
    /// </summary>
    public Vector2 referenceScreen = new(2280f, 1080f);
    public float referenceDpi = 400f;
    /// <summary>Which values are estimates and what they rest on; not read by the game.</summary>
    public string notes = "";

    /// <summary>Density of the last computed full-screen factor; -1 before the first one.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int lastDpi = -1;
    [System.Text.Json.Serialization.JsonIgnore] public float lastMultiplier;
    /// <summary>The screen size that factor was computed for: a resize at the same density computes it again.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int lastWidth, lastHeight;

    public static ShooterModel Current() =>
        GetProfileData(Profile.instance?.shooter ?? Shooter.CoD);

    public static ShooterModel GetProfileData(Shooter profile)
    {
        if (profile == lastShooter && lastShooterModel is not null) return lastShooterModel;
        foreach (var d in Data)
        {
            if (d.profile != profile) continue;
            lastShooter = profile;
            lastShooterModel = d;
            return d;
        }
        return Data[0];
    }

    public float GetGyroMultiplier() => gyroMultiplier.X / gyroMultiplier.Y;

    /// <summary>The look factor on the screen the fingers touch (the window).</summary>
    public float GetSensitivityMultiplier()
    {
        var input = World.Current.Input;
        return GetSensitivityMultiplier(input.ScreenWidth, input.ScreenHeight, input.Dpi);
    }

    /// <summary>The look factor on a screen of the given size and density.</summary>
    public float GetSensitivityMultiplier(int width, int height, float dpi)
    {
        float m = sensitivityMultiplier.X / sensitivityMultiplier.Y;
        if (basedOnAspectRatio) m = m / height * 1668f;
        if (profile == Shooter.CoD) m *= CodSensitivityMultiplier((int)MathF.Round(dpi), width, height);
        return m;
    }

    /// <summary>The look factor on this model's reference phone: what the captured mouse turns by.</summary>
    public float GetReferenceSensitivityMultiplier()
    {
        float m = sensitivityMultiplier.X / sensitivityMultiplier.Y;
        int w = (int)referenceScreen.X, h = (int)referenceScreen.Y;
        if (basedOnAspectRatio) m = m / h * 1668f;
        if (profile == Shooter.CoD) m *= CodFactor((int)MathF.Round(referenceDpi), w, h);
        return m;
    }

    public float CodSensitivityMultiplier(int screenDpi)
    {
        var input = World.Current.Input;
        return CodSensitivityMultiplier(screenDpi, input.ScreenWidth, input.ScreenHeight);
    }

    /// <summary>CoD's correction by screen size and density; remembered for the last density and screen size.</summary>
    public float CodSensitivityMultiplier(int screenDpi, int width, int height)
    {
        if (lastDpi >= 0 && screenDpi == lastDpi && width == lastWidth && height == lastHeight) return lastMultiplier;
        float result = CodFactor(screenDpi, width, height);
        lastDpi = screenDpi;
        lastWidth = width;
        lastHeight = height;
        lastMultiplier = result;
        return result;
    }

    private static float CodFactor(int screenDpi, int width, int height)
    {
        float d = MathF.Max(height * 375f / 1080f, screenDpi);
        float lo, hi, a, b;
        if (d < 415f) { lo = 375f; hi = 415f; a = 1.66f; b = 1.5045f; }
        else if (d < 450f) { lo = 415f; hi = 450f; a = 1.5045f; b = 1.382f; }
        else if (d < 540f) { lo = 450f; hi = 540f; a = 1.382f; b = 1.1555f; }
        else if (d < 600f) { lo = 540f; hi = 600f; a = 1.1555f; b = 1.04167f; }
        else { lo = 600f; hi = 640f; a = 1.04167f; b = 0.97777f; }
        float t = Math.Clamp((d - lo) / (hi - lo), 0f, 1f);
        float c = a + (b - a) * t;
        return width / 2280f * (height / 1080f) * (c * 1.048f / 1.5045f);
    }
}
