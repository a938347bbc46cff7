namespace Sightrix.Engine;

/// <summary>What a renderer that draws real pixels offers: the frame just drawn saved as a PNG.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next drawn frame (the current one if called after drawing) to a PNG file.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>Screenshots for game code: goes to the world's <see cref="IScreenCapture"/> service.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the frame being drawn into a PNG at the path; without a window one log line and nothing saved.</summary>
    public static void CaptureScreenshot(string path) => CaptureScreenshotIn(World.Current, path);

    public static void CaptureScreenshotIn(World world, string path)
    {
        var cap = world.GetService<IScreenCapture>();
        if (cap is null) { Log.Once("no-screen-capture", "no screen to capture in this host; screenshot skipped"); return; }
        cap.CaptureScreenshot(path);
    }
}
