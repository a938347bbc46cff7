using Sightrix.Engine;
namespace Sightrix;

/// <summary>
/// What a sensitivity means in the units a desk knows. The captured mouse moves a finger on the game model's
/// reference phone, one inch of mouse for one inch of thumb, so a mouse count turns the view by the same angle at
/// every window size; cm/360 follows from the model alone and degrees per count from the mouse's DPI too.
/// All angles in degrees, distances in centimetres; acceleration is left out (it has no fixed turn per count).
/// </summary>
public static class LookSensitivity
{
    public const float CM_PER_INCH = 2.54f;

    /// <summary>A PC game's name and its degrees per count at sensitivity 1, for the converter.</summary>
    public readonly record struct PcGame(string name, float yaw);

    /// <summary>Common yaw constants; the page adds a free field for any other game's.</summary>
    public static readonly PcGame[] PC_GAMES =
    {
        new("CS2 / Apex / Quake", 0.022f),
        new("Valorant", 0.07f),
        new("Overwatch 2 / CoD PC", 0.0066f),
    };

    /// <summary>Degrees per pixel of finger travel on the model's reference phone at sensitivity <paramref name="s"/>.</summary>
    public static float DegreesPerReferencePixel(ShooterModel model, float s, float sens = PlayScene.CAMERA_SENS) =>
        (s - model.sensitivityOffset) * sens * model.GetReferenceSensitivityMultiplier() / 100f;

    /// <summary>Pixels of the reference phone that one mouse count moves the finger.</summary>
    public static float ReferencePixelsPerCount(ShooterModel model, float mouseDpi) =>
        model.referenceDpi / SafeDpi(mouseDpi);

    public static float DegreesPerCount(ShooterModel model, float s, float mouseDpi, float sens = PlayScene.CAMERA_SENS) =>
        DegreesPerReferencePixel(model, s, sens) * ReferencePixelsPerCount(model, mouseDpi);

    /// <summary>Degrees per centimetre of mouse (or thumb on the reference phone).</summary>
    public static float DegreesPerCm(ShooterModel model, float s, float sens = PlayScene.CAMERA_SENS) =>
        DegreesPerReferencePixel(model, s, sens) * model.referenceDpi / CM_PER_INCH;

    /// <summary>Centimetres of mouse for one full turn; infinity when the sensitivity does not turn at all.</summary>
    public static float Cm360(ShooterModel model, float s, float sens = PlayScene.CAMERA_SENS)
    {
        float d = DegreesPerCm(model, s, sens);
        return d > 0f ? 360f / d : float.PositiveInfinity;
    }

    /// <summary>The sensitivity of this model that turns a full circle in <paramref name="cm"/> centimetres (unclamped).</summary>
    public static float SensitivityForCm360(ShooterModel model, float cm, float sens = PlayScene.CAMERA_SENS)
    {
        float perUnit = DegreesPerCm(model, model.sensitivityOffset + 1f, sens);
        if (cm <= 0f || perUnit <= 0f) return float.NaN;
        return model.sensitivityOffset + 360f / cm / perUnit;
    }

    /// <summary>
    /// The value in model <paramref name="to"/> that turns as far per centimetre of thumb or mouse as <paramref name="s"/>
    /// does in <paramref name="from"/> (unclamped).
    /// </summary>
    public static float Convert(ShooterModel from, float s, ShooterModel to)
    {
        float target = DegreesPerCm(from, s);
        float perUnit = DegreesPerCm(to, to.sensitivityOffset + 1f);
        return perUnit > 0f ? to.sensitivityOffset + target / perUnit : float.NaN;
    }

    /// <summary>This model's value whose turn per count equals a PC game's sensitivity times its yaw, with the same mouse.</summary>
    public static float FromPcGame(ShooterModel model, float pcSensitivity, float yaw, float mouseDpi)
    {
        float perUnit = DegreesPerCount(model, model.sensitivityOffset + 1f, mouseDpi);
        return perUnit > 0f ? model.sensitivityOffset + pcSensitivity * yaw / perUnit : float.NaN;
    }

    /// <summary>cm/360 of a PC game at a sensitivity and yaw with a mouse of the given DPI.</summary>
    public static float PcCm360(float pcSensitivity, float yaw, float mouseDpi)
    {
        float perCm = pcSensitivity * yaw * SafeDpi(mouseDpi) / CM_PER_INCH;
        return perCm > 0f ? 360f / perCm : float.PositiveInfinity;
    }

    /// <summary>
    /// The aiming sensitivity that matches the hip one when the view narrows from <paramref name="hipFov"/> to
    /// <paramref name="adsFov"/> (horizontal angles), by monitor distance at fraction <paramref name="monitorDistance"/>
    /// of the half screen: s × atan(r·tan(θa/2)) / atan(r·tan(θh/2)); at 0 the limit, s × tan(θa/2) / tan(θh/2)
    /// (zoom ratio, focal length).
    /// </summary>
    public static float AdsFromHip(float hip, float hipFov, float adsFov, float monitorDistance)
    {
        float th = SimMath.Tan(hipFov * 0.5f * Engine.Rotations.Deg2Rad), ta = SimMath.Tan(adsFov * 0.5f * Engine.Rotations.Deg2Rad);
        if (th <= 0f) return hip;
        if (monitorDistance <= 1e-4f) return hip * ta / th;
        return hip * SimMath.Atan(monitorDistance * ta) / SimMath.Atan(monitorDistance * th);
    }

    public static float HorizontalToVertical(float horizontalDeg, float aspect) =>
        2f * SimMath.Atan(SimMath.Tan(horizontalDeg * 0.5f * Engine.Rotations.Deg2Rad) / aspect) * Engine.Rotations.Rad2Deg;

    public static float VerticalToHorizontal(float verticalDeg, float aspect) =>
        2f * SimMath.Atan(SimMath.Tan(verticalDeg * 0.5f * Engine.Rotations.Deg2Rad) * aspect) * Engine.Rotations.Rad2Deg;

    /// <summary>The first-person field of view the camera shows, as (horizontal, vertical), for a setting in the model's convention.</summary>
    public static (float horizontal, float vertical) FovBothWays(ShooterModel model, float fov, float aspect) =>
        model.verticalFov ? (VerticalToHorizontal(fov, aspect), fov) : (fov, HorizontalToVertical(fov, aspect));

    public static float SafeDpi(float dpi) => float.IsFinite(dpi) && dpi > 0f ? dpi : Profile.DEFAULT_MOUSE_DPI;
}
