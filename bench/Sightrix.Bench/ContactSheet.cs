/*
 * Renders the generated textures, badges, icons, weapons and sounds into PNG sheets and WAV files
 * in one folder. ContactSheet.Write lays out one sheet after another, fetching the art from
 * ContentArt and SoundBank and placing it by fixed pixel grids. Sheet is the canvas beneath: its
 * drawing methods all end in Blend, which clips and mixes into a float buffer, and Save turns that
 * buffer into bytes. The grid sizes are written for the present number of items, so adding art can
 * mean enlarging a sheet.
 */
using System.Numerics;
using Sightrix.Engine;
using StbImageWriteSharp;

namespace Sightrix.Bench;

/// <summary>Pictures of the generated art for looking at by eye; written to a folder, never committed.</summary>
internal static class ContactSheet
{
    /// <summary>
    /// Writes 16-bit mono PCM with a 44-byte header, so the size fields follow from n: 48000
    /// samples give 96000 data bytes and a RIFF size of 96036.
    /// </summary>
    private static void WriteWav(string path, AudioClip c)
    {
        using var w = new BinaryWriter(File.Create(path));
        int n = c.Samples.Length;
        // The casts to short matter, as BinaryWriter picks the field width from the argument type.
        // The u8 literals go out as bare bytes, where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(c.SampleRate); w.Write(c.SampleRate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(n * 2);
        // Samples beyond full scale are clipped; without the clamp the cast to short would wrap
        // them round to the opposite sign.
        foreach (var s in c.Samples) w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
    }

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        // Stage textures: a window over a 2 x 2 tiling centred on the corner where four copies meet,
        // so any seam shows as a cross through the middle.
        var stage = new Sheet(5 * 400 + 16, 2 * 400 + 16 + 2 * 140, new Color(0.2f, 0.2f, 0.22f));
        int k = 0;
        foreach (StageTexture s in Enum.GetValues<StageTexture>())
        {
            var t = ContentArt.StageTexture(s)!;
            // Five tiles a row, 384 pixels wide with a gap of 16: k = 7 lands in column 2, row 1,
            // at (816, 416).
            int cx = 16 + (k % 5) * 400, cy = 16 + (k / 5) * 400;
            stage.Tiled(t, cx, cy, 384, 384, t.Width - 192, t.Height - 192, 1f);
            // The same look as the stage colour tints it (a cool blue), half size.
            stage.Tiled(t, 16 + (k % 5) * 400, 816 + (k / 5) * 140, 384, 128, 0, 0, 0.5f, new Color(0.45f, 0.7f, 1f));
            k++;
        }
        stage.Save(Path.Combine(dir, "stage.png"));

