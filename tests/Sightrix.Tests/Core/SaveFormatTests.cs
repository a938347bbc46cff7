/*
 * Checks how ProfileSerializer turns a Profile into JSON bytes and back, working on text and bytes
 * in memory. The writing tests fix the key order, the compact form and the exact round trip of
 * values. The reading tests separate three outcomes of Parse: null when the input holds no record,
 * SaveFormatException when it cannot be read as one, and otherwise a Profile whose unusable values
 * were replaced, clamped or dropped on the way in. Two small classes at the end cover broken text
 * encoding in each direction.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Sightrix.Tests.Core;

public class SaveFormatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets a fixture of
    /// its own, disposed after it.
    /// </summary>
    private readonly GameFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Compared as a sequence with the top-level keys of a saved profile: a field added, renamed or
    /// moved in the output fails the key test until this list follows.
    /// </summary>
    private static readonly string[] FIELD_ORDER =
    {
        "crosshairDistance", "crosshairWidth", "crosshairAlpha", "crosshairLength", "outlineWidth", "crosshairCenterSize", "crosshairColor",
        "gameProfile", "sensitivity", "aimAcceleration", "adsSensitivity", "adsZoom", "fov", "tppFov", "preferredFps", "gyroSensitivity",
        "gyroAdsSensitivity", "playerTransparency", "showWeapon", "showMissMarkers", "showAccuracy", "showScore", "showFps", "weaponRecoil",
        "holdToAds", "useGyro", "gyroInvertX", "gyroInvertY", "tps", "hitEffect", "masterVolume", "musicVolume", "weaponVolume",
        "hitSoundVolume", "hitSound", "fileVersion", "playCount", "buttonPosition", "buttonSize", "buttonVisible", "customTasks", "results",
        "stageTexture", "targetTexture", "targetTrackTexture", "targetBodyTexture", "stageColor", "targetColor", "targetTrackColor",
        "targetBodyColor", "stageTiling", "targetIntensity", "targetTrackIntensity", "targetBodyIntensity", "enableVsync", "countDown",
        "aimWhileHoldingButton", "useVerticalSensitivity", "verticalSensitivity", "verticalAdsSensitivity", "showRankOnTitle", "rankValues",
        "playTime", "trainingCount", "purchasedCoinProduct", "playlists", "selectedWeapon", "coinCount", "currentMissions", "lastMissionReset",
        "showTime", "selectedFullAutoWeapon", "accelerationType", "limitFps", "badgeCountStage", "badgeCountTarget", "badgeCountWeapon",
        "fullAutoHitSound", "mouseDpi", "onScreenButtons", "keepTurnSpeed", "instantRestart",
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RoundTripKeepsEveryFieldAndNestedRecord(int seed)
    {
        var p = ProfileSamples.Rich(seed);
        var back = ProfileSerializer.Parse(ProfileSerializer.Serialize(p));
        Deep.Equal(p, back);
        // Deep.Equal has already matched the value; this shows that the sample really carries a
        // negative number through the round trip.
        Assert.True(back!.lastMissionReset < 0);
    }

    [Fact]
    public void KeysAreTheFieldsInOrderWithoutWhiteSpaceOrMark()
    {
        var bytes = ProfileSerializer.Serialize(ProfileSamples.Rich());
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        using var doc = JsonDocument.Parse(bytes);
        Assert.Equal(FIELD_ORDER, doc.RootElement.EnumerateObject().Select(x => x.Name).ToArray());
        // White space may appear only inside strings; re-writing the parsed text compactly must change nothing.
        var compact = new MemoryStream();
        // The relaxed encoder is needed because the default one escapes characters such as
        // non-ASCII letters, which would make the texts differ for a reason other than white
        // space. Disposing the writer flushes it, so the stream may be read only after this
        // statement.
        using (var w = new Utf8JsonWriter(compact, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })) doc.WriteTo(w);
        Assert.Equal(Encoding.UTF8.GetString(compact.ToArray()), Encoding.UTF8.GetString(bytes));
        var rec = doc.RootElement.GetProperty("customTasks")[0];
        // Key names belong to the file, not to the C# members: CustomTask has a baseTask member,
        // yet no key of that name is written.
        Assert.Equal(new[] { "gameName", "taskName", "varFloat", "varVector", "results", "taskId" }, rec.EnumerateObject().Select(x => x.Name));
        Assert.Equal(new[] { "missionDescription", "progressCount", "reward", "progressType", "completed", "currentProgress" },
            doc.RootElement.GetProperty("currentMissions")[0].EnumerateObject().Select(x => x.Name));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("gameProfile").ValueKind);
    }

    [Fact]
    public void AbsentListsAreWrittenEmptyAndReadBackPresent()
    {
        var p = new Profile();
        // The precondition of the test: a new profile has no list here. Null is written as [] and
        // comes back as an empty list, so null itself does not survive a save.
        Assert.Null(p.playlists);
        string text = ProfileSerializer.SerializeToString(p);
        Assert.Contains("\"playlists\":[]", text);
        Assert.Contains("\"currentMissions\":[]", text);
        Assert.Contains("\"selectedWeapon\":\"\"", text);
        var back = ProfileSerializer.Parse(text)!;
        Assert.NotNull(back.playlists);
        Assert.NotNull(back.currentMissions);
    }

    /// <summary>
    /// The values are hard to print exactly: fractions without a finite binary form, the smallest
    /// normal and subnormal floats, and the largest float. Comparing bits leaves no room for a
    /// rounding tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(16777217f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0.2122642f)]
    public void FloatsReadBackToTheSameBits(float v)
    {
        var p = new Profile { sensitivity = v };
        var back = ProfileSerializer.Parse(ProfileSerializer.Serialize(p))!;
        Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(back.sensitivity));
    }

    [Fact]
    public void MarkIsSkippedUnknownKeysIgnoredMissingKeysDefault()
    {
        // The unknown key comes first and holds nested values, so the reader must skip the whole
        // subtree to reach sensitivity and coinCount behind it.
        var text = "{\"fromANewerBuild\":{\"deep\":[1,2,{\"x\":1}]},\"sensitivity\":42.5,\"coinCount\":7}";
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        var p = ProfileSerializer.Parse(bytes)!;
        Assert.Equal(42.5f, p.sensitivity);
        Assert.Equal(7, p.coinCount);
        Assert.True(p.showTime);
        Assert.Equal("Ground 1", p.fullAutoHitSound);
        Assert.Equal(GameFixture.NOW, p.GetLastMissionReset());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \r\n")]
    [InlineData("null")]
    public void TextWithoutRecordGivesNone(string text) => Assert.Null(ProfileSerializer.Parse(text));

    /// <summary>
    /// Malformed JSON fails, and so does well-formed JSON whose root is an array or a string. Only
    /// a root of null counts as no record instead.
    /// </summary>
    [Theory]
    [InlineData("{\"coinCount\":")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\"a string\"")]
    [InlineData("{\"coinCount\":NaN}")]
    [InlineData("{\"a\":1,}")]
    public void BrokenTextIsAnError(string text) => Assert.Throws<SaveFormatException>(() => ProfileSerializer.Parse(text));

    [Fact]
    public void NestingBombIsRefusedWithoutOverflow()
    {
        // A stack overflow cannot be caught in .NET and would end the test process, so the depth
        // has to be refused with an ordinary exception.
        string bomb = "{\"results\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        Assert.Throws<SaveFormatException>(() => ProfileSerializer.Parse(bomb));
    }

    [Fact]
    public void OversizedFileIsRefused()
    {
        var big = new byte[ProfileSerializer.MAX_BYTES + 1];
        // Blank text within the limit gives null, so the exception here can come only from the
        // length, one byte over MAX_BYTES.
        Array.Fill(big, (byte)' ');
        Assert.Throws<SaveFormatException>(() => ProfileSerializer.Parse(big));
    }

    [Fact]
    public void WrongKindsKeepDefaultsAndTheRestLoads()
    {
        // Each bad value costs only itself. 1e20 is too large for an integer and 2.5 is not whole,
        // so both fields stay 0; a number is not taken as a bool, so showTime stays true. Lists
        // drop just their bad elements, and fov, standing last, proves that reading went on to the
        // end.
        var p = ProfileSerializer.Parse(
            "{\"sensitivity\":\"fast\",\"customTasks\":\"none\",\"coinCount\":1e20,\"fileVersion\":2.5,\"gameProfile\":99," +
            "\"showTime\":0,\"crosshairColor\":[1,2,3],\"purchasedCoinProduct\":[\"a\",5,null,\"b\"],\"results\":[{\"name\":\"gridshot\",\"results\":[null,{\"score\":3}]}]," +
            "\"hitSound\":null,\"fov\":75}")!;
        Assert.Equal(0f, p.sensitivity);
        Assert.Empty(p.customTasks);
        Assert.Equal(0, p.coinCount);
        Assert.Equal(0, p.fileVersion);
        Assert.Equal(Shooter.CoD, p.shooter);
        Assert.True(p.showTime);
        Assert.Equal(Vector3.Zero, p.crosshairColor);
        Assert.Equal(new[] { "a", "b" }, p.purchasedCoinProduct);
        Assert.Equal(3f, Assert.Single(p.GetResultList("gridshot")!).score);
        Assert.Equal("", p.hitSound);
        Assert.Equal(75f, p.fov);
    }

    /// <summary>
    /// Pairs a damaged text with a check of the repaired profile. Short arrays are filled by
    /// position from the defaults, so [10,20] becomes [10,20,150,100], and long ones are cut to
    /// four. A negative size takes its default, negative counts become 0, and volumes are clamped
    /// to 0 to 100, so 250 gives 100.
    /// </summary>
    public static TheoryData<string, Action<Profile>> Repairs => new()
    {
        { "{\"buttonSize\":[10,20]}", p => Assert.Equal(new[] { 10f, 20f, 150f, 100f }, p.buttonSize) },
        { "{\"buttonSize\":[1,2,3,4,5,6]}", p => Assert.Equal(new[] { 1f, 2f, 3f, 4f }, p.buttonSize) },
        { "{\"buttonSize\":[1,-2,3,4]}", p => Assert.Equal(300f, p.buttonSize[1]) },
        { "{\"buttonVisible\":[]}", p => Assert.Equal(new[] { true, true, true, true }, p.buttonVisible) },
        { "{\"buttonPosition\":[{\"x\":1,\"y\":2}]}", p => { Assert.Equal(4, p.buttonPosition.Length); Assert.Equal(new Vector2(1, 2), p.buttonPosition[0]); Assert.Equal(new Vector2(-75, -75), p.buttonPosition[3]); } },
        { "{\"coinCount\":-50,\"playCount\":-1,\"trainingCount\":-3,\"badgeCountWeapon\":-2,\"playTime\":-9}", p => { Assert.Equal(0, p.coinCount); Assert.Equal(0, p.playCount); Assert.Equal(0, p.trainingCount); Assert.Equal(0, p.badgeCountWeapon); Assert.Equal(0f, p.playTime); } },
        { "{\"masterVolume\":250,\"musicVolume\":-4,\"crosshairAlpha\":1000}", p => { Assert.Equal(100f, p.masterVolume); Assert.Equal(0f, p.musicVolume); Assert.Equal(100f, p.crosshairAlpha); } },
        { "{\"fileVersion\":7,\"preferredFps\":0,\"countDown\":-3}", p => { Assert.Equal(60f, p.preferredFps); Assert.Equal(1, p.countDown); } },
        { "{\"currentMissions\":[{\"progressCount\":0,\"currentProgress\":9,\"reward\":-5},{\"progressType\":42}]}", p =>
            {
                Assert.Equal(2, p.currentMissions!.Count);
                // The target count is raised from 0 to 1 and the progress of 9 is capped at that
                // repaired count, giving 1; capping against the stored 0 would give 0.
                Assert.Equal(1, p.currentMissions[0].progressCount);
                Assert.Equal(1, p.currentMissions[0].currentProgress);
                Assert.Equal(0, p.currentMissions[0].reward);
                Assert.Equal(Mission.MissionType.PlayTask, p.currentMissions[1].progressType);
            } },
        { "{\"rankValues\":[{\"category\":3,\"rankScores\":[1]},{\"category\":1,\"rankScores\":[" + string.Join(",", Enumerable.Range(0, 150)) + "]}]}", p =>
            {
                // Of the two sets one remains, and its scores stop at 100 although 150 were
                // stored.
                var set = Assert.Single(p.rankValues);
                Assert.Equal(TaskType.Tracking, set.category);
                Assert.Equal(100, set.rankScores.Count);
            } },
    };

    /// <summary>
    /// Parse does the repairs itself and must not throw for these texts; callers need no second
    /// step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Repairs))]
    public void DamagedValuesAreMadeUsable(string text, Action<Profile> check) => check(ProfileSerializer.Parse(text)!);
}

public class SaveFormatEncodingTests
{
    [Fact]
    public void InvalidUtf8InAStringIsAFormatError()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("{\"hitSound\":\"ab\"}");
        // Index 13 is the letter a, the first byte inside the string value. 0xFF never occurs in
        // UTF-8, so the JSON structure stays intact and only the string is bad.
        bytes[13] = 0xFF;
        Assert.Throws<SaveFormatException>(() => ProfileSerializer.Parse(bytes));
    }
}

public class SaveFormatTextTests
{
    [Fact]
    public void BrokenUtf16InANameStillSaves()
    {
        // A high surrogate without its partner, and below a low one: legal in a C# string but
        // without a UTF-8 form. Each is saved as one U+FFFD and the letters around it are kept, so
        // a bad name cannot block the save.
        var p = new Profile { hitSound = "a\uD800b" };
        p.customTasks.Add(new CustomTask { taskName = "\uDC00end" });
        var back = ProfileSerializer.Parse(ProfileSerializer.Serialize(p))!;
        Assert.Equal("a\uFFFDb", back.hitSound);
        Assert.Equal("\uFFFDend", back.customTasks[0].taskName);
    }
}
