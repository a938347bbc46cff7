/*
 * Decodes a PNG file into RGBA bytes in memory. Load walks the chunks, joins the compressed data,
 * inflates it, undoes each row's filter with the help of Paeth, and widens RGB to RGBA. Other bit
 * depths and colour types are refused with InvalidDataException. At then reads single pixels from
 * the result.
 */
using System.IO.Compression;

namespace Sightrix.Testing;

/// <summary>Reads the 8-bit RGB / RGBA PNGs the screenshot writer makes, so tests can look at their pixels.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA rows from the top.</summary>
    public byte[] Pixels { get; }

    private PngImage(int w, int h, byte[] px) { Width = w; Height = h; Pixels = px; }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        // Rows start at the top and hold four bytes a pixel; alpha is left out of the result.
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, channels = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                w = BigEndian(data, body); h = BigEndian(data, body + 4);
                if (data[body + 8] != 8) throw new InvalidDataException("only 8-bit PNGs");
                channels = data[body + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and the four CRC bytes behind it.
            pos = body + len + 4;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * channels;
        var rows = new byte[h * stride];
        // The row above the first counts as zeros, which the new array already holds.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // A filter byte leads each row, so rows lie stride + 1 apart: with two RGB pixels, row
            // 1 begins at byte 7.
            int f = bytes[y * (stride + 1)];
            var line = rows.AsSpan(y * stride, stride);
            bytes.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left, one whole pixel away. They must be finished values,
                // so the row is decoded in place from left to right.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException("bad filter") };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + add);
            }
            line.CopyTo(prev);
        }
        var px = new byte[w * h * 4];
        for (int i = 0, j = 0; i < w * h; i++, j += channels)
        {
            px[i * 4] = rows[j]; px[i * 4 + 1] = rows[j + 1]; px[i * 4 + 2] = rows[j + 2];
            px[i * 4 + 3] = channels == 4 ? rows[j + 3] : (byte)255;
        }
        return new PngImage(w, h, px);
    }

    private static int BigEndian(byte[] d, int o) => (d[o] << 24) | (d[o + 1] << 16) | (d[o + 2] << 8) | d[o + 3];

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 15
        // the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
