using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Bench;

/// <summary>
/// "gyro-replay [FPS]": the size of a whole run's replay file (gridshot, 60 seconds) at a high frame rate when a
/// gamepad's gyroscope turns the view. Played through the real recorder in a headless world at the frame rate asked
/// for (240 by default): a pad player whose sensor reports every frame, as SDL hands a streaming gyro to the game (a
/// hand's slow sweeps and tremor, quantised to a typical sensor's step of 2000 degrees a second over 16 bits, the
/// attitude integrated from it) and who pulls the right trigger a few times a second; beside it the scripted player
/// on the mouse, and the scripted player with the gyro turning the view as well. Each replay is then played again
/// headless to check it plays the same.
/// </summary>
public static class GyroReplaySize
{
    /// <summary>A pad held in two hands: slow sweeps, a faster tremor and the sensor's noise, in its own steps.</summary>
    private sealed class HandGyro : IInputSource
    {
        private const float STEP = 2000f / 32768f * MathF.PI / 180f; // radians a second per count
        private readonly Rng rng;
        private readonly float dt;
        private float t;
        private Quaternion attitude = Quaternion.Identity;
        public int readings;

        public HandGyro(ulong seed, float dt) { rng = new Rng(seed); this.dt = dt; }

        public void Feed(InputState input)
        {
            if (!input.GyroEnabled) return;
            t += dt;
            var wanted = new Vector3(
                0.35f * MathF.Sin(t * 0.9f) + 0.05f * MathF.Sin(t * 9.3f),
                0.8f * MathF.Sin(t * 0.6f + 1f) + 0.07f * MathF.Sin(t * 11.7f),
                0.02f * MathF.Sin(t * 4.1f));
            var noise = new Vector3(rng.Uniform(-1f, 1f), rng.Uniform(-1f, 1f), rng.Uniform(-1f, 1f)) * (3f * STEP);
            var raw = wanted + noise;
            var rate = new Vector3(MathF.Round(raw.X / STEP), MathF.Round(raw.Y / STEP), MathF.Round(raw.Z / STEP)) * STEP;
            float angle = rate.Length() * dt;
            if (angle > 0f) attitude = Quaternion.Normalize(attitude * Quaternion.CreateFromAxisAngle(rate / rate.Length(), angle));
            input.GyroChanged(rate, attitude);
            readings++;
        }
    }

    /// <summary>A pad in two hands: the gyro turns the view, the right trigger is pulled for a few frames twice a second.</summary>
    private sealed class PadPlayer : IInputSource
    {
        public readonly HandGyro hand;
        private readonly int period;
        private int frame;
        private bool pulled;

        public PadPlayer(ulong seed, float dt) { hand = new HandGyro(seed, dt); period = Math.Max(4, (int)(0.5f / dt)); }

        public void Feed(InputState input)
        {
            if (frame++ == 0) input.GamepadConnectedChanged(true);
            hand.Feed(input);
            bool pull = frame % period < 3;
            if (pull == pulled) return;
            pulled = pull;
            input.GamepadAxisChanged(GamepadAxis.RightTrigger, pull ? 1f : 0f);
        }
    }

    public static int Run(string[] args)
    {
        float fps = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 240f;
        Log.Enabled = false;
        GameContent.LoadCached(GameContent.DefaultDir);
        Console.WriteLine($"gyro-replay: gridshot, 60 seconds, headless at {fps:0} frames a second (the scripted player at skill 0.8 on the mouse)");
        foreach (var who in new[] { "mouse", "pad and gyro", "mouse and gyro" })
        {
            var (bytes, frames, readings, file) = Play(who, 1f / fps);
            string again = PlaysTheSame(file);
            Console.WriteLine($"  {who,-14} {bytes,9:N0} bytes ({bytes / 1024.0:0.0} KiB) for {frames:N0} frames, {readings:N0} gyro readings; " +
                $"{(double)bytes / frames:0.0} bytes a frame; played again: {again}");
            File.Delete(file);
        }
        return 0;
    }

    private static (long bytes, int frames, int readings, string file) Play(string who, float dt)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sightrix-gyro-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = RunWorld.Create(new RunWorldOptions { Seed = 7, Paths = new GamePaths { dataDir = dir } });
            var p = Profile.instance!;
            bool gyro = who != "mouse";
            p.useGyro = gyro;
            p.gyroSensitivity = p.gyroAdsSensitivity = 100f;
            var options = Options.Parse(new[] { "play", "gridshot", "--headless", "--bot=0.8", "--seed", "42" }, out var error) ?? throw new ArgumentException(error);
            var run = PlayCommand.Selection(options, out var e) ?? throw new InvalidOperationException(e);
            var pad = new PadPlayer(5, dt);
            var hand = pad.hand;
            (run with { Seed = 42, Player = who == "pad and gyro" ? pad : new ScriptedPlayer(0.8f, 42 ^ PlayCommand.BOT_SEED) }).Enter(host);
            if (who == "mouse and gyro") host.AddInputSource(hand);
            int limit = (int)((RunController.RUN_TIME + 30f) / dt);
            for (int i = 0; i < limit && host.World.Scenes.ActiveScene.Name != GameScenes.Result; i++) host.RunFrame(dt);
            ReplayRecorder.Flush(host.World);
            var recorder = ReplayRecorder.Of(host.World)!;
            var file = recorder.LastFile ?? throw new InvalidOperationException("the run's replay was not written");
            string kept = Path.Combine(Path.GetTempPath(), Path.GetFileName(file));
            File.Copy(file, kept, true);
            GlobalController.instance?.FlushSaves();
            GlobalController.instance?.writer.Dispose();
            Console.WriteLine($"    frames coded in {recorder.LastReplay!.Frames.ByteLength:N0} bytes before compression");
            return (new FileInfo(kept).Length, recorder.LastReplay!.Frames.Count, hand.readings, kept);
        }
        finally
        {
            GamePaths.instance = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string PlaysTheSame(string file)
    {
        var replay = Replay.Read(File.ReadAllBytes(file));
        var check = ReplaySimulator.Run(replay, CancellationToken.None);
        return check.Matches ? "the same" : $"DIVERGED at frame {check.DivergedAtFrame}: {check.Divergence}";
    }
}
