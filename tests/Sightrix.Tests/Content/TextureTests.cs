using Sightrix.Engine;

namespace Sightrix.Tests.Content;

public class TextureTests
{
    public static TheoryData<StageTexture> StageLooks() => new(Enum.GetValues<StageTexture>());

    /// <summary>
    /// How sharply a texture changes across its wrap edge compared with the texel steps right next to it,
    /// averaged over all lines. A smooth surface (or a grout line on the edge) changes no faster at the edge
    /// than beside it, about 1 or less; a texture that does not wrap jumps at the edge, 2 and more.
    /// </summary>
    private static double SeamRatio(Texture2D t, bool alongX)
    {
        int n = alongX ? t.Width : t.Height, m = alongX ? t.Height : t.Width;
        double Tone(int i, int j)
        {
            var c = alongX ? t.GetPixel((i + n) % n, j) : t.GetPixel(j, (i + n) % n);
            return (c.R + c.G + c.B) * 85.0;
        }
        double seam = 0, beside = 0;
        for (int j = 0; j < m; j++)
        {
            seam += Math.Abs(Tone(n - 1, j) - Tone(0, j));
            beside += (Math.Abs(Tone(n - 2, j) - Tone(n - 1, j)) + Math.Abs(Tone(0, j) - Tone(1, j))) / 2.0;
        }
        return (seam + m * 0.5) / (beside + m * 0.5);
    }

    [Theory, MemberData(nameof(StageLooks))]
    public void Stage_textures_wrap_without_a_seam_on_both_axes(StageTexture look)
    {
        var t = StageTextures.Create(look);
        foreach (bool alongX in new[] { true, false })
        {
            double ratio = SeamRatio(t, alongX);
            Assert.True(ratio < 1.6, $"{look} {(alongX ? "left/right" : "top/bottom")}: steps {ratio:0.00} times harder at the edge");
        }
    }

    [Theory, MemberData(nameof(StageLooks))]
    public void Stage_textures_are_opaque_and_the_tintable_ones_are_neutral_grey(StageTexture look)
    {
        var t = StageTextures.Create(look);
        Assert.Equal(TextureWrap.Repeat, t.Wrap);
        double chroma = 0, tone = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            Assert.Equal(255, t.Pixels[i + 3]);
            byte r = t.Pixels[i], g = t.Pixels[i + 1], b = t.Pixels[i + 2];
            chroma += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            tone += (r + g + b) / 3.0;
        }
        int count = t.Pixels.Length / 4;
        chroma /= count; tone /= count;
        Assert.InRange(tone, 10, 250); // never blank black or blown-out white
        if (StageTextures.IsTintable(look)) Assert.True(chroma < 6, $"{look} carries colour ({chroma:0.0}) but is meant to be tinted");
        else Assert.True(chroma > 6, $"{look} should carry its own colour");
    }

    [Fact]
    public void Every_look_comes_out_the_same_on_every_run_and_the_looks_differ()
    {
        var first = Enum.GetValues<StageTexture>().Select(s => StageTextures.Create(s).Pixels).ToArray();
        var again = Enum.GetValues<StageTexture>().Select(s => StageTextures.Create(s).Pixels).ToArray();
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], again[i]);
        for (int i = 0; i < first.Length; i++)
            for (int j = i + 1; j < first.Length; j++) Assert.NotEqual(first[i], first[j]);
        foreach (var look in Enum.GetValues<TargetTexture>())
            Assert.Equal(TargetTextures.Create(look).Pixels, TargetTextures.Create(look).Pixels);
    }

    [Theory]
    [InlineData(TargetTexture.ForceField)]
    [InlineData(TargetTexture.Plasma)]
    public void Glowing_target_looks_wrap_around_the_sphere_and_animate_without_allocating(TargetTexture look)
    {
        var t = TargetTextures.Create(look);
        double ratio = SeamRatio(t, true);
        Assert.True(ratio < 1.6, $"{look}: steps {ratio:0.00} times harder where u wraps");

        var still = (byte[])t.Pixels.Clone();
        int version = t.Version;
        TargetTextures.Animate(t, 0.75f);
        Assert.NotEqual(still, t.Pixels);
        Assert.True(t.Version > version, "an animated frame must be uploaded again");
        var frame = (byte[])t.Pixels.Clone();

        // Three rounds, the least counted: an allocation in the animation shows in every round, while the
        // runtime's own one-off work (tiering up a method) lands in one at most.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) TargetTextures.Animate(t, i * 0.1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);

        TargetTextures.Animate(t, 0.75f);
        Assert.Equal(frame, t.Pixels); // a frame depends on the time alone
        TargetTextures.Animate(t, 0f);
        Assert.Equal(still, t.Pixels);
    }

    [Fact]
    public void Animate_leaves_a_texture_it_did_not_make_alone()
    {
        var solid = TargetTextures.Create(TargetTexture.SolidColor);
        var other = new Texture2D(4, 4);
        TargetTextures.Animate(solid, 2f);
        TargetTextures.Animate(other, 2f);
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal(255, solid.Pixels[i]));
        Assert.All(other.Pixels, b => Assert.Equal(0, b));
        Assert.False(TargetTextures.IsAnimated(TargetTexture.SolidColor));
    }
}
