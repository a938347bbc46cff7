namespace Sightrix.Engine.Gl;

/// <summary>
/// The smaller levels of an RGBA8 texture made on the processor. A software driver builds them by drawing each
/// level (its first time costs a shader compile of tens of milliseconds, then about 2 ms a texture); this gives
/// the same bytes as Mesa's for sides that are powers of two, each texel the two-step average of its 2 × 2 block
/// rounded as the driver's bilinear blit rounds, so textures look exactly as they did. Other sizes are left to the
/// driver, whose box for an odd side is not a 2 × 2 block.
/// </summary>
internal static class MipChain
{
    /// <summary>Whether this class makes the levels of a texture of this size (both sides powers of two).</summary>
    public static bool Handles(int width, int height) =>
        width > 0 && height > 0 && (width & (width - 1)) == 0 && (height & (height - 1)) == 0;

    /// <summary>Bytes of every level below the first, together.</summary>
    public static int SmallerLevelsBytes(int width, int height)
    {
        int total = 0;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            total += width * height * 4;
        }
        return total;
    }

    /// <summary>Writes the level below <paramref name="src"/> (width × height) into <paramref name="dst"/>.</summary>
    public static void Halve(ReadOnlySpan<byte> src, int width, int height, Span<byte> dst)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        int stride = width * 4;
        // A side of one texel is not halved: the block's two texels on it are the same one.
        int dx = width > 1 ? 4 : 0, dy = height > 1 ? stride : 0;
        int o = 0;
        for (int y = 0; y < h; y++)
        {
            int row = (height > 1 ? 2 * y : y) * stride;
            for (int x = 0; x < w; x++)
            {
                int i = row + (width > 1 ? 8 * x : 4 * x);
                for (int c = 0; c < 4; c++, o++)
                {
                    int top = Mix(src[i + c], src[i + dx + c]);
                    int bottom = Mix(src[i + dy + c], src[i + dy + dx + c]);
                    dst[o] = (byte)Mix(top, bottom);
                }
            }
        }
    }

    // Halfway between two bytes in 8.8 fixed point, rounded: the driver's linear filter at a weight of one half.
    private static int Mix(int a, int b) => a + (((b - a) * 128 + 128) >> 8);
}
