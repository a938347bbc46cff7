using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// A burst of short-lived coloured quads (muzzle flash, hit burst). <see cref="Play"/> emits <see cref="Burst"/>
/// particles at the object's position, flying out along its +z within <see cref="Spread"/> degrees; each fades
/// from the start to the end colour over its life. The simulation runs in Update, so it also runs headless.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public const int Capacity = 512;

    public Color StartColor = new(1f, 0.85f, 0.4f, 1f);
    public Color EndColor = new(1f, 0.3f, 0.05f, 0f);
    public int Burst = 16;
    public float Lifetime = 0.25f;
    public float Speed = 4f;
    /// <summary>Half-angle of the cone the particles leave in, in degrees; 180 sends them every way.</summary>
    public float Spread = 180f;
    public float StartSize = 0.08f;
    public float EndSize = 0.02f;
    public float Gravity;
    /// <summary>Added light (glowing sparks) rather than paint.</summary>
    public bool Additive = true;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
    }

    internal readonly Particle[] particles = new Particle[Capacity];
    internal int count;
    // Its own random stream: effects must not shift the game's seeded draws.
    private uint seed = 0x9E3779B9u;

    public int AliveCount => count;
    public bool IsPlaying => count > 0;

    protected override void Awake() => RenderScene.For(this)?.Particles.Add(this);
    protected override void OnDestroy() => RenderScene.For(this)?.Particles.Remove(this);

    public void Play()
    {
        var origin = transform.Position;
        var rot = transform.Rotation;
        float cosMax = SimMath.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < Burst && count < Capacity; i++)
        {
            // Uniform over the spherical cap around +z.
            float z = cosMax + (1f - cosMax) * Next();
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            float a = 2f * MathF.PI * Next();
            var dir = SimVec.Rotate(new Vector3(r * SimMath.Cos(a), r * SimMath.Sin(a), z), rot);
            ref var p = ref particles[count++];
            p.Position = origin;
            p.Velocity = dir * Speed * (0.5f + 0.5f * Next());
            p.Age = 0f;
            p.Life = Lifetime * (0.6f + 0.4f * Next());
        }
    }

    public void Stop() => count = 0;

    protected override void Update() => Step(World.Current.Clock.DeltaTime);

    internal void Step(float dt)
    {
        var g = new Vector3(0f, -Gravity * dt, 0f);
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            particles[w++] = p;
        }
        count = w;
    }

    internal void Sample(int i, out Vector3 position, out float size, out Color color)
    {
        ref var p = ref particles[i];
        float t = p.Age / p.Life;
        position = p.Position;
        size = StartSize + (EndSize - StartSize) * t;
        color = Color.Lerp(StartColor, EndColor, t);
    }

    private float Next()
    {
        seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }
}
