// Generated from the field list of the profile; keep the order: it is the key order of the save file.
using System.Numerics;

namespace Sightrix;

/// <summary>The save file's record layouts: one codec per stored record, keys in field order.</summary>
public static class ProfileFormat
{
    /// <summary>
    /// Builds one key's entry from a writer and a reader delegate. T occurs only in the lambda
    /// types, so the calls name it explicitly, as in F&lt;Result&gt;; the compiler cannot infer it
    /// from untyped lambda parameters. The reader gets the record by value and assigns into it, so
    /// T has to be a reference type, or the assignment would land in a copy. In the tables below
    /// each reader assigns only after its Try call succeeded: false means the value was refused and
    /// that member still holds what it had before. The key string is independent of the C# member
    /// name, so a member can be renamed without changing the file.
    /// </summary>
    private static JsonField<T> F<T>(string name, Action<System.Text.Json.Utf8JsonWriter, T> w, Func<System.Text.Json.JsonElement, T, bool> r) => new(name, w, r);

    /// <summary>
    /// The innermost record, used by both ResultSetCodec and CustomTaskCodec, so a key changed here
    /// changes the stored scores of built-in and custom tasks alike. All four values, hitCount
    /// included, go through the float helpers; moving hitCount to the integer helpers would change
    /// which stored numbers are accepted. Each value is read on its own: if accuracy is refused,
    /// its reader returns false and leaves p.accuracy alone, but a score already assigned to the
    /// same Result is not rolled back by these lambdas.
    /// </summary>
    public static readonly RecordCodec<Result> ResultCodec = new(
        F<Result>("score", (w, p) => JsonValues.Float(w, p.score), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.score = v; return true; }),
        F<Result>("accuracy", (w, p) => JsonValues.Float(w, p.accuracy), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.accuracy = v; return true; }),
        F<Result>("killTimeSecond", (w, p) => JsonValues.Float(w, p.killTimeSecond), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.killTimeSecond = v; return true; }),
        F<Result>("hitCount", (w, p) => JsonValues.Float(w, p.hitCount), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.hitCount = v; return true; }));

    /// <summary>
    /// Pairs a task name with its results; Profile.GetResultList later finds the set by an exact,
    /// case-sensitive comparison with that name, and takes the first match, so a second set with
    /// the same name would stay hidden behind it. ResultCodec is touched only inside the lambdas,
    /// which run when a profile is written or read, so these static fields do not depend on their
    /// textual order; passing another codec directly as a constructor argument would make them
    /// depend on it. Reading puts a new list into p.results instead of filling the old one, so a
    /// reference taken earlier no longer follows the record.
    /// </summary>
    public static readonly RecordCodec<ResultSet> ResultSetCodec = new(
        F<ResultSet>("name", (w, p) => w.WriteStringValue(p.name ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.name = v; return true; }),
        F<ResultSet>("results", (w, p) => JsonValues.Array(w, p.results, ResultCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(ResultCodec), out var v)) return false; p.results = v; return true; }));

    /// <summary>
    /// The category is stored as the number behind the TaskType member, not as its name. Renaming a
    /// member is therefore harmless to existing files, while renumbering, or inserting one in the
    /// middle of an implicitly numbered enum, gives stored numbers another meaning: a set saved
    /// under value 2 comes back as whichever member has value 2 at load time. The same holds for
    /// the other enum values in these tables, which are cast to int on writing and go through
    /// TryEnum on reading. The rankScores entries are kept as the list that TryList returns, in
    /// contrast to the arrays in CustomTaskCodec.
    /// </summary>
    public static readonly RecordCodec<RankScoreSet> RankScoreSetCodec = new(
        F<RankScoreSet>("category", (w, p) => w.WriteNumberValue((int)p.category), (e, p) => { if (!JsonValues.TryEnum<TaskType>(e, out var v)) return false; p.category = v; return true; }),
        F<RankScoreSet>("rankScores", (w, p) => JsonValues.Array(w, p.rankScores, JsonValues.FloatWriter), (e, p) => { if (!JsonValues.TryList<float>(e, JsonValues.TryFloat, out var v)) return false; p.rankScores = v; return true; }));

    /// <summary>
    /// The first key differs from its member: baseTask is stored under "gameName", and both
    /// spellings must stay paired, because a file written under one key is not found under another.
    /// varFloat and varVector are arrays in memory, so the list from TryList is copied with
    /// ToArray, and the array gets the length of that list; three stored numbers give an array of
    /// three, whatever length the member had before. A custom task carries its results inside
    /// itself, whereas the results of built-in tasks sit in the ResultSet list of the profile, the
    /// one GetResultList searches.
    /// </summary>
    public static readonly RecordCodec<CustomTask> CustomTaskCodec = new(
        F<CustomTask>("gameName", (w, p) => w.WriteStringValue(p.baseTask ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.baseTask = v; return true; }),
        F<CustomTask>("taskName", (w, p) => w.WriteStringValue(p.taskName ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.taskName = v; return true; }),
        F<CustomTask>("varFloat", (w, p) => JsonValues.Array(w, p.varFloat, JsonValues.FloatWriter), (e, p) => { if (!JsonValues.TryList<float>(e, JsonValues.TryFloat, out var v)) return false; p.varFloat = v.ToArray(); return true; }),
        F<CustomTask>("varVector", (w, p) => JsonValues.Array(w, p.varVector, JsonValues.Vec2Writer), (e, p) => { if (!JsonValues.TryList<Vector2>(e, JsonValues.TryVec2, out var v)) return false; p.varVector = v.ToArray(); return true; }),
        F<CustomTask>("results", (w, p) => JsonValues.Array(w, p.results, ResultCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(ResultCodec), out var v)) return false; p.results = v; return true; }),
        F<CustomTask>("taskId", (w, p) => w.WriteStringValue(p.taskId ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.taskId = v; return true; }));

    /// <summary>
    /// An element holds two references as plain strings, and this codec does not look either of
    /// them up, so an entry whose task no longer exists is still read like any other. As with the
    /// other string keys, ?? turns null into a string value before writing, because the key should
    /// hold a JSON string, not a JSON null. The difference between a null and an empty member is
    /// therefore lost by saving, and code that uses these members should treat the two alike.
    /// </summary>
    public static readonly RecordCodec<Playlist.PlaylistElement> PlaylistElementCodec = new(
        F<Playlist.PlaylistElement>("taskName", (w, p) => w.WriteStringValue(p.taskName ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.taskName = v; return true; }),
        F<Playlist.PlaylistElement>("customTaskId", (w, p) => w.WriteStringValue(p.customTaskId ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.customTaskId = v; return true; }));

    /// <summary>
    /// The middle level of the playlist tree: the "playlists" key of PropertiesCodec hands each
    /// Playlist to this codec, which hands each entry of its list to PlaylistElementCodec. Writing
    /// passes the inner codec's Writer to JsonValues.Array, and reading wraps the same codec in
    /// JsonValues.Record, so both directions share one definition of an element and a new element
    /// key needs adding only there. The parsed list replaces p.list as a whole and only when
    /// TryList succeeds; on failure the playlist keeps the list it had.
    /// </summary>
    public static readonly RecordCodec<Playlist> PlaylistCodec = new(
        F<Playlist>("name", (w, p) => w.WriteStringValue(p.name ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.name = v; return true; }),
        F<Playlist>("list", (w, p) => JsonValues.Array(w, p.list, PlaylistElementCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(PlaylistElementCodec), out var v)) return false; p.list = v; return true; }));

    /// <summary>
    /// The progress numbers and the completed flag are stored side by side and none is worked out
    /// from another: a mission saved with progressCount 10, currentProgress 10 and completed false
    /// is read back exactly so. Code that changes progress has to set the flag itself before the
    /// profile is saved. progressType follows the numeric enum rule, here for the nested
    /// Mission.MissionType. The moment these missions were drawn is not part of the record; it is
    /// the profile's lastMissionReset, stored under its own key, so replacing the missions and
    /// updating that moment are two separate changes.
    /// </summary>
    public static readonly RecordCodec<Mission> MissionCodec = new(
        F<Mission>("missionDescription", (w, p) => w.WriteStringValue(p.missionDescription ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.missionDescription = v; return true; }),
        F<Mission>("progressCount", (w, p) => w.WriteNumberValue(p.progressCount), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.progressCount = v; return true; }),
        F<Mission>("reward", (w, p) => w.WriteNumberValue(p.reward), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.reward = v; return true; }),
        F<Mission>("progressType", (w, p) => w.WriteNumberValue((int)p.progressType), (e, p) => { if (!JsonValues.TryEnum<Mission.MissionType>(e, out var v)) return false; p.progressType = v; return true; }),
        F<Mission>("completed", (w, p) => w.WriteBooleanValue(p.completed), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.completed = v; return true; }),
        F<Mission>("currentProgress", (w, p) => w.WriteNumberValue(p.currentProgress), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.currentProgress = v; return true; }));

    /// <summary>
    /// The root table, which pulls in the other codecs through its list keys. A new profile field
    /// is saved only once it has an entry here, in the same position as in Profile. A refused value
    /// leaves the member as the object already had it: on a new Profile a bad mouseDpi leaves 800.
    /// These readers check the kind of value, not setting limits such as MOUSE_DPI_MIN. shooter is
    /// stored as "gameProfile", and lastMissionReset needs the long reader because its packed form
    /// is a long. The button arrays take their length from the list read, not from
    /// ButtonType.Length.
    /// </summary>
    public static readonly RecordCodec<Profile> PropertiesCodec = new(
        F<Profile>("crosshairDistance", (w, p) => JsonValues.Float(w, p.crosshairDistance), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.crosshairDistance = v; return true; }),
        F<Profile>("crosshairWidth", (w, p) => JsonValues.Float(w, p.crosshairWidth), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.crosshairWidth = v; return true; }),
        F<Profile>("crosshairAlpha", (w, p) => JsonValues.Float(w, p.crosshairAlpha), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.crosshairAlpha = v; return true; }),
        F<Profile>("crosshairLength", (w, p) => JsonValues.Float(w, p.crosshairLength), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.crosshairLength = v; return true; }),
        F<Profile>("outlineWidth", (w, p) => JsonValues.Float(w, p.outlineWidth), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.outlineWidth = v; return true; }),
        F<Profile>("crosshairCenterSize", (w, p) => JsonValues.Float(w, p.crosshairCenterSize), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.crosshairCenterSize = v; return true; }),
        F<Profile>("crosshairColor", (w, p) => JsonValues.Vec3(w, p.crosshairColor), (e, p) => { if (!JsonValues.TryVec3(e, out var v)) return false; p.crosshairColor = v; return true; }),
        F<Profile>("gameProfile", (w, p) => w.WriteNumberValue((int)p.shooter), (e, p) => { if (!JsonValues.TryEnum<Shooter>(e, out var v)) return false; p.shooter = v; return true; }),
        F<Profile>("sensitivity", (w, p) => JsonValues.Float(w, p.sensitivity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.sensitivity = v; return true; }),
        F<Profile>("aimAcceleration", (w, p) => JsonValues.Float(w, p.aimAcceleration), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.aimAcceleration = v; return true; }),
        F<Profile>("adsSensitivity", (w, p) => JsonValues.Float(w, p.adsSensitivity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.adsSensitivity = v; return true; }),
        F<Profile>("adsZoom", (w, p) => JsonValues.Float(w, p.adsZoom), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.adsZoom = v; return true; }),
        F<Profile>("fov", (w, p) => JsonValues.Float(w, p.fov), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.fov = v; return true; }),
        F<Profile>("tppFov", (w, p) => JsonValues.Float(w, p.tppFov), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.tppFov = v; return true; }),
        F<Profile>("preferredFps", (w, p) => JsonValues.Float(w, p.preferredFps), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.preferredFps = v; return true; }),
        F<Profile>("gyroSensitivity", (w, p) => JsonValues.Float(w, p.gyroSensitivity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.gyroSensitivity = v; return true; }),
        F<Profile>("gyroAdsSensitivity", (w, p) => JsonValues.Float(w, p.gyroAdsSensitivity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.gyroAdsSensitivity = v; return true; }),
        F<Profile>("playerTransparency", (w, p) => JsonValues.Float(w, p.playerTransparency), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.playerTransparency = v; return true; }),
        F<Profile>("showWeapon", (w, p) => w.WriteBooleanValue(p.showWeapon), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.showWeapon = v; return true; }),
        F<Profile>("showMissMarkers", (w, p) => w.WriteBooleanValue(p.showMissMarkers), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.showMissMarkers = v; return true; }),
        F<Profile>("showAccuracy", (w, p) => w.WriteBooleanValue(p.showAccuracy), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.showAccuracy = v; return true; }),
        F<Profile>("showScore", (w, p) => w.WriteBooleanValue(p.showScore), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.showScore = v; return true; }),
        F<Profile>("showFps", (w, p) => w.WriteBooleanValue(p.showFps), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.showFps = v; return true; }),
        F<Profile>("weaponRecoil", (w, p) => w.WriteBooleanValue(p.weaponRecoil), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.weaponRecoil = v; return true; }),
        F<Profile>("holdToAds", (w, p) => w.WriteBooleanValue(p.holdToAds), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.holdToAds = v; return true; }),
        F<Profile>("useGyro", (w, p) => w.WriteBooleanValue(p.useGyro), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.useGyro = v; return true; }),
        F<Profile>("gyroInvertX", (w, p) => w.WriteBooleanValue(p.gyroInvertX), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.gyroInvertX = v; return true; }),
        F<Profile>("gyroInvertY", (w, p) => w.WriteBooleanValue(p.gyroInvertY), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.gyroInvertY = v; return true; }),
        F<Profile>("tps", (w, p) => w.WriteBooleanValue(p.tps), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.tps = v; return true; }),
        F<Profile>("hitEffect", (w, p) => w.WriteBooleanValue(p.hitEffect), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.hitEffect = v; return true; }),
        F<Profile>("masterVolume", (w, p) => JsonValues.Float(w, p.masterVolume), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.masterVolume = v; return true; }),
        F<Profile>("musicVolume", (w, p) => JsonValues.Float(w, p.musicVolume), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.musicVolume = v; return true; }),
        F<Profile>("weaponVolume", (w, p) => JsonValues.Float(w, p.weaponVolume), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.weaponVolume = v; return true; }),
        F<Profile>("hitSoundVolume", (w, p) => JsonValues.Float(w, p.hitSoundVolume), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.hitSoundVolume = v; return true; }),
        F<Profile>("hitSound", (w, p) => w.WriteStringValue(p.hitSound ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.hitSound = v; return true; }),
        F<Profile>("fileVersion", (w, p) => w.WriteNumberValue(p.fileVersion), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.fileVersion = v; return true; }),
        F<Profile>("playCount", (w, p) => w.WriteNumberValue(p.playCount), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.playCount = v; return true; }),
        F<Profile>("buttonPosition", (w, p) => JsonValues.Array(w, p.buttonPosition, JsonValues.Vec2Writer), (e, p) => { if (!JsonValues.TryList<Vector2>(e, JsonValues.TryVec2, out var v)) return false; p.buttonPosition = v.ToArray(); return true; }),
        F<Profile>("buttonSize", (w, p) => JsonValues.Array(w, p.buttonSize, JsonValues.FloatWriter), (e, p) => { if (!JsonValues.TryList<float>(e, JsonValues.TryFloat, out var v)) return false; p.buttonSize = v.ToArray(); return true; }),
        F<Profile>("buttonVisible", (w, p) => JsonValues.Array(w, p.buttonVisible, (w2, x) => w2.WriteBooleanValue(x)), (e, p) => { if (!JsonValues.TryList<bool>(e, JsonValues.TryBool, out var v)) return false; p.buttonVisible = v.ToArray(); return true; }),
        F<Profile>("customTasks", (w, p) => JsonValues.Array(w, p.customTasks, CustomTaskCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(CustomTaskCodec), out var v)) return false; p.customTasks = v; return true; }),
        F<Profile>("results", (w, p) => JsonValues.Array(w, p.results, ResultSetCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(ResultSetCodec), out var v)) return false; p.results = v; return true; }),
        F<Profile>("stageTexture", (w, p) => w.WriteNumberValue((int)p.stageTexture), (e, p) => { if (!JsonValues.TryEnum<StageTexture>(e, out var v)) return false; p.stageTexture = v; return true; }),
        F<Profile>("targetTexture", (w, p) => w.WriteNumberValue((int)p.targetTexture), (e, p) => { if (!JsonValues.TryEnum<TargetTexture>(e, out var v)) return false; p.targetTexture = v; return true; }),
        F<Profile>("targetTrackTexture", (w, p) => w.WriteNumberValue((int)p.targetTrackTexture), (e, p) => { if (!JsonValues.TryEnum<TargetTexture>(e, out var v)) return false; p.targetTrackTexture = v; return true; }),
        F<Profile>("targetBodyTexture", (w, p) => w.WriteNumberValue((int)p.targetBodyTexture), (e, p) => { if (!JsonValues.TryEnum<TargetTexture>(e, out var v)) return false; p.targetBodyTexture = v; return true; }),
        F<Profile>("stageColor", (w, p) => JsonValues.Col(w, p.stageColor), (e, p) => { if (!JsonValues.TryColor(e, out var v)) return false; p.stageColor = v; return true; }),
        F<Profile>("targetColor", (w, p) => JsonValues.Col(w, p.targetColor), (e, p) => { if (!JsonValues.TryColor(e, out var v)) return false; p.targetColor = v; return true; }),
        F<Profile>("targetTrackColor", (w, p) => JsonValues.Col(w, p.targetTrackColor), (e, p) => { if (!JsonValues.TryColor(e, out var v)) return false; p.targetTrackColor = v; return true; }),
        F<Profile>("targetBodyColor", (w, p) => JsonValues.Col(w, p.targetBodyColor), (e, p) => { if (!JsonValues.TryColor(e, out var v)) return false; p.targetBodyColor = v; return true; }),
        F<Profile>("stageTiling", (w, p) => JsonValues.Float(w, p.stageTiling), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.stageTiling = v; return true; }),
        F<Profile>("targetIntensity", (w, p) => JsonValues.Float(w, p.targetIntensity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.targetIntensity = v; return true; }),
        F<Profile>("targetTrackIntensity", (w, p) => JsonValues.Float(w, p.targetTrackIntensity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.targetTrackIntensity = v; return true; }),
        F<Profile>("targetBodyIntensity", (w, p) => JsonValues.Float(w, p.targetBodyIntensity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.targetBodyIntensity = v; return true; }),
        F<Profile>("enableVsync", (w, p) => w.WriteBooleanValue(p.enableVsync), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.enableVsync = v; return true; }),
        F<Profile>("countDown", (w, p) => w.WriteNumberValue(p.countDown), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.countDown = v; return true; }),
        F<Profile>("aimWhileHoldingButton", (w, p) => w.WriteBooleanValue(p.aimWhileHoldingButton), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.aimWhileHoldingButton = v; return true; }),
        F<Profile>("useVerticalSensitivity", (w, p) => w.WriteBooleanValue(p.useVerticalSensitivity), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.useVerticalSensitivity = v; return true; }),
        F<Profile>("verticalSensitivity", (w, p) => JsonValues.Float(w, p.verticalSensitivity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.verticalSensitivity = v; return true; }),
        F<Profile>("verticalAdsSensitivity", (w, p) => JsonValues.Float(w, p.verticalAdsSensitivity), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.verticalAdsSensitivity = v; return true; }),
        F<Profile>("showRankOnTitle", (w, p) => w.WriteBooleanValue(p.showRankOnTitle), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.showRankOnTitle = v; return true; }),
        F<Profile>("rankValues", (w, p) => JsonValues.Array(w, p.rankValues, RankScoreSetCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(RankScoreSetCodec), out var v)) return false; p.rankValues = v; return true; }),
        F<Profile>("playTime", (w, p) => JsonValues.Float(w, p.playTime), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.playTime = v; return true; }),
        F<Profile>("trainingCount", (w, p) => w.WriteNumberValue(p.trainingCount), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.trainingCount = v; return true; }),
        F<Profile>("purchasedCoinProduct", (w, p) => JsonValues.Array(w, p.purchasedCoinProduct, (w2, x) => w2.WriteStringValue(x ?? "")), (e, p) => { if (!JsonValues.TryList<string>(e, JsonValues.TryString, out var v)) return false; p.purchasedCoinProduct = v; return true; }),
        F<Profile>("playlists", (w, p) => JsonValues.Array(w, p.playlists, PlaylistCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(PlaylistCodec), out var v)) return false; p.playlists = v; return true; }),
        F<Profile>("selectedWeapon", (w, p) => w.WriteStringValue(p.selectedWeapon ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.selectedWeapon = v; return true; }),
        F<Profile>("coinCount", (w, p) => w.WriteNumberValue(p.coinCount), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.coinCount = v; return true; }),
        F<Profile>("currentMissions", (w, p) => JsonValues.Array(w, p.currentMissions, MissionCodec.Writer), (e, p) => { if (!JsonValues.TryList(e, JsonValues.Record(MissionCodec), out var v)) return false; p.currentMissions = v; return true; }),
        F<Profile>("lastMissionReset", (w, p) => w.WriteNumberValue(p.lastMissionReset), (e, p) => { if (!JsonValues.TryLong(e, out var v)) return false; p.lastMissionReset = v; return true; }),
        F<Profile>("showTime", (w, p) => w.WriteBooleanValue(p.showTime), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.showTime = v; return true; }),
        F<Profile>("selectedFullAutoWeapon", (w, p) => w.WriteStringValue(p.selectedFullAutoWeapon ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.selectedFullAutoWeapon = v; return true; }),
        F<Profile>("accelerationType", (w, p) => w.WriteNumberValue((int)p.accelerationType), (e, p) => { if (!JsonValues.TryEnum<AccelerationType>(e, out var v)) return false; p.accelerationType = v; return true; }),
        F<Profile>("limitFps", (w, p) => w.WriteBooleanValue(p.limitFps), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.limitFps = v; return true; }),
        F<Profile>("badgeCountStage", (w, p) => w.WriteNumberValue(p.badgeCountStage), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.badgeCountStage = v; return true; }),
        F<Profile>("badgeCountTarget", (w, p) => w.WriteNumberValue(p.badgeCountTarget), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.badgeCountTarget = v; return true; }),
        F<Profile>("badgeCountWeapon", (w, p) => w.WriteNumberValue(p.badgeCountWeapon), (e, p) => { if (!JsonValues.TryInt(e, out var v)) return false; p.badgeCountWeapon = v; return true; }),
        F<Profile>("fullAutoHitSound", (w, p) => w.WriteStringValue(p.fullAutoHitSound ?? ""), (e, p) => { if (!JsonValues.TryString(e, out var v)) return false; p.fullAutoHitSound = v; return true; }),
        F<Profile>("mouseDpi", (w, p) => JsonValues.Float(w, p.mouseDpi), (e, p) => { if (!JsonValues.TryFloat(e, out var v)) return false; p.mouseDpi = v; return true; }),
        F<Profile>("onScreenButtons", (w, p) => w.WriteNumberValue((int)p.onScreenButtons), (e, p) => { if (!JsonValues.TryEnum<OnScreenButtons>(e, out var v)) return false; p.onScreenButtons = v; return true; }),
        F<Profile>("keepTurnSpeed", (w, p) => w.WriteBooleanValue(p.keepTurnSpeed), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.keepTurnSpeed = v; return true; }),
        F<Profile>("instantRestart", (w, p) => w.WriteBooleanValue(p.instantRestart), (e, p) => { if (!JsonValues.TryBool(e, out var v)) return false; p.instantRestart = v; return true; }));
}
