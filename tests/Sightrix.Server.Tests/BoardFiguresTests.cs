/*
 * Checks the figures behind the boards by calling their code directly, without starting a server
 * or a browser. The chart test reads its labels back out of the SVG by regular expression, so it
 * leans on the exact attributes that Charts.Bars writes. The settings test is a round trip:
 * ReplaySettings.PlayValues writes a profile as text and RunSettingsView.Parse must read the same
 * figures back. The week and season tests work in UTC milliseconds, the unit BoardPeriod.Week and
 * Season.Holds take.
 */
using System.Text.RegularExpressions;
using Sightrix.Server.Storage;
using Sightrix.Server.Web;

namespace Sightrix.Server.Tests;

/// <summary>The figures the boards print: chart labels, places in words, settings, weeks.</summary>
public class BoardFiguresTests
{
    /// <summary>The labels a chart's axis gets for values over this range: each one different, none "−0".</summary>
    [Theory]
    [InlineData(new[] { -0.3, 0.1, 0.45 }, "°")]
    [InlineData(new[] { -0.02, 0.004, 0.03 }, "°")]
    [InlineData(new[] { 0.0, 0.0, 0.0 }, "")]
    [InlineData(new[] { 120.0, 480.0, 260.0 }, " ms")]
    [InlineData(new[] { -4.0, 1.5, 9.0 }, "°")]
    public void Bar_chart_axis_labels_keep_the_decimals_that_tell_them_apart(double[] values, string unit)
    {
        var svg = Charts.Bars(values, unit, "test");
        // The value axis: the labels at its left edge.
        var labels = Regex.Matches(svg, "<text x=\"48\" [^>]*text-anchor=\"end\">([^<]*)</text>").Select(m => System.Net.WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();
        Assert.True(labels.Count >= 2, svg);
        Assert.All(labels, l => Assert.EndsWith(unit, l));
        Assert.Equal(labels.Count, labels.Distinct().Count());
        // Both the ASCII hyphen and the true minus sign count as a sign here, and zero may carry
        // decimals, so "−0.0°" fails as well. The next check wants an unsigned zero among the
        // labels, even for values such as 120 to 480 that lie far above it.
        Assert.DoesNotContain(labels, l => Regex.IsMatch(l, @"^[-−]0(\.0+)?" + Regex.Escape(unit) + "$"));
        Assert.Contains(labels, l => Regex.IsMatch(l, @"^0(\.0+)?" + Regex.Escape(unit) + "$"));
        var mean = System.Net.WebUtility.HtmlDecode(Regex.Match(svg, "mean ([^<]*)</text>").Groups[1].Value);
        Assert.DoesNotMatch(@"^[-−]0" + Regex.Escape(unit) + "$", mean);
    }

    /// <summary>
    /// The share is place divided by board size: 12 of 3,400 is 0.353 %, shown as 0.35, and 130 of
    /// 150 is 86.7 %, shown as 87. First of 35,000 is 0.003 %, which must read 0.01 and not zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "#1 of 1 (top 100 %)")]
    [InlineData(1, 35_000, "#1 of 35,000 (top 0.01 %)")]
    [InlineData(12, 3_400, "#12 of 3,400 (top 0.35 %)")]
    [InlineData(130, 150, "#130 of 150 (top 87 %)")]
    [InlineData(7, 100, "#7 of 100 (top 7 %)")]
    public void A_place_reads_as_its_number_the_board_s_size_and_the_share_above(long place, long of, string text) =>
        Assert.Equal(text, PageEndpoints.Rank(place, of));

    [Fact]
    public void Settings_show_the_model_its_own_sensitivity_cm_per_360_and_field_of_view()
    {
        var models = GameContent.LoadCached(GameContent.DefaultDir).profileData;
        foreach (var model in models)
        {
            // A point 30 % up the model's own range gives a valid sensitivity whatever that range
            // is.
            float stored = model.sensitivityRange.X + 0.3f * (model.sensitivityRange.Y - model.sensitivityRange.X);
            var text = string.Concat(ReplaySettings.PlayValues(new Profile { shooter = model.profile, sensitivity = stored, fov = 77 })
                .Select(kv => $"{kv.Key}={kv.Value}\n"));
            var v = RunSettingsView.Parse(text)!;
            Assert.Equal(SettingsSensitivity.SHOOTER_TITLES[(int)model.profile], v.Model);
            // The stored value is divided by ten to the power of displayMultiplier: at a
            // multiplier of 2, a stored 40 would show as 0.4.
            Assert.Equal(stored / Math.Pow(10, model.displayMultiplier), v.Sensitivity, 4);
            Assert.Equal(LookSensitivity.Cm360(model, stored), v.Cm360!.Value, 3);
            Assert.Equal(77, v.Fov);
            Assert.Equal(model.verticalFov, v.VerticalFov);
        }
        // An unknown profile, a NaN or a missing sensitivity makes the whole text unreadable:
        // Parse answers null, not a half-filled view.
        foreach (var bad in new[] { null, "", "gameProfile=Nope\nsensitivity=1\nfov=80\n", "gameProfile=Pubg\nsensitivity=NaN\nfov=80\n", "gameProfile=Pubg\nfov=80\n", "{\"json\":1}" })
            Assert.Null(RunSettingsView.Parse(bad));
    }

    /// <summary>
    /// An ISO week belongs to the year that holds its Thursday. 3 January 2027 is a Sunday whose
    /// Thursday was 31 December, hence 2026-W53; 29 December 2025 is a Monday whose Thursday is 1
    /// January, hence 2026-W01.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03T23:59:59Z", "2026-W53")]
    [InlineData("2027-01-04T00:00:00Z", "2027-W01")]
    [InlineData("2026-12-31T12:00:00Z", "2026-W53")]
    [InlineData("2025-12-29T00:00:00Z", "2026-W01")]
    public void Weeks_are_iso_weeks_in_utc(string at, string week)
    {
        long ms = DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();
        Assert.Equal(week, BoardPeriod.Week(ms));
        Assert.Equal(week, BoardPeriod.Shift(BoardPeriod.Shift(week, -1), 1));
        // Shifting by one must agree with adding seven days of milliseconds, also from W53 into
        // W01 of the next year.
        Assert.Equal(BoardPeriod.Week(ms + 7L * 86_400_000), BoardPeriod.Shift(week, 1));
    }

    /// <summary>
    /// Without a "name=" part the season is called "Season". One day is long enough, but reversed
    /// dates, a lone date, an empty name or a thirteenth month give null.
    /// </summary>
    [Theory]
    [InlineData("2027-01-01..2027-03-31", "Season", true)]
    [InlineData("Winter Cup=2027-01-01..2027-01-01", "Winter Cup", true)]
    [InlineData("2027-03-31..2027-01-01", null, false)]
    [InlineData("2027-01-01", null, false)]
    [InlineData("=2027-01-01..2027-02-01", null, false)]
    [InlineData("2027-13-01..2027-14-01", null, false)]
    public void A_season_is_read_from_its_dates(string text, string? name, bool ok)
    {
        var s = Season.Parse(text);
        Assert.Equal(ok, s is not null);
        if (s is null) return;
        Assert.Equal(name, s.Name);
        // The last day belongs to the season: 23:59 UTC on it is inside, midnight right after it
        // is outside.
        Assert.True(s.Holds(new DateTimeOffset(s.To.ToDateTime(new TimeOnly(23, 59)), TimeSpan.Zero).ToUnixTimeMilliseconds()));
        Assert.False(s.Holds(new DateTimeOffset(s.To.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds()));
    }
}
