/*
 * Checks the content files the game ships, and how loading and checking turn bad ones down.
 * GameContent.Load refuses a file it cannot read with a ContentException that names it, while
 * ContentCheck.Problems takes loaded content and returns messages about entries that do not fit
 * together. Tests of the checker therefore spoil objects in memory, and tests of the loader spoil
 * files in a copy under the fixture's data folder.
 */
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
        // Textures and images share one lookup in the placeholder art, so their keys are checked
        // together.
        Assert.All(m.textures.Concat(m.images), k => Assert.NotNull(art.Texture(k)));
        Assert.All(m.sounds, k => Assert.NotNull(art.Sound(k)));
        Assert.All(m.models, k => Assert.NotNull(art.Model(k)));
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with an edit that should cause it. The edits
    /// depend on the shipped content, such as the order of its entries: swapping the first two
    /// shooters matters only because CoD stands first, and cutting the ranks to 21 leaves one short
    /// of 22.
    /// </summary>
    public static TheoryData<string, Action<GameContent>> Faults => new()
    {
        { "not unique", c => c.catalogue.tasks[1].name = c.catalogue.tasks[0].name },
        { "do not ascend", c => c.catalogue.tasks[0].borderScore = new[] { 0, 500, 400 } },
        { "CoD model must stand first", c => (c.profileData[0], c.profileData[1]) = (c.profileData[1], c.profileData[0]) },
        { "not in the art list", c => c.materials.stage[0].textureKey = "stage/Nothing" },
        { "\"Ground 1\" is missing", c => c.sounds = c.sounds.Where(s => s.name != "Ground 1").ToArray() },
        { "no template of type PlayCustom", c => c.missions.RemoveAll(m => m.mission.progressType == Mission.MissionType.PlayCustom) },
        { "tiers, expected 22", c => c.rankData = c.rankData[..21] },
        { "has no item", c => c.coinProducts = c.coinProducts.Where(i => i.itemId != "stage.brick").ToArray() },
        { "must be version 0", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"fileVersion\":3}") },
        { "outside CoD's range", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"sensitivity\":5000}") },
        { "needs a description in English and Japanese", c => c.catalogue.tasks[3].descriptionJapanese = "" },
        { "needs a reference screen and density", c => c.profileData[2].referenceDpi = 0 },
        { "names no drill \"nosuchdrill\"", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"playlists\":[{\"name\":\"x\",\"list\":[{\"taskName\":\"nosuchdrill\",\"customTaskId\":\"\"}]}]}") },
        { "is sold in the store", c => c.defaultProfile = System.Text.Encoding.UTF8.GetBytes("{\"hitSound\":\"Bell\"}") },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void CheckFindsBadContent(string problem, Action<GameContent> spoil)
    {
        // Loaded anew for each case, because the edit changes the content in place.
        var c = GameContent.Load(GameContent.DefaultDir);
        spoil(c);
        // One edit may upset more than one rule, so it is enough that some problem carries the
        // text.
        Assert.Contains(ContentCheck.Problems(c), p => p.Contains(problem));
    }

    [Fact]
    public void MalformedFileIsNamed()
    {
        string dir = Path.Combine(fx.dataDir, "content");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(GameContent.DefaultDir)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        // The misspelt key must make Load fail rather than be skipped, which would leave the
        // weapon quietly without a name.
        File.WriteAllText(Path.Combine(dir, GameContent.WEAPONS_FILE), "{\"weaponProfiles\":[{\"weaponNmae\":\"typo\"}]}");
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        Assert.Contains(GameContent.WEAPONS_FILE, e.Message);
    }

    /// <summary>
    /// Callers overwrite files in this copy, so the folder that other tests load from stays whole.
    /// Copying with overwrite also lets a second call in one test start again from the shipped
    /// files.
    /// </summary>
    private string CopyOfContent()
    {
        string dir = Path.Combine(fx.dataDir, "content");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(GameContent.DefaultDir)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), true);
        return dir;
    }

    /// <summary>
    /// All of these are valid JSON, so the refusal has to come from matching keys and values to the
    /// content classes, not from the parser.
    /// </summary>
    [Theory]
    [InlineData(GameContent.TASKS_FILE, "{\"gameList\":[{\"name\":\"a\",\"inGameNmae\":\"A\"}]}")] // a misspelt key
    [InlineData(GameContent.TASKS_FILE, "{\"gameList\":[{\"name\":\"a\",\"taskType\":\"Juggling\"}]}")] // no such category
    [InlineData(GameContent.TASK_TYPES_FILE, "{\"taskTypeProperties\":[{\"color\":{\"r\":1,\"q\":0}}]}")] // no such colour component
    [InlineData(GameContent.COIN_ITEMS_FILE, "{\"coinProducts\":[{\"itemId\":3}]}")] // a number for a name
    [InlineData(GameContent.ART_FILE, "null")]
    public void A_file_the_game_cannot_read_is_named(string file, string text)
    {
        string dir = CopyOfContent();
        File.WriteAllText(Path.Combine(dir, file), text);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        Assert.Contains(file, e.Message);
    }

    [Fact]
    public void Of_several_bad_files_the_first_in_reading_order_is_named()
    {
        string dir = CopyOfContent();
        // This file is not even JSON, yet the shooters file is read before it and must be the one
        // reported.
        File.WriteAllText(Path.Combine(dir, GameContent.ART_FILE), "[");
        File.WriteAllText(Path.Combine(dir, GameContent.SHOOTERS_FILE), "{\"profileData\":[{\"nmae\":1}]}");
        // Loading several times guards against an answer that varies from run to run, such as one
        // that depends on which failure turns up first.
        for (int i = 0; i < 5; i++)
        {
            var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
            Assert.Contains(GameContent.SHOOTERS_FILE, e.Message);
        }
    }

    [Fact]
    public void Content_files_take_comments_trailing_commas_category_names_and_colour_objects()
    {
        string dir = CopyOfContent();
        File.WriteAllText(Path.Combine(dir, GameContent.TASKS_FILE),
            "{ // the catalogue\n \"gameList\": [ { \"name\": \"a\", \"taskType\": \"Tracking\", \"taskTemplate\": \"k\", \"borderScore\": [1, 2,], }, ], }");
        File.WriteAllText(Path.Combine(dir, GameContent.TASK_TYPES_FILE),
            "{\"taskTypeProperties\":[{\"name\":\"T\",\"taskType\":\"Tracking\",\"color\":{\"r\":0.5,\"g\":0.25,\"b\":1,\"a\":1}}]}");
        // Load accepts this one-task catalogue: whether entries fit together is left to
        // ContentCheck.
        var c = GameContent.Load(dir);
        var task = Assert.Single(c.catalogue.tasks);
        Assert.Equal(("a", TaskType.Tracking, "k"), (task.name, task.taskType, task.taskTemplateKey));
        Assert.Equal(new[] { 1, 2 }, task.borderScore);
        // The file's "taskTemplate" is only a key and lands in taskTemplateKey; loading does not
        // fill in the template itself.
        Assert.Null(task.taskTemplate);
        var type = Assert.Single(c.taskTypeManager.taskTypeProperties);
        Assert.Equal(new Sightrix.Engine.Color(0.5f, 0.25f, 1f, 1f), type.color);
    }

    [Fact]
    public void TasksOfTheRoster()
    {
        var tasks = fx.content.catalogue.tasks;
        Assert.Equal("gridshot", tasks[0].name);
        Assert.Equal("Grid Shot", tasks[0].shownName);
        Assert.True(fx.content.catalogue.GetTask("strafe360")!.fullAutoWeapon);
        // GetTask compares names with their case, so lower case throughout keeps a lookup from
        // missing on capitals.
        Assert.All(tasks, t => Assert.Equal(t.name.ToLowerInvariant(), t.name));
    }
}
