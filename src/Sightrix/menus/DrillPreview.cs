using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// A drill playing itself: the chosen task (built-in, or a custom task with its own values) runs in a world of
/// its own, with the real stage, targets and motion, played by the scripted player, on a copy of the player's
/// profile so the looks match and nothing of the preview is ever stored. The menu that shows it steps it once
/// per frame and asks its renderer to draw its scene into <see cref="Texture"/>; a preview nobody steps costs
/// nothing. The run is endless and starts at once; it begins again every <see cref="LOOP_SECONDS"/>.
/// </summary>
public sealed class DrillPreview : IDisposable
{
    public const float LOOP_SECONDS = 24f;
    public const float BOT_SKILL = 0.72f;
    /// <summary>The longest frame the preview takes in one step: a hitch in the menu never makes it jump.</summary>
    public const float MAX_STEP = 0.05f;

    public readonly Texture2D Texture;
    private HeadlessHost? host;
    private ScriptedPlayer? bot;
    private string task = "";
    private CustomTask? custom;
    private float age;
    private bool failed;
    private string? folder;
    private static int count;

    public DrillPreview(int width, int height)
    {
        Texture = Texture2D.RenderTarget(width, height, "DrillPreview");
    }

    /// <summary>The world the drill runs in (none before the first task).</summary>
    public World? World => host?.World;
    public string Task => task;
    /// <summary>How long the current loop has run.</summary>
    public float Age => age;
    public bool Running => host is not null && !failed && task.Length > 0;

    /// <summary>Plays this task (a custom task: its base task with its values) from the start.</summary>
    public void Play(string taskName, CustomTask? customTask = null)
    {
        task = taskName;
        custom = customTask?.CopyValues();
        Restart();
    }

    /// <summary>The values of a custom task changed (an editor's sliders): the drill starts again with them.</summary>
    public void Update(CustomTask customTask)
    {
        custom = customTask.CopyValues();
        task = customTask.baseTask;
        Restart();
    }

    /// <summary>Whether <see cref="Play"/> would play this task: it has a drill, and no earlier preview failed.</summary>
    public bool CanPlay(string taskName) => !failed && taskName.Length > 0 && TaskCatalogue.instance?.GetTask(taskName)?.taskTemplate is not null;

    private void Restart()
    {
        if (!CanPlay(task)) { task = ""; return; }
        using var outer = Engine.World.KeepCurrent();
        var profile = Profile.instance;
        try
        {
            if (host is null) Create(profile);
            host!.World.MakeCurrent();
            if (bot is not null) host.RemoveInputSource(bot);
            bot = new ScriptedPlayer(BOT_SKILL, (ulong)(0x5EED + task.Length));
            new RunSelection(task, custom, Endless: true) { Player = bot }.Enter(host);
            age = 0f;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e);
        }
    }

    private void Create(Profile? profile)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-preview-" + Environment.ProcessId + "-" + Interlocked.Increment(ref count));
        Directory.CreateDirectory(dir);
        folder = dir;
        var paths = GamePaths.instance;
        // The same size as the texture: the camera's view has the picture's shape. Its own folder: whatever the
        // play scene would save stays out of the player's.
        host = RunWorld.Create(new RunWorldOptions
        {
            Seed = 0x5EED, Width = Texture.Width, Height = Texture.Height,
            Paths = new GamePaths { dataDir = dir, contentDir = paths?.contentDir ?? GameContent.DefaultDir, art = paths?.art ?? new GeneratedArt() },
        });
        if (profile is not null && ProfileSerializer.Parse(ProfileSerializer.Serialize(profile)) is { } copy)
        {
            Profile.instance = copy;
            if (GlobalController.instance is { } g) g.properties = copy;
        }
    }

    /// <summary>One frame of the drill, then its scene drawn into the texture by <paramref name="viewer"/>'s renderer.</summary>
    public void Step(float dt, World viewer)
    {
        if (!Running) return;
        try
        {
            host!.World.MakeCurrent();
            var gc = RunController.instance;
            // No start panel and no count-down: the drill is under way at once.
            if (gc is { taskEntry: not null, countDownStart: false }) { gc.StartCountDown(); gc.countDown = 0.001f; }
            host.RunFrame(Math.Clamp(dt, 0f, MAX_STEP));
            age += dt;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e);
        }
        finally
        {
            // The menu goes on in the viewer's world whoever stepped the drill.
            viewer.MakeCurrent();
        }
        if (!Running) return;
        if (age >= LOOP_SECONDS) Restart();
        OffscreenViews.Of(viewer).Request(host!.World, Texture);
    }

    private void Fail(Exception e)
    {
        failed = true;
        Log.Error($"the drill preview stopped: {e.Message}");
    }

    public void Dispose()
    {
        using (Engine.World.KeepCurrent())
        {
            host?.Dispose();
            host = null;
            task = "";
        }
        if (folder is not null)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            folder = null;
        }
    }
}
