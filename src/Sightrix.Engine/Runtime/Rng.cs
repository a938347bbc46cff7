namespace Sightrix.Engine;

/// <summary>
/// The one seedable random source (xoshiro128**). The same seed gives the same draws on every machine.
/// </summary>
public sealed class Rng
{
    private uint s0, s1, s2, s3;

    public Rng(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state.
        ulong x = seed;
        ulong Next() { x += 0x9E3779B97F4A7C15UL; ulong z = x; z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL; z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL; return z ^ (z >> 31); }
        ulong a = Next(), b = Next();
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotL(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    /// <summary>A 64-bit draw (two 32-bit draws), e.g. the seed of something seeded from this source.</summary>
    public ulong NextULong() => (ulong)NextUInt() << 32 | NextUInt();

    /// <summary>The generator's state folded into one number: equal exactly when the next draws are equal.</summary>
    public ulong Fingerprint => ((ulong)s0 << 32 | s1) ^ (((ulong)s2 << 32 | s3) * 0x9E3779B97F4A7C15UL);

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() >> 8) / 16777215f;

    /// <summary>uniform(a, b): a uniform float in [a, b], both ends included.</summary>
    public float Uniform(float a, float b) => a + (b - a) * Value();

    /// <summary>whole(a, b): a uniform whole number in [a, b − 1]; a when b ≤ a.</summary>
    public int Whole(int a, int b)
    {
        if (b <= a) return a;
        ulong range = (ulong)((long)b - a);
        return (int)(a + (long)((NextUInt() * range) >> 32));
    }

    /// <summary>coin: a uniform draw in [0, 1] counted true above 0.5.</summary>
    public bool Coin() => Value() > 0.5f;

    /// <summary>shuffle: one uniform(0, 1) key per element, then a stable sort by key. Allocates nothing for short lists.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        int n = list.Count;
        if (n < 2) return;
        Span<float> keys = n <= 512 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++) keys[i] = Value();
        // Insertion sort is stable and plenty for the lists a game shuffles.
        for (int i = 1; i < n; i++)
        {
            float k = keys[i];
            T item = list[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                list[j + 1] = list[j];
                j--;
            }
            keys[j + 1] = k;
            list[j + 1] = item;
        }
    }

    /// <summary>A point uniformly inside the unit sphere.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new System.Numerics.Vector3(Uniform(-1, 1), Uniform(-1, 1), Uniform(-1, 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Shortcuts to the running world's random source, for game code.</summary>
public static class Rand
{
    public static float Uniform(float a, float b) => World.Current.Random.Uniform(a, b);
    public static int Whole(int a, int b) => World.Current.Random.Whole(a, b);
    public static bool Coin() => World.Current.Random.Coin();
    public static float Value => World.Current.Random.Value();
    public static void Shuffle<T>(IList<T> list) => World.Current.Random.Shuffle(list);
}
