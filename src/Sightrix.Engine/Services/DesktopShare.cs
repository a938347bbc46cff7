namespace Sightrix.Engine;

/// <summary>
/// A desktop has no share sheet: the screenshot goes as a PNG into the data folder's "Screenshots" folder, the
/// text onto the clipboard, and a pop-up tells the player where both went. Nothing here throws to the caller.
/// </summary>
public sealed class DesktopShare : IShareService
{
    public const string FolderName = "Screenshots";
    private readonly World world;
    private readonly string dataDir;
    private readonly IClipboard clipboard;
    private readonly INotifier notifier;

    public DesktopShare(World world, string dataDir, IClipboard clipboard, INotifier notifier)
    {
        this.world = world;
        this.dataDir = dataDir;
        this.clipboard = clipboard;
        this.notifier = notifier;
    }

    public string ScreenshotFolder => Path.Combine(dataDir, FolderName);

    public void ShareText(string text, string subject)
    {
        bool copied = Copy(text);
        notifier.Notify(copied ? "Copied to the clipboard" : "Could not share",
            copied ? "Paste it wherever you want to share it." : "The clipboard is not available.");
    }

    public void ShareScreenshot(string fileName, string text, string subject)
    {
        string? saved = null;
        try { saved = SaveScreenshot(fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"could not save the screenshot: {e.Message}");
        }
        bool copied = Copy(text);
        var where = saved is null ? "The screenshot could not be saved." : $"Screenshot saved to {saved}.";
        var clip = copied ? " The text is on the clipboard." : " The clipboard is not available.";
        notifier.Notify(saved is null && !copied ? "Could not share" : "Ready to share", where + clip);
    }

    /// <summary>Asks the renderer to write the frame being drawn; returns the file's path, or null without a capture.</summary>
    private string? SaveScreenshot(string fileName)
    {
        var capture = world.GetService<IScreenCapture>();
        if (capture is null) { Log.Warn("no screen capture available"); return null; }
        // Only a bare name is used: a name with folders in it must not write outside the screenshot folder.
        var name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0 || name is "." or "..") name = "screenshot.png";
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) name += ".png";
        // Inside the data folder, never made again when that is gone; a link in the folder's place is set aside.
        SafeFiles.EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(ScreenshotFolder))!, ScreenshotFolder);
        var path = Path.Combine(ScreenshotFolder, name);
        capture.CaptureScreenshot(path);
        return path;
    }

    private bool Copy(string text)
    {
        try { return clipboard.SetText(text ?? ""); }
        catch (Exception e)
        {
            Log.Warn($"could not set the clipboard: {e.Message}");
            return false;
        }
    }
}
