using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Menus;

/// <summary>
/// The playlist cursor over a started game (catalogue and profile published). Playlists are written as letters:
/// a lower-case letter is a built-in task, "x" a task the catalogue does not know, "C" a custom task that
/// exists, "D" one that was deleted and "E" one whose base task is no longer in the catalogue.
/// </summary>
public sealed class PlaylistControllerTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly CustomTask custom = new() { baseTask = "gridshot", taskName = "Wide grid" };
    private readonly CustomTask orphan = new() { baseTask = "retiredtask", taskName = "Old drill" };

    private static readonly Dictionary<char, string> BUILT_IN = new()
    {
        ['a'] = "gridshot", ['b'] = "spidershot", ['c'] = "microshot", ['x'] = "nosuchtask",
    };

    public PlaylistControllerTests()
    {
        GameScenes.Register(fx.host.World);
        fx.host.World.Scenes.Load(GameScenes.Title);
        fx.host.RunFrames(1);
        Profile.instance!.customTasks.Add(custom);
        Profile.instance!.customTasks.Add(orphan);
    }

    public void Dispose()
    {
        RunFixture.ChooseCustom(null);
        fx.Dispose();
    }

    private PlaylistController Cursor => PlaylistController.instance!;

    private Playlist Make(string letters)
    {
        var p = new Playlist { name = letters };
        foreach (char ch in letters)
        {
            var e = new Playlist.PlaylistElement();
            if (ch == 'C') e.SetTask(custom);
            else if (ch == 'D') e.SetTask(new CustomTask { baseTask = "gridshot", taskName = "gone" });
            else if (ch == 'E') e.SetTask(orphan);
            else e.SetTask(BUILT_IN[ch]);
            p.list.Add(e);
        }
        return p;
    }

    /// <summary>What the run selection holds for the current task, as one of the letters.</summary>
    private string Played()
    {
        Cursor.SetTaskToRunController();
        if (RunController.customTask is not null)
        {
            Assert.Same(custom, RunController.customTask);
            Assert.Equal("gridshot", RunController.taskName);
            return "C";
        }
        foreach (var (k, v) in BUILT_IN) if (v == RunController.taskName) return k.ToString();
        throw new InvalidOperationException(RunController.taskName);
    }

    /// <summary>Plays the playlist as the result screen does: run, then next while there is one, up to a limit.</summary>
    private string Walk(string letters, bool endless, bool shuffle, int limit = 12)
    {
        Cursor.SetPlaylist(Make(letters), endless, shuffle);
        var order = Played();
        while (order.Length < limit && Cursor.HasNext())
        {
            // The next task is known before the move (its ticket is asked for while this one plays), except before a shuffled lap.
            var peeked = Cursor.PeekNext();
            bool newLap = Cursor.GetNextIndex() >= Cursor.taskOrder.Length;
            Cursor.MoveNext();
            if (shuffle && newLap) Assert.Null(peeked);
            else Assert.Same(Cursor.GetTask(), peeked);
            order += Played();
        }
        Assert.Equal(Cursor.HasNext() && !(shuffle && Cursor.GetNextIndex() >= Cursor.taskOrder.Length), Cursor.PeekNext() is not null);
        return order;
    }

    [Theory]
    [InlineData("abc", false, "abc")]
    [InlineData("aDc", false, "ac")]
    [InlineData("xb", false, "b")]
    [InlineData("aCb", false, "aCb")]
    [InlineData("a", false, "a")]
    [InlineData("ab", true, "abababababab")]
    [InlineData("xb", true, "bbbbbbbbbbbb")]
    [InlineData("aDxc", true, "acacacacacac")]
    [InlineData("aEc", false, "ac")]
    [InlineData("Eb", false, "b")]
    [InlineData("EbE", true, "bbbbbbbbbbbb")]
    public void The_cursor_plays_existing_tasks_in_order_and_skips_missing_ones(string playlist, bool endless, string played)
    {
        Assert.Equal(played, Walk(playlist, endless, false));
        Assert.Equal(endless, Cursor.HasNext());
    }

    [Fact]
    public void HasNext_looks_past_missing_tasks_to_the_end()
    {
        Cursor.SetPlaylist(Make("aDc"), false, false);
        Assert.True(Cursor.HasNext());
        Cursor.MoveNext();
        Assert.Equal("c", Played());
        Assert.False(Cursor.HasNext());

        Cursor.SetPlaylist(Make("aDx"), false, false);
        Assert.False(Cursor.HasNext()); // nothing after the first task exists
        Cursor.SetPlaylist(Make("aE"), false, false);
        Assert.False(Cursor.HasNext());
        Cursor.SetPlaylist(Make("E"), false, false);
        Assert.Equal(Cursor.taskOrder.Length, Cursor.taskIndex); // nothing to start
        Cursor.SetPlaylist(Make("a"), false, false);
        Assert.False(Cursor.HasNext());
    }

    [Fact]
    public void Endless_shuffled_play_plays_every_task_once_per_lap_in_orders_drawn_per_lap()
    {
        string played = Walk("abc", true, true, 3 * 40);
        var laps = Enumerable.Range(0, 40).Select(i => played.Substring(i * 3, 3)).ToList();
        Assert.All(laps, lap => Assert.Equal("abc", string.Concat(lap.Order())));
        // Forty laps of three tasks in one fixed order would be no shuffle at all.
        Assert.True(laps.Distinct().Count() > 3, string.Join(" ", laps));
    }

    [Fact]
    public void A_shuffled_single_lap_plays_each_task_once_and_then_ends()
    {
        string played = Walk("abcC", false, true);
        Assert.Equal("Cabc", string.Concat(played.Order()));
        Assert.False(Cursor.HasNext());
    }

    [Fact]
    public void Setting_no_playlist_stops_playing_and_leaves_the_rest_alone()
    {
        Cursor.SetPlaylist(Make("abc"), true, false);
        Cursor.MoveNext();
        var order = Cursor.taskOrder;
        Cursor.SetPlaylist(null, false, false);
        Assert.False(Cursor.IsPlayingPlaylist());
        Assert.True(Cursor.endless);
        Assert.Equal(1, Cursor.taskIndex);
        Assert.Same(order, Cursor.taskOrder);
    }

    [Fact]
    public void The_cursor_keeps_the_playlist_it_was_given_when_the_profile_replaces_or_deletes_it()
    {
        var stored = Make("ab");
        var profileList = Profile.instance!.GetPlaylistList();
        profileList.Add(stored);
        Cursor.SetPlaylist(stored, false, false);
        profileList[0] = stored.Clone();
        profileList[0].list.Clear();
        profileList.Clear();
        Cursor.MoveNext();
        Assert.Equal("b", Played());
    }

    [Fact]
    public void A_clone_is_equal_and_shares_nothing()
    {
        var source = Make("aC");
        var copy = source.Clone();
        Deep.Equal(source, copy);
        copy.name = "changed";
        copy.list[0].taskName = "microshot";
        copy.list[1].customTaskId = "";
        copy.list.RemoveAt(0);
        Assert.Equal("aC", source.name);
        Assert.Equal(2, source.list.Count);
        Assert.Equal("gridshot", source.list[0].taskName);
        Assert.Equal(custom.taskId, source.list[1].customTaskId);
    }

    [Fact]
    public void The_cursor_is_made_at_start_up_and_plays_nothing()
    {
        Assert.NotNull(PlaylistController.instance);
        var fresh = new PlaylistController();
        Assert.False(fresh.IsPlayingPlaylist());
    }
}