        var target = new Sheet(3 * 540 + 16, 2 * 300 + 16, new Color(0.08f, 0.08f, 0.1f));
        k = 0;
        // Indexed by k, so each TargetTexture value needs a tint here, and a column in the sheet's
        // width.
        var tints = new[] { new Color(1f, 0.25f, 0.2f), new Color(0.2f, 0.9f, 1f), new Color(1f, 0.5f, 0.1f) };
        foreach (TargetTexture s in Enum.GetValues<TargetTexture>())
        {
            var t = ContentArt.TargetTexture(s)!;
            int cx = 16 + k * 540;
            target.Tiled(t, cx, 16, 512, 128, t.Width / 2, 0, 1f);
            target.Sphere(t, cx + 20, 160, 130, tints[k], 0f);
            if (TargetTextures.IsAnimated(s))
            {
                // The animation runs on a texture of its own and not on t; its sphere stands
                // beside the still one for comparison.
                var copy = TargetTextures.Create(s);
                TargetTextures.Animate(copy, 1.3f);
                target.Sphere(copy, cx + 200, 160, 130, tints[k], 0f);
            }
            k++;
        }
        target.Save(Path.Combine(dir, "target.png"));
        // Badges and icons, on a dark and on a light ground, at full size.
        foreach (var (file, back) in new[] { ("badges_dark.png", new Color(0.1f, 0.11f, 0.14f)), ("badges_light.png", new Color(0.86f, 0.87f, 0.9f)) })
        {
            var b = new Sheet(12 * 136 + 8, 4 * 136 + 8, back);
            // Eleven badges a row leave the twelfth column free for the unranked badge. Two rows
            // are available, as the third holds the category badges.
            for (int i = 0; i < RankBadges.COUNT; i++) b.Image(ContentArt.RankBadge(i)!, 8 + (i % 11) * 136, 8 + (i / 11) * 136, 128);
            b.Image(ContentArt.UnrankedBadge, 8 + 11 * 136, 8, 128);
            k = 0;
            // Arguments are evaluated from left to right, so the position uses k before k++ in the
            // colour index advances it.
            foreach (TaskType t in Enum.GetValues<TaskType>())
                b.Image(ContentArt.CategoryBadge(t)!, 8 + k * 136, 8 + 2 * 136, 128, CategoryBadges.SUGGESTED_COLORS[k++]);
            k = 0;
            foreach (var key in Icons.KEYS) b.Image(ContentArt.Icon(key)!, 8 + (k++) * 136, 8 + 3 * 136, 128, key == "Coin" ? Color.White : new Color(0.3f, 0.75f, 1f));
            b.Save(Path.Combine(dir, file));
        }
        // Weapons: a side view and the first-person view each.
        var wsheet = new Sheet(2 * 520 + 24, 5 * 250 + 8, new Color(0.55f, 0.58f, 0.62f));
        k = 0;
        foreach (var name in ContentArt.WEAPON_KEYS)
        {
            // One row of 250 pixels per weapon; the sheet is five rows high.
            var m = ContentArt.WeaponModel(name)!;
            WeaponPreview.Render(wsheet, m, 8, 8 + k * 250, 520, 240, new Vector3(1, 0, 0.25f), new Vector3(-1, 0, 0), 0f, 0.6f);
            WeaponPreview.Render(wsheet, m, 536, 8 + k * 250, 520, 240, -m.viewOffset, Vector3.UnitZ, 60f, 0f);
            k++;
        }
        wsheet.Save(Path.Combine(dir, "weapons.png"));
        // Sounds: waveform envelopes on one time scale (1.2 s across), so lengths and decays compare at a glance.
        var keys = SoundBank.KEYS.ToList();
        var snd = new Sheet(1208, keys.Count * 70 + 8, new Color(0.1f, 0.1f, 0.12f));
        for (int i = 0; i < keys.Count; i++)
        {
            var smp = SoundBank.Create(keys[i])!.Samples;
            // perCol comes to 48 samples, which makes 1200 columns 57600 samples, or 1.2 s at 48
            // kHz. Longer sounds are cut at the right edge.
            int y0 = 8 + i * 70, mid = y0 + 30, perCol = 48000 * 12 / 10 / 1200;
            for (int x = 0; x < 1200 && x * perCol < smp.Length; x++)
            {
                // Starting both at zero makes every column reach the centre line, even where the
                // samples are all on one side of it.
                float lo = 0, hi = 0;
                for (int j = x * perCol; j < Math.Min(smp.Length, (x + 1) * perCol); j++) { lo = MathF.Min(lo, smp[j]); hi = MathF.Max(hi, smp[j]); }
                // Full scale is 30 pixels and y grows downwards: hi = 0.5 and lo = -0.2 fill from
                // mid - 15 to mid + 6.
                for (int y = (int)(mid - hi * 30); y <= (int)(mid - lo * 30); y++) snd.Put(4 + x, y, new Color(0.4f, 0.85f, 1f));
            }
            // A dotted guide at 27 of 30 pixels, which is an amplitude of 0.9.
            for (int x = 0; x < 1200; x += 2) snd.Put(4 + x, mid - 27, new Color(0.5f, 0.2f, 0.2f));
        }
        snd.Save(Path.Combine(dir, "sounds.png"));
        foreach (var key in SoundBank.KEYS) WriteWav(Path.Combine(dir, key.Replace(' ', '_') + ".wav"), SoundBank.Create(key)!);
        Console.WriteLine("wrote " + dir);
    }
}

/// <summary>An RGB image to compose pictures on.</summary>
internal sealed class Sheet
{
    private readonly int w, h;
    /// <summary>
    /// Three floats per pixel, row by row from the top. Values may exceed 1 while drawing and are
    /// limited only in Save.
    /// </summary>
    private readonly float[] rgb;

