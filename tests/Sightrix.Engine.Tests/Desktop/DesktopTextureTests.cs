/*
 * Checks textures on a real OpenGL context by uploading through GlResources and reading the GPU's
 * copy back. The GPU tests open a host with Desk.Open, change pixels on the CPU side, call Bind to
 * bring the texture up to date, then compare bytes. Level and LevelWidth do the reading for
 * mipmapped textures, while the atlas test reads its single-channel texture itself. The last test
 * needs no context and checks MipChain's arithmetic on small arrays.
 */
using Silk.NET.OpenGL;
using Sightrix.Engine.Gl;

namespace Sightrix.Engine.Tests.Desktop;

[Collection("Desktop")]
public sealed unsafe class DesktopTextureTests
{
    /// <summary>
    /// Reads one mip level back as tightly packed RGBA. The size passed must be that level's own,
    /// since GetTexImage writes as many bytes as the level holds, whatever the length of the array.
    /// The texture stays bound afterwards.
    /// </summary>
    private static byte[] Level(GL gl, uint texture, int level, int w, int h)
    {
        var got = new byte[w * h * 4];
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = got) gl.GetTexImage(TextureTarget.Texture2D, level, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        return got;
    }

    private static int LevelWidth(GL gl, uint texture, int level)
    {
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.GetTexLevelParameter(TextureTarget.Texture2D, level, GetTextureParameter.TextureWidth, out int w);
        return w;
    }

    [Theory]
    [InlineData(256, 256, 1)]
    [InlineData(128, 32, 2)]
    [InlineData(1, 64, 3)]
    [InlineData(64, 1, 4)]
    [InlineData(2, 2, 5)]
    [InlineData(100, 60, 6)] // not powers of two: the driver makes the levels
    public void Uploaded_levels_are_the_bytes_the_driver_makes_itself(int w, int h, int seed)
    {
        using var host = Desk.Open(160, 90);
        var gl = host.Gl;
        var tex = new Texture2D(w, h, "noise") { MipMaps = true };
        // Noise and hard edges: every rounding case of the average shows up somewhere.
        new System.Random(seed).NextBytes(tex.Pixels);
        // Puts 0 or 255 in every 97th byte. 97 leaves 1 when divided by 4 or by 3, so the hits
        // rotate through the channels and one in three is 0: bytes 0 and 291 become 0, bytes 97
        // and 194 become 255.
        for (int i = 0; i < tex.Pixels.Length; i += 97) tex.Pixels[i] = (byte)(i % 3 == 0 ? 0 : 255);
        tex.Apply();
        uint buffer = gl.GenBuffer();
        using var res = new GlResources(gl, buffer);
        res.Bind(tex);
        uint ours = ((GlTexture)tex.BackendHandle!).Handle;

        // The reference: the same pixels in a second texture, whose smaller levels come from
        // GenerateMipmap.
        uint driver = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, driver);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        fixed (byte* p = tex.Pixels) gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)w, (uint)h, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.GenerateMipmap(TextureTarget.Texture2D);

        int levels = 0;
        for (int lw = w, lh = h, level = 0; ; level++)
        {
            Assert.Equal(lw, LevelWidth(gl, ours, level));
            Assert.Equal(Level(gl, driver, level, lw, lh), Level(gl, ours, level, lw, lh));
            levels++;
            // Leaves only after the 1 × 1 level is compared. 100 × 60 goes through 50 × 30, 25 ×
            // 15, 12 × 7, 6 × 3 and 3 × 1 to 1 × 1: seven levels, as 1 + floor(log2 100) gives.
            if (lw == 1 && lh == 1) break;
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
        }
        Assert.Equal(1 + (int)Math.Log2(Math.Max(w, h)), levels);

        // Changed pixels give changed levels, down to the last.
        Array.Fill(tex.Pixels, (byte)200);
        tex.Apply();
        // The check below reads through the old handle, so the new pixels must land in the same GL
        // texture.
        res.Bind(tex);
        Assert.All(Level(gl, ours, levels - 1, 1, 1), b => Assert.Equal(200, b));
        gl.DeleteTexture(driver);
        gl.DeleteBuffer(buffer);
    }

    [Fact]
    public void The_glyph_atlas_on_the_gpu_matches_its_pixels_as_glyphs_are_added_between_uploads()
    {
        using var host = Desk.Open(160, 90);
        var gl = host.Gl;
        var atlas = new GlyphAtlas(Fonts.Default);
        uint buffer = gl.GenBuffer();
        using var res = new GlResources(gl, buffer);
        var got = new byte[GlyphAtlas.Size * GlyphAtlas.Size];
        void AssertSame()
        {
            res.Bind(atlas);
            gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
            // Reads whatever Bind left bound, one byte a pixel; pack alignment 1 keeps rows free
            // of padding so the bytes line up with atlas.Pixels.
            fixed (byte* p = got) gl.GetTexImage(TextureTarget.Texture2D, 0, PixelFormat.Red, PixelType.UnsignedByte, p);
            Assert.True(got.AsSpan().SequenceEqual(atlas.Pixels), "the texture differs from the atlas");
        }
        foreach (char c in "Start") atlas.Get(c, 1);
        AssertSame();
        // New glyphs on the same shelf, then on new shelves of a larger size, then nothing new.
        foreach (char c in "Quit") atlas.Get(c, 1);
        AssertSame();
        foreach (char c in "TRAINING 24 drills") atlas.Get(c, 5);
        foreach (char c in "Play") atlas.Get(c, 0);
        AssertSame();
        int version = atlas.Version;
        // This glyph came in with "Start", so the lookup must leave Version alone.
        atlas.Get('S', 1);
        Assert.Equal(version, atlas.Version);
        AssertSame();
        gl.DeleteBuffer(buffer);
    }

    [Fact]
    public void Halving_averages_each_two_by_two_block_and_keeps_a_side_of_one()
    {
        // One texel of a 2 × 2 white on black: a quarter, rounded as the driver's two-step blend rounds.
        var src = new byte[16];
        src[0] = src[1] = src[2] = src[3] = 255;
        var dst = new byte[4];
        MipChain.Halve(src, 2, 2, dst);
        Assert.Equal(new byte[] { 64, 64, 64, 64 }, dst);
        // A 1 × 2 column halves only along its length.
        var column = new byte[] { 10, 20, 30, 40, 11, 21, 31, 41 };
        // The first channel is (10 + 11) / 2 = 10.5 and comes out as 11, so a half rounds up.
        MipChain.Halve(column, 1, 2, dst);
        Assert.Equal(new byte[] { 11, 21, 31, 41 }, dst);
        Assert.True(MipChain.Handles(256, 1));
        Assert.False(MipChain.Handles(96, 64));
        // The base level is not counted: 4 × 2 leaves 2 × 1 and 1 × 1, which is 12 bytes.
        Assert.Equal(2 * 1 * 4 + 1 * 1 * 4, MipChain.SmallerLevelsBytes(4, 2));
    }
}
