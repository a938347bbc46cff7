using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Sightrix;

/// <summary>
/// The icon files of the packages, made from <see cref="AppIcon"/>: a PNG for Linux desktops, an ICO for the Windows
/// program (16 to 256 pixels) and an ICNS for the macOS bundle (16 to 1024 pixels), each image in it a PNG.
/// </summary>
public static class IconFiles
{
    public static readonly int[] ICO_SIZES = { 16, 24, 32, 48, 64, 128, 256 };
    /// <summary>The ICNS entries: their type codes and sizes (the "@2x" ones are the sizes of the retina forms).</summary>
    public static readonly (string type, int size)[] ICNS_ENTRIES =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    /// <summary>Writes sightrix.png (256 px), sightrix.ico and sightrix.icns into the folder; their paths.</summary>
    public static string[] Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = EncodePng(AppIcon.Pixels(size), size);
        string png = Path.Combine(dir, "sightrix.png"), ico = Path.Combine(dir, "sightrix.ico"), icns = Path.Combine(dir, "sightrix.icns");
        File.WriteAllBytes(png, Png(256));
        File.WriteAllBytes(ico, Ico(ICO_SIZES.Select(s => (s, Png(s))).ToArray()));
        File.WriteAllBytes(icns, Icns(ICNS_ENTRIES.Select(e => (e.type, Png(e.size))).ToArray()));
        return new[] { png, ico, icns };
    }

    public static byte[] EncodePng(byte[] rgba, int size)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>An ICO file: a header, one 16-byte entry per image (256 is written as 0), then the PNGs.</summary>
    public static byte[] Ico((int size, byte[] png)[] images)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>An ICNS file: "icns" and the whole length, then per image its type and length (big-endian) and the PNG.</summary>
    public static byte[] Icns((string type, byte[] png)[] images)
    {
        int total = 8 + images.Sum(i => 8 + i.png.Length);
        var bytes = new byte[total];
        int at = 0;
        void Head(string type, int length)
        {
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), length);
            at += 8;
        }
        Head("icns", total);
        foreach (var (type, png) in images)
        {
            Head(type, 8 + png.Length);
            png.CopyTo(bytes, at);
            at += png.Length;
        }
        return bytes;
    }
}
