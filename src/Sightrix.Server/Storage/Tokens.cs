using System.Security.Cryptography;
using System.Text;

namespace Sightrix.Server.Storage;

/// <summary>Secret tokens: 32 random bytes shown once; only their SHA-256 is ever stored or compared.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static ulong NewSeed()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        // Seeds stay below 2^63 so every database stores them as a plain signed 64-bit number.
        return BitConverter.ToUInt64(b) & 0x7FFF_FFFF_FFFF_FFFFUL;
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
