using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// The arena is played all the way round, but the range's sun shines from behind the player onto one side: in
/// the arena half the walls would stand in the shade. While the arena is the active stage the sun stands higher
/// and the fill light is stronger, so every wall reads alike; the range's light comes back when it is left.
/// </summary>
public sealed class ArenaLight : Behaviour
{
    public Vector3 sunAngles = new(72f, -28f, 0f);
    public float intensity = 0.5f;
    public Color ambient = new(0.56f, 0.58f, 0.64f);

    private Light? sun;
    private Quaternion savedRotation;
    private float savedIntensity;
    private Color savedAmbient;

    protected override void OnEnable()
    {
        // The stage set-ups are built before the scene's light; the first switch to the arena finds it.
        sun = World.Current.FindObjectOfType<Light>();
        if (sun is null) return;
        savedRotation = sun.transform.Rotation;
        savedIntensity = sun.Intensity;
        savedAmbient = sun.Ambient;
        sun.transform.Rotation = Rotations.Euler(sunAngles);
        sun.Intensity = intensity;
        sun.Ambient = ambient;
    }

    protected override void OnDisable()
    {
        if (sun is null || sun.IsDestroyed) return;
        sun.transform.Rotation = savedRotation;
        sun.Intensity = savedIntensity;
        sun.Ambient = savedAmbient;
        sun = null;
    }
}
