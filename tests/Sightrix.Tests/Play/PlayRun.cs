using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Core;

namespace Sightrix.Tests.Play;

/// <summary>
/// The real "Play" scene of one task in a headless world with a fresh profile, before the start press.
/// Frames run at a fixed frame time; helpers press the on-screen buttons as a finger would.
/// </summary>
public sealed class PlayRun : RunFixture
{
    public const float DT = 1f / 64f; // a frame time that floats hold exactly

    public RunFixture fx => this;

    public PlayRun(string task, Action<Profile>? profile = null, CustomTask? custom = null, bool endless = false, ulong seed = 7,
        (int width, int height)? screen = null)
        : base(new RunSelection(task, custom, endless), new RunOptions
        {
            Seed = seed, FrameTime = DT, Screen = screen, StartFrames = 1,
            Profile = p => { p.countDown = 3; profile?.Invoke(p); },
        }) { }

    public RunUI Ui => RunUI.instance!;
    public Player Player => Sightrix.Player.instance!;
    public MainCamera Cam => MainCamera.instance!;
    public ScriptedAnalytics Analytics => (ScriptedAnalytics)Services.Of(World).Analytics;
    public ScriptedLeaderboards Leaderboards => (ScriptedLeaderboards)Services.Of(World).Leaderboards;

    public RunButton Button(ButtonType type) => Ui.buttons.First(b => b.type == type);

    /// <summary>Where a finger lands on the centre of a button, in input pixels.</summary>
    public Vector2 PixelsOf(RunButton b) => b.Rect.Center * Ui.canvas!.Space.Scale;

    public void Press(int finger, ButtonType type) => Host.Script.FingerDown(finger, PixelsOf(Button(type)));
    public void Release(int finger, ButtonType type) => Host.Script.FingerUp(finger, PixelsOf(Button(type)));

    public PauseUI FindPause() => Ui.gameObject.GetComponent<PauseUI>()!;

    /// <summary>A finger taps a button: down in one frame, up in the next.</summary>
    public void Tap(RunButton b, int finger = 5)
    {
        Host.Script.FingerDown(finger, PixelsOf(b));
        Frames(1);
        Host.Script.FingerUp(finger, PixelsOf(b));
        Frames(1);
    }

    /// <summary>Taps the right fire button: down in one frame, up in the next.</summary>
    public void Fire(int finger = 0)
    {
        Press(finger, ButtonType.ShootRight);
        Frames(1);
        Release(finger, ButtonType.ShootRight);
        Frames(1);
    }

    /// <summary>Start press, then frames until the task object exists and has started.</summary>
    public void StartTask()
    {
        Fire();
        Assert.True(Host.RunUntil(() => Gc.isStarted, 1000, DT), "the count-down never ended");
        Frames(1);
    }

    /// <summary>Turns the view to look straight at a point (yaw and pitch only).</summary>
    public void LookAt(Vector3 point)
    {
        Cam.container!.transform.LocalEulerAngles = ScriptedPlayer.Angles(point - Player.EyePos());
    }
}
