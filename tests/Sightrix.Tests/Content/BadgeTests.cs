/*
 * Draws badges and icons and checks their pixels: clear corners, enough covered area, soft edges
 * and the same bytes on a second drawing. Images yields a short text for each picture and Make
 * turns that text back into a texture, so the two must agree on the wording. A separate test
 * compares the tier badges with one another and checks icon colours.
 */
using Sightrix.Engine;

namespace Sightrix.Tests.Content;

public class BadgeTests
{
    public static IEnumerable<object[]> Images()
    {
        for (int i = 0; i < RankBadges.COUNT; i++) yield return new object[] { "rank " + i };
        yield return new object[] { "unranked" };
        foreach (var t in Enum.GetValues<TaskType>()) yield return new object[] { "category " + t };
        foreach (var k in Icons.KEYS) yield return new object[] { "icon " + k };
    }

    /// <summary>
    /// The text is split at spaces and only the second word is used, so a key must not contain a
    /// space.
    /// </summary>
    private static Texture2D Make(string which)
    {
        var parts = which.Split(' ');
        return parts[0] switch
        {
            "rank" => RankBadges.Create(int.Parse(parts[1]))!,
            "unranked" => RankBadges.CreateUnranked(),
            "category" => CategoryBadges.Create(Enum.Parse<TaskType>(parts[1]))!,
            _ => Icons.Create(parts[1])!,
        };
    }

    [Theory, MemberData(nameof(Images))]
    public void Images_stand_on_a_clear_ground_with_smooth_edges(string which)
    {
        var t = Make(which);
        int w = t.Width, h = t.Height;
        // Pixels hold four bytes each with alpha last: in a 4 by 4 image the far corner is (3 * 4
        // + 3) * 4 + 3 = 63, the last byte.
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) }) Assert.Equal(0, t.Pixels[(y * w + x) * 4 + 3]);
        int solid = 0, partial = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4)
        {
            // An alpha of 200 counts in both tallies, 255 only as solid and 20 only as partial.
            if (t.Pixels[i] >= 128) solid++;
            if (t.Pixels[i] is > 0 and < 255) partial++;
        }
        Assert.True(solid > w * h / 12, $"{which}: too little drawn ({solid} covered pixels)");
        // Anti-aliasing leaves a ramp of partly covered pixels along every edge; a hard-edged raster leaves none.
        Assert.True(partial > w / 4, $"{which}: edges look aliased ({partial} partial pixels)");
        Assert.Equal(t.Pixels, Make(which).Pixels);
    }

    [Fact]
    public void Tier_badges_are_all_different_and_icons_other_than_the_coin_are_white_for_tinting()
    {
        var badges = Enumerable.Range(0, RankBadges.COUNT).Select(i => RankBadges.Create(i)!.Pixels).ToList();
        for (int i = 0; i < badges.Count; i++)
            for (int j = i + 1; j < badges.Count; j++) Assert.NotEqual(badges[i], badges[j]);
        Assert.Equal(RankBadges.COUNT, RankBadges.TIER_NAMES.Distinct().Count());

        foreach (var key in Icons.KEYS.Where(k => k != "Coin"))
        {
            var p = Icons.Create(key)!.Pixels;
            // Pixels with an alpha of 32 or less may have any colour, as they hardly show.
            for (int i = 0; i < p.Length; i += 4)
                if (p[i + 3] > 32) Assert.True(p[i] > 240 && p[i + 1] > 240 && p[i + 2] > 240, $"{key} has a coloured pixel");
        }
    }
}
