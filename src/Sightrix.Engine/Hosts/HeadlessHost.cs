using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// The same game with no window and no sound: a manual clock, the null renderer and scripted input.
/// A 60-second run plays in milliseconds and gives the same result for the same seed.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public ScriptedInput Script { get; }

    public HeadlessHost(ulong seed = 1, IDateClock? date = null, int width = 1920, int height = 1080)
        : this(new World(seed, date), new ScriptedInput(), width, height)
    {
    }

    private HeadlessHost(World world, ScriptedInput script, int width, int height)
        : base(world, new NullRenderer(), script)
    {
        Script = script;
        world.Input.ScreenChanged(width, height, 96f);
        // Outside services answer through the scripted forms, which record every request for tests.
        Services.CreateScripted().Install(world);
        world.SetService<IClipboard>(new MemoryClipboard());
    }

    public void RunFrames(int count, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < count && !QuitRequested; i++) RunFrame(dt);
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            World.MakeCurrent();
            if (condition()) return true;
            if (QuitRequested) return false;
            RunFrame(dt);
        }
        World.MakeCurrent();
        return condition();
    }

    /// <summary>Runs frames covering the given seconds.</summary>
    public void RunSeconds(float seconds, float dt = DefaultFrameTime) => RunFrames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    public void Touch(int fingerId, TouchPhase phase, Vector2 position)
    {
        switch (phase)
        {
            case TouchPhase.Began: Script.FingerDown(fingerId, position); break;
            case TouchPhase.Moved: case TouchPhase.Stationary: Script.FingerMove(fingerId, position); break;
            case TouchPhase.Ended: Script.FingerUp(fingerId, position); break;
            case TouchPhase.Canceled: Script.FingerUp(fingerId, position, true); break;
        }
    }

    /// <summary>A tap: down this frame, up the next.</summary>
    public void Tap(int fingerId, Vector2 position)
    {
        Script.FingerDown(fingerId, position);
        RunFrame(DefaultFrameTime);
        Script.FingerUp(fingerId, position);
        RunFrame(DefaultFrameTime);
    }

    public void Mouse(Vector2 position, Vector2 delta = default) => Script.MouseMove(position, delta);
    public void MouseButton(MouseButton b, bool down) => Script.MouseButton(b, down);
    public void Key(Key k, bool down) => Script.Key(k, down);
    public void Gamepad(GamepadButton b, bool down) => Script.GamepadButton(b, down);
    public void GamepadAxis(GamepadAxis a, float value) => Script.GamepadAxis(a, value);
    public void Gyro(Vector3 rate, Quaternion attitude) => Script.Gyro(rate, attitude);
}
