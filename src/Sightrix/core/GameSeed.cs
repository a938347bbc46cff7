using System.Security.Cryptography;

namespace Sightrix;

/// <summary>The seed of a start of the game: the one --seed asked for, else a fresh one from the system's entropy.</summary>
public static class GameSeed
{
    public static ulong For(Options options) => options.Seed ?? FromEntropy();

    public static ulong FromEntropy()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return BitConverter.ToUInt64(b);
    }
}
