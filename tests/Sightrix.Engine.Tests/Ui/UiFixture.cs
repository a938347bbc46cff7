using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests.Ui;

/// <summary>A headless host with one canvas; positions in tests are canvas units, turned into input pixels here.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public UiCanvas Canvas { get; }
    public UiSystem Ui => UiSystem.Of(Host.World);

    public UiFixture(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(1, null, width, height);
        // Layout cases are written against the fallback metrics (0.55 of the size a character), not a system font.
        Host.World.SetService<ITextMeasure>(new ApproxTextMeasure());
        Canvas = UiCanvas.Create("Canvas");
        Host.RunFrames(1);
    }

    public T Add<T>(T e) where T : UiElement => Canvas.Add(e);

    /// <summary>Input pixels (bottom-left origin) of a canvas point.</summary>
    public Vector2 Px(Vector2 canvasPoint) => canvasPoint * Canvas.Space.Scale;
    public Vector2 Px(UiElement e) { Canvas.EnsureLayout(); return Px(e.Rect.Center); }

    public void Tap(UiElement e, int finger = 0) => Host.Tap(finger, Px(e));
    public void Down(int finger, Vector2 canvasPoint) => Host.Script.FingerDown(finger, Px(canvasPoint));
    public void Move(int finger, Vector2 canvasPoint) => Host.Script.FingerMove(finger, Px(canvasPoint));
    public void Up(int finger, Vector2 canvasPoint) => Host.Script.FingerUp(finger, Px(canvasPoint));
    public void Frame(int n = 1) => Host.RunFrames(n);

    public DrawList2D DrawList => Host.World.RequireService<DrawList2D>();

    public void Dispose() => Host.Dispose();
}
