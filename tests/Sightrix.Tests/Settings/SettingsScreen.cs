using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Settings;

/// <summary>
/// The settings panel in a headless world: the developer scene that shows it on a plain backdrop (open on its
/// first tab), with a profile prepared before the panel first loads it. Helpers press widgets as a finger would.
/// </summary>
public sealed class SettingsScreen : IDisposable
{
    public const float DT = 1f / 64f;
    public readonly GameFixture fx;
    public HeadlessHost Host => fx.host;
    public World World => fx.host.World;

    public SettingsScreen(Action<Profile>? profile = null, string scene = SettingsScene.NAME)
    {
        fx = new GameFixture();
        GameScenes.Register(World);
        Bootstrap.CreateRoot();
        profile?.Invoke(Profile);
        World.Scenes.Load(scene);
        Frames(1);
    }

    public Profile Profile => Profile.instance!;
    public SettingsPanel Panel => SettingsPanel.instance!;
    public ButtonLayoutUI Editor => ButtonLayoutUI.instance!;
    public SettingsSensitivity Sensitivity => Panel.sensitivity;
    public SettingsCrosshair Crosshair => Panel.crosshair;
    public SettingsGeneral General => Panel.general;
    public SettingsAudio Audio => Panel.audio;

    public void Frames(int n = 1) => Host.RunFrames(n, DT);

    public static Vector2 PixelsOf(UiElement e) => e.Rect.Center * (e.Canvas?.Space.Scale ?? 1f);

    /// <summary>A finger presses the element's centre in one frame and lifts in the next.</summary>
    public void Tap(UiElement e, int finger = 3)
    {
        Host.Script.FingerDown(finger, PixelsOf(e));
        Frames();
        Host.Script.FingerUp(finger, PixelsOf(e));
        Frames();
    }

    /// <summary>A finger presses the element, moves by <paramref name="by"/> canvas units in steps, and lifts.</summary>
    public void Drag(UiElement e, Vector2 by, int finger = 3)
    {
        float scale = e.Canvas!.Space.Scale;
        var start = PixelsOf(e);
        Host.Script.FingerDown(finger, start);
        Frames();
        for (int i = 1; i <= 4; i++)
        {
            Host.Script.FingerMove(finger, start + by * scale * (i / 4f));
            Frames();
        }
        Host.Script.FingerUp(finger, start + by * scale);
        Frames();
    }

    public void Key(Key k)
    {
        Host.Key(k, true);
        Frames();
        Host.Key(k, false);
        Frames();
    }

    public void Dispose() => fx.Dispose();
}
