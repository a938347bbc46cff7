/*
 * Checks a Profile's defaults and small accessors, and the packed 64-bit form of its dates, by
 * direct calls with no profile file involved. The date tests pass an explicit time zone to Pack
 * and Unpack, so most of them do not depend on the machine's own zone. No test reads fx by name:
 * xUnit builds a new instance of the class for each test, so the fixture is set up before the
 * test's profile is made and disposed after it.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Tests.Core;

public class ProfileRecordTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void NewProfileDefaults()
    {
        var p = new Profile();
        Assert.True(p.showTime && p.limitFps);
        Assert.Equal("Ground 1", p.fullAutoHitSound);
        Assert.Equal("", p.selectedWeapon);
        Assert.Equal(AccelerationType.None, p.accelerationType);
        Assert.Equal(new Vector2[4], p.buttonPosition);
        Assert.Equal(new bool[4], p.buttonVisible);
        Assert.Null(p.playlists);
        Assert.Null(p.currentMissions);
        Assert.Empty(p.rankValues);
        Assert.Equal(GameFixture.NOW, p.GetLastMissionReset());
    }

    [Fact]
    public void CrosshairColours()
    {
        // The alpha is held as a percentage apart from the colour, so setting a colour keeps its
        // red, green and blue and drops its own 0.1 alpha. Reading it back gives 50 / 100 = 0.5.
        var p = new Profile { crosshairAlpha = 50 };
        p.SetCrosshairColor(new Color(0.25f, 0.5f, 0.75f, 0.1f));
        Assert.Equal(new Vector3(0.25f, 0.5f, 0.75f), p.crosshairColor);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), p.GetCrosshairColor());
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), p.GetOriginalColor());
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), p.GetOutlineColor());
        Assert.Equal(50f, p.crosshairAlpha);
    }

    [Fact]
    public void ResultListIsTheStoredOneOrNone()
    {
        var p = new Profile();
        p.results.Add(new ResultSet { name = "gridshot" });
        Assert.Null(p.GetResultList("spidershot"));
        Assert.Null(p.GetResultList("GridShot"));
        // Adding through the returned list must show in the profile, so a copy would fail here.
        // Names match by exact case.
        p.GetResultList("gridshot")!.Add(new Result { score = 5 });
        Assert.Equal(5f, p.results[0].results[0].score);
    }

    private static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("test" + hours, TimeSpan.FromHours(hours), "test", "test");

    [Fact]
    public void PackedDateOfTheZoneOneHourAhead()
    {
        var zone = Zone(1);
        long packed = PackedDateTime.Pack(new DateTime(2024, 1, 1, 12, 0, 0), zone);
        Assert.True(packed < 0);
        // The top two bits, 10, mark a local time and make the number negative. The lower 62 bits
        // hold UTC ticks: 12:00 in a zone one hour ahead is 11:00.
        Assert.Equal(0b10UL, (ulong)packed >> 62);
        Assert.Equal(new DateTime(2024, 1, 1, 11, 0, 0).Ticks, packed & 0x3FFFFFFFFFFFFFFF);
        Assert.Equal(new DateTime(2024, 1, 1, 12, 0, 0), PackedDateTime.Unpack(packed, zone));
    }

    [Theory]
    [InlineData(-10)]
    [InlineData(0)]
    [InlineData(5.5)]
    [InlineData(14)]
    public void PackedDateMatchesTheLibrarysBinaryForm(double hours)
    {
        // The library writes the same form for local times; compare with it in the machine's own zone.
        var local = new DateTime(2023, 6, 30, 23, 59, 59, DateTimeKind.Local).AddTicks(1234567);
        Assert.Equal(local.ToBinary(), PackedDateTime.Pack(local, TimeZoneInfo.Local));
        var zone = Zone(hours);
        var wall = new DateTime(2023, 6, 30, 23, 59, 59).AddTicks(1234567);
        Assert.Equal(wall, PackedDateTime.Unpack(PackedDateTime.Pack(wall, zone), zone));
    }

    [Fact]
    public void PackedDateNearYearOneWrapsAndComesBack()
    {
        var zone = Zone(5);
        var wall = new DateTime(1, 1, 1, 2, 0, 0);
        long packed = PackedDateTime.Pack(wall, zone);
        // 02:00 minus five hours falls before year one, giving -108,000,000,000 ticks. Adding 2^62
        // keeps the value in the 62-bit field, and Unpack has to undo that.
        Assert.Equal(0x4000000000000000 + (wall.Ticks - TimeSpan.FromHours(5).Ticks), packed & 0x3FFFFFFFFFFFFFFF);
        Assert.Equal(wall, PackedDateTime.Unpack(packed, zone));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    [InlineData(0x4FFFFFFFFFFFFFFFL)]
    [InlineData(0L)]
    public void AnyStoredNumberReadsAsSomeDate(long packed) => PackedDateTime.Unpack(packed, Zone(-3));

    [Fact]
    public void RankValuesKeepTheHundredNewest()
    {
        var p = new Profile();
        // Values go in at the front: after 0 to 100 the list starts with 100 and ends with 1, the
        // oldest value, 0, having dropped off.
        for (int i = 0; i < 101; i++) p.AddRankValue(TaskType.Precision, i);
        p.AddRankValue(TaskType.Unranked, 5);
        var list = p.GetRankValue(TaskType.Precision)!;
        Assert.Equal(100, list.Count);
        Assert.Equal(100f, list[0]);
        Assert.Equal(1f, list[^1]);
        Assert.Null(p.GetRankValue(TaskType.Unranked));
        Assert.Null(p.GetRankValue(TaskType.Tracking));
        // The Unranked call stored nothing, not even an empty set, so only the Precision set
        // exists.
        Assert.Single(p.rankValues);
    }
}
