using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Menus;

/// <summary>
/// A started game whose scene holds the custom-task and playlist screens on one canvas, headless, driven by
/// taps on their controls. The profile is the default one (no custom tasks, no playlists).
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const string SCENE = "MenuTest";
    public readonly GameFixture fx = new();
    public UiCanvas canvas = null!;

    public MenuFixture()
    {
        GameScenes.Register(Host.World);
        Host.World.Scenes.Register(SCENE, GameScenes.WithRoot(_ =>
        {
            canvas = UiCanvas.Create("Menus");
            CustomUI.Build(canvas);
            PlaylistUI.Build(canvas);
        }));
        // These tests start from a profile without playlists (a new one has the ready-made ones).
        Host.World.Scenes.Load(SCENE);
        Profile.instance!.GetPlaylistList().Clear();
        Host.RunFrames(2);
    }

    public HeadlessHost Host => fx.host;
    public Profile Profile => Profile.instance!;
    public ScriptedAlert Alert => (ScriptedAlert)Services.Of(Host.World).Alert;

    /// <summary>Taps the centre of an element through the pointer path.</summary>
    public void Tap(UiElement e)
    {
        Host.RunFrames(1);
        Assert.True(e.ActiveInHierarchy, $"{e} is not shown");
        Host.Tap(0, e.Rect.Center * canvas.Space.Scale);
    }

    /// <summary>Drags from one canvas point to another with one finger.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        float s = canvas.Space.Scale;
        Host.Script.FingerDown(0, from * s); Host.RunFrames(1);
        Host.Script.FingerMove(0, to * s); Host.RunFrames(1);
        Host.Script.FingerUp(0, to * s); Host.RunFrames(1);
    }

    public void TypeInto(TextInput input, string text)
    {
        Tap(input);
        Host.Script.Text(text);
        Host.RunFrames(1);
    }

    public void ClearInput(TextInput input)
    {
        Tap(input);
        input.SelectAll();
        Host.Script.Key(Key.Backspace, true); Host.RunFrames(1);
        Host.Script.Key(Key.Backspace, false); Host.RunFrames(1);
    }

    public CustomTask AddCustom(string game, string name)
    {
        var t = new CustomTask { baseTask = game, taskName = name };
        Profile.customTasks.Add(t);
        return t;
    }

    public Playlist AddPlaylist(string name, params string[] tasks)
    {
        var p = new Playlist { name = name };
        foreach (var t in tasks) p.list.Add(new Playlist.PlaylistElement { taskName = t });
        Profile.GetPlaylistList().Add(p);
        return p;
    }

    /// <summary>The profile as it is on disk now.</summary>
    public Profile Saved() => fx.Store().Load(new Profile());

    public void Dispose()
    {
        fx.Dispose();
    }
}
