using Sightrix.Engine;

namespace Sightrix;

/// <summary>A share code as a shared drill: what it holds, its name on the server and the boards it plays on.</summary>
public sealed record SharedDrillCode(string Kind, string Digest, string Name, SharedItem Item, string Code)
{
    public const string TASK = "task", PLAYLIST = "playlist";

    /// <summary>The custom task's base drill; for a playlist, null.</summary>
    public string? BaseTask => Item.task?.baseTask;

    /// <summary>How many drills it plays: one for a custom task, the playlist's length for a playlist.</summary>
    public int Drills => Item.playlist?.list.Count ?? 1;

    /// <summary>
    /// Reads a code exactly as the game's importer does (every value through its slider), in a world of its own with
    /// the game's catalogue, so a program without a running game (the leaderboard server) can never read a code
    /// differently from the game that imports it. Throws <see cref="ShareCodeException"/> for a code that cannot be imported.
    /// </summary>
    public static SharedDrillCode Read(string code)
    {
        var art = GamePaths.instance?.art as HeadlessArt ?? new HeadlessArt();
        var content = GameContent.LoadCached(GamePaths.instance?.contentDir ?? GameContent.DefaultDir, art);
        content.BindArt(art);
        using var world = new World();
        TaskCatalogue.instance = content.catalogue;
        var item = ShareCodes.Read(code);
        // The code as the game would write it again: whitespace a chat added is gone.
        string canonical = item.task is { } t ? ShareCodes.Of(t) : code.Trim();
        return item.task is { } task
            ? new SharedDrillCode(TASK, Replay.TaskKeyOf(task.baseTask, task), task.taskName, item, canonical)
            : new SharedDrillCode(PLAYLIST, ShareCodes.PlaylistDigest(code), item.playlist!.name, item, ShareCodes.Tidied(code));
    }
}
