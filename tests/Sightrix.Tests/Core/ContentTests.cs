namespace Sightrix.Tests.Core;

public class ContentTests : IDisposable
{
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void ShippedContentHasNoProblems() => Assert.Empty(ContentCheck.Problems(GameContent.Load(GameContent.DefaultDir)));

    [Fact]
    public void PlaceholderArtSuppliesEveryListedKey()
    {
        var art = new PlaceholderArt();
        var m = fx.content.art;
        Assert.All(m.textures.Concat(m.images), k => Assert.NotNull(art.Texture(k)));
        Assert.All(m.sounds, k => Assert.NotNull(art.Sound(k)));
        Assert.All(m.models, k => Assert.NotNull(art.Model(k)));
    }

    public static TheoryData<string, Action<GameContent>> Faults => new()
    {
        { "not unique", c => c.gameList.gameList[1].name = c.gameList.gameList[0].name },
        { "do not ascend", c => c.gameList.gameList[0].borderScore = new[] { 0, 500, 400 } },
        { "CoD model must stand first", c => (c.profileData[0], c.profileData[1]) = (c.profileData[1], c.profileData[0]) },
        { "not in the art list", c => c.materials.stage[0].textureKey = "stage/Nothing" },
        { "\"Ground 1\" is missing", c => c.sounds = c.sounds.Where(s => s.name != "Ground 1").ToArray() },
        { "no template of type PlayCustom", c => c.missions.RemoveAll(m => m.mission.progressType == Mission.MissionType.PlayCustom) },
        { "tiers, expected 22", c => c.rankData = c.rankData[..21] },
        { "has no item", c => c.coinProducts = c.coinProducts.Where(i => i.itemId != "stage.brick").ToArray() },
        { "must be version 0", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"fileVersion\":3}") },
        { "outside CoD's range", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"sensitivity\":5000}") },
        { "needs a description in English and Japanese", c => c.gameList.gameList[3].descriptionJapanese = "" },
        { "needs a reference screen and density", c => c.profileData[2].referenceDpi = 0 },
        { "names no drill \"nosuchdrill\"", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"playlists\":[{\"name\":\"x\",\"list\":[{\"taskName\":\"nosuchdrill\",\"customTaskId\":\"\"}]}]}") },
        { "is sold in the store", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"hitSound\":\"Bell\"}") },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void CheckFindsBadContent(string problem, Action<GameContent> spoil)
    {
        var c = GameContent.Load(GameContent.DefaultDir);
        spoil(c);
        Assert.Contains(ContentCheck.Problems(c), p => p.Contains(problem));
    }

    [Fact]
    public void MalformedFileIsNamed()
    {
        string dir = Path.Combine(fx.dataDir, "content");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(GameContent.DefaultDir)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, GameContent.WEAPONS_FILE), "{\"weaponProfiles\":[{\"weaponNmae\":\"typo\"}]}");
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        Assert.Contains(GameContent.WEAPONS_FILE, e.Message);
    }

    [Fact]
    public void TasksOfTheRoster()
    {
        var tasks = fx.content.gameList.gameList;
        Assert.Equal("gridshot", tasks[0].name);
        Assert.Equal("Grid Shot", tasks[0].inGameName);
        Assert.True(fx.content.gameList.GetGame("strafe360")!.fullAutoWeapon);
        Assert.All(tasks, t => Assert.Equal(t.name.ToLowerInvariant(), t.name));
    }
}