    public Sheet(int w, int h, Color back)
    {
        this.w = w; this.h = h; rgb = new float[w * h * 3];
        for (int i = 0; i < w * h; i++) { rgb[i * 3] = back.R; rgb[i * 3 + 1] = back.G; rgb[i * 3 + 2] = back.B; }
    }

    /// <summary>
    /// Alpha is forced to 1, so the pixel is replaced and not mixed.
    /// </summary>
    public void Put(int x, int y, Color c) => Blend(x, y, c.WithAlpha(1f));

    /// <summary>
    /// Moves each channel towards c by the fraction c.A, and drops pixels outside the sheet, so
    /// callers may draw past the edges.
    /// </summary>
    private void Blend(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= w || y >= h) return;
        int i = (y * w + x) * 3;
        rgb[i] += (c.R - rgb[i]) * c.A; rgb[i + 1] += (c.G - rgb[i + 1]) * c.A; rgb[i + 2] += (c.B - rgb[i + 2]) * c.A;
    }

    /// <summary>Draws a window of the texture repeated, starting at texel (ox, oy), scaled by s.</summary>
    public void Tiled(Texture2D t, int x0, int y0, int ww, int hh, int ox, int oy, float s, Color? tint = null)
    {
        var k = tint ?? Color.White;
        for (int y = 0; y < hh; y++)
        for (int x = 0; x < ww; x++)
        {
            // The remainder repeats the texture. It keeps the sign in C#, so the offsets must not
            // be negative. At s = 0.5 each pixel steps two texels.
            int tx = ((int)(x / s) + ox) % t.Width, ty = ((int)(y / s) + oy) % t.Height;
            Blend(x0 + x, y0 + y, t.GetPixel(tx, ty) * k);
        }
    }

    /// <summary>
    /// Stretches the whole texture to a square by nearest texel; a 256-wide texture at size 128 is
    /// read at every second texel, the last being 254.
    /// </summary>
    public void Image(Texture2D t, int x0, int y0, int size, Color? tint = null)
    {
        var k = tint ?? Color.White;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            Blend(x0 + x, y0 + y, t.GetPixel(x * t.Width / size, y * t.Height / size) * k);
    }

    /// <summary>A lit sphere with the texture wrapped around it, tinted as a target material would be.</summary>
    public void Sphere(Texture2D t, int x0, int y0, int size, Color tint, float spin)
    {
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, -0.7f));
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Pixel centres are mapped to -1..1, with y negated so that up is positive.
            float nx = (x + 0.5f - r) / r, ny = -(y + 0.5f - r) / r;
            float d2 = nx * nx + ny * ny;
            if (d2 > 1f) continue;
            // The viewer looks along +z, so the visible half has negative z.
            float nz = -MathF.Sqrt(1f - d2);
            // The texture's middle faces the viewer, and the visible half spans u from 0.25 to
            // 0.75 when spin is 0. v runs from 0 at the top to 1 at the bottom; spin counts whole
            // turns.
            float u = (MathF.Atan2(nx, -nz) / (2f * MathF.PI) + 0.5f + spin) % 1f, v = MathF.Acos(ny) / MathF.PI;
            // v can reach exactly 1 at the lower pole, which would index one row past the end.
            var c = t.GetPixel(Math.Min((int)(u * t.Width), t.Width - 1), Math.Min((int)(v * t.Height), t.Height - 1));
            float lit = 0.35f + 0.65f * MathF.Max(0f, Vector3.Dot(new Vector3(nx, ny, nz), light));
            // Fades the last pixel before the rim to smooth the edge: with r = 65 and a distance
            // of 0.99, alpha is 0.65.
            float a = Math.Clamp((1f - MathF.Sqrt(d2)) * r, 0f, 1f);
            Blend(x0 + x, y0 + y, new Color(c.R * tint.R * lit * 1.2f, c.G * tint.G * lit * 1.2f, c.B * tint.B * lit * 1.2f, a));
        }
    }

    public void Save(string path)
    {
        var bytes = new byte[w * h * 3];
        // Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; the clamp catches highlights
        // brighter than 1.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)(rgb[i] * 255f + 0.5f), 0, 255);
        using var f = File.Create(path);
        new ImageWriter().WritePng(bytes, w, h, ColorComponents.RedGreenBlue, f);
    }
}
