using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Strafing track bots on the ground at random depths; a bot tracked to death counts as a hit and is replaced.</summary>
public sealed class TrackBots : Drill
{
    public float range;
    public int hp;
    public int targetCount;
    public int headShotMultiplier;
    public Vector2 distanceRange;
    public Vector2 turnTimeRange;
    public Vector2 speedRange;
    /// <summary>
    /// The lambda captures this object, not the field values, so it reads hp, range and the rest
    /// when it is invoked. That is why it can be built in the constructor, before template or
    /// custom values are set.
    /// </summary>
    private Action<ITargetPoolable>? settings;
    // Made with the object, so that a run's first spawn allocates nothing.
    public TrackBots() => settings = t => BotSettings.StrafeTrack(t, hp, speedRange, range, turnTimeRange, headShotMultiplier);

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(TrackBots))
        .FieldWidth(nameof(range))
        .Value(nameof(hp), "Target HP", 1, 300, Applies.Whole)
        .Value(nameof(targetCount), "Target Count", 1, 15, Applies.Whole)
        .HeadshotMultiplier(nameof(headShotMultiplier))
        .Range(nameof(distanceRange), "Target Distance", 2, 14)
        .Range(nameof(turnTimeRange), "Turn Time", 2, 10)
        .Range(nameof(speedRange), "Target Speed", 1, 10);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => targetCount;

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float x = rng.Uniform(-range / 2f, range / 2f);
        float z = rng.Uniform(distanceRange.X, distanceRange.Y);
        TargetPool.instance!.SpawnTarget(new Vector3(x, 1f, z), Vector3.One, settings);
    }

    public override void TargetDestroyed()
    {
        RunController.instance!.HitCount += 1;
        Spawn();
    }

    public override float GetAccuracy() => TrackingAccuracy();
}

/// <summary>Strafing track bots on three levels at one depth, each level on a platform, in the platforms stage.</summary>
public sealed class VerticalBots : Drill
{
    public GameObject? platform;
    public float range;
    public float lower;
    /// <summary>
    /// The middle level has no slider, so a custom task changes lower and upper around the
    /// template's mid.
    /// </summary>
    public float mid;
    public float upper;
    public float distance;
    public int hp;
    public int targetCount;
    public int headShotMultiplier;
    public Vector2 turnTimeRange;
    public Vector2 speedRange;
    private Action<ITargetPoolable>? settings;
    // Made with the object, so that a run's first spawn allocates nothing.
    public VerticalBots() => settings = t => BotSettings.StrafeTrack(t, hp, speedRange, range, turnTimeRange, headShotMultiplier);

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(VerticalBots))
        .FieldWidth(nameof(range))
        .Value(nameof(hp), "Target HP", 1, 300, Applies.Whole)
        .Value(nameof(targetCount), "Target Count", 1, 15, Applies.Whole)
        .HeadshotMultiplier(nameof(headShotMultiplier))
        .Value(nameof(lower), "Lower Height", -10, 10)
        .Value(nameof(upper), "Upper Height", -10, 10)
        .Value(nameof(distance), "Target Distance", 2, 26)
        .Range(nameof(turnTimeRange), "Turn Time", 2, 10)
        .Range(nameof(speedRange), "Target Speed", 1, 10);

    internal override DrillSliders Sliders => SLIDERS;

    public override void InitStage() => RunController.instance!.SwitchStage(1);

    internal override int TargetsToPrepare => targetCount;
    /// <summary>
    /// One entry per PlacePlatform call in Start. A change to the number of ledges has to be made
    /// in both places, or the copies made ahead no longer match what Start takes.
    /// </summary>
    internal override GameObject?[] Props => new[] { platform, platform, platform };

    protected override void AfterFirstTargets()
    {
        if (platform is null) return;
        PlacePlatform(lower);
        PlacePlatform(mid);
        PlacePlatform(upper);
    }

    /// <summary>A ledge under one level, widened when the field is wider than the ledge so no bot walks on air.</summary>
    private void PlacePlatform(float y)
    {
        // Place returns a copy made ahead when there is one, otherwise a new one, so position and
        // scale are set here for both cases.
        var copy = Place(platform!);
        copy.transform.Position = new Vector3(0, y, distance);
        // The ledge must cover the spawn width plus one unit: a range of 20 asks for 21 units.
        // Dividing by the template's width turns that into a scale factor.
        float wide = (range + 1f) / TargetTemplates.PLATFORM_WIDTH;
        // Only widening is applied. With a factor of 1 or less the ledge keeps the scale it came
        // with and is never shrunk to a narrow field.
        if (wide > 1f) copy.transform.LocalScale = new Vector3(wide, 1f, 1f);
    }

    /// <summary>Height of level 0, 1 or 2.</summary>
    public float LevelHeight(int k) => k == 0 ? lower : k == 1 ? mid : upper;

    protected override void Spawn()
    {
        var rng = World.Current.Random;
        float y = LevelHeight(rng.Whole(0, 3));
        float x = rng.Uniform(-range / 2f, range / 2f);
        TargetPool.instance!.SpawnTarget(new Vector3(x, y, distance), Vector3.One, settings);
    }

    public override void TargetDestroyed()
    {
        RunController.instance!.HitCount += 1;
        Spawn();
    }

    public override float GetAccuracy() => TrackingAccuracy();
}

/// <summary>Invincible bots that strafe like players (acceleration, reversals, crouches, jumps) along a narrow line.</summary>
public sealed class NarrowStrafe : Drill
{
    public float acceleration;
    public float distance;
    public float speed;
    public float range;
    public float jumpPower;
    public float jumpRate;
    public float crouchRate;
    public float crouchSize;
    public int targetCount;
    public int headShotMultiplier;
    public Vector2 turnTimeRange;
    public Vector2 crouchTimeRange;
    private Action<ITargetPoolable>? settings;
    // Made with the object, so that a run's first spawn allocates nothing.
    public NarrowStrafe() => settings = Configure;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(NarrowStrafe))
        .Value(nameof(acceleration), "Target Acceleration", 1, 30, Applies.Whole)
        .Value(nameof(distance), "Target Distance", 1, 14, Applies.Whole)
        .Value(nameof(speed), "Target Speed", 1, 10, Applies.Whole)
        .Value(nameof(range), "Field Width", 1, 15, Applies.Whole)
        .JumpsAndCrouches()
        .Value(nameof(targetCount), "Target Count", 1, 10, Applies.Whole)
        .HeadshotMultiplier(nameof(headShotMultiplier))
        .Range(nameof(turnTimeRange), "Turn Time", 1, 20, Applies.Tenths)
        .Range(nameof(crouchTimeRange), "Crouch Length", 1, 20, Applies.Tenths);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => targetCount;

    private void Configure(ITargetPoolable t)
    {
        // The pool hands over the general interface. A target of another class is left as it is,
        // with none of this task's settings.
        if (t is not TargetHumanInputStrafe bot) return;
        BotSettings.InputStrafe(bot, acceleration, speed, jumpPower, jumpRate, crouchRate, crouchSize, headShotMultiplier,
            turnTimeRange, crouchTimeRange);
        // The shared InputStrafe does not write moveRange, so the line's width is set here. It is
        // the same width Spawn draws x from.
        bot.moveRange = range;
    }

    protected override void Spawn()
    {
        float x = World.Current.Random.Uniform(-range / 2f, range / 2f);
        TargetPool.instance!.SpawnTarget(new Vector3(x, 1f, distance), Vector3.One, settings);
    }

    public override void TargetDestroyed()
    {
        RunController.instance!.HitCount += 1;
        Spawn();
    }

    public override float GetAccuracy() => TrackingAccuracy();
}

/// <summary>Invincible bots that strafe like players along a circle around the player, all starting straight ahead.</summary>
public sealed class TrackBotsPlus : Drill
{
    public const int BOT_HP = 100;
    public float acceleration;
    public float distance;
    public float speed;
    public float jumpPower;
    public float jumpRate;
    public float crouchRate;
    public float crouchSize;
    public int targetCount;
    public int headShotMultiplier;
    public Vector2 turnTimeRange;
    public Vector2 crouchTimeRange;
    private Action<ITargetPoolable>? settings;
    // Made with the object, so that a run's first spawn allocates nothing.
    public TrackBotsPlus() => settings = Configure;

    private static readonly DrillSliders SLIDERS = new DrillSliders(typeof(TrackBotsPlus))
        .Value(nameof(acceleration), "Target Acceleration", 1, 30, Applies.Whole)
        .Value(nameof(distance), "Target Distance", 1, 14, Applies.Whole)
        .Value(nameof(speed), "Target Speed", 1, 10, Applies.Whole)
        .JumpsAndCrouches()
        .Value(nameof(targetCount), "Target Count", 1, 10, Applies.Whole)
        .HeadshotMultiplier(nameof(headShotMultiplier))
        .Range(nameof(turnTimeRange), "Turn Time", 1, 20)
        .Range(nameof(crouchTimeRange), "Crouch Length", 1, 20);

    internal override DrillSliders Sliders => SLIDERS;

    internal override int TargetsToPrepare => targetCount;

    private void Configure(ITargetPoolable t)
    {
        if (t is not TargetHumanInputStrafeCircle bot) return;
        BotSettings.InputStrafe(bot, acceleration, speed, jumpPower, jumpRate, crouchRate, crouchSize, headShotMultiplier,
            turnTimeRange, crouchTimeRange);
        bot.hp = BOT_HP;
    }

    protected override void Spawn() => TargetPool.instance!.SpawnTarget(new Vector3(0f, 1f, distance), Vector3.One, settings);

    public override void TargetDestroyed()
    {
        RunController.instance!.HitCount += 1;
        Spawn();
    }

    public override float GetAccuracy() => TrackingAccuracy();
}

/// <summary>The per-bot settings the bot tasks write before a bot's Init.</summary>
internal static class BotSettings
{
    /// <summary>
    /// The Headshot Multiplier slider of every bot task. A head step scores the multiplier times 50 less the part's
    /// age decay, so below 1 a head step takes points away; a stored custom value below 1 reads as 1.
    /// </summary>
    public static readonly Vector2 HEADSHOT_RANGE = new(1, 10);

    /// <summary>
    /// Runs as the settings callback of TrackBots and VerticalBots, once per spawn, so a
    /// replacement gets its values afresh. Targets of another class are skipped.
    /// </summary>
    public static void StrafeTrack(ITargetPoolable t, int hp, Vector2 speedRange, float range, Vector2 turnTimeRange, int headShotMultiplier)
    {
        if (t is not TargetHumanStrafeTrack bot) return;
        bot.hp = hp;
        // One speed is drawn per spawn, so bots standing together can differ: a range of 2 to 5
        // may give one bot 2.4 and the next 4.1. The turn times are passed on as a range instead.
        bot.speed = World.Current.Random.Uniform(speedRange.X, speedRange.Y);
        bot.moveRange = range;
        bot.turnTimeRange = turnTimeRange;
        bot.headShotMultiplier = headShotMultiplier;
    }

    /// <summary>
    /// Takes the common base class, so the line and circle bots share it. What only one of the
    /// callers sets, moveRange or hp, is written by that caller after this returns. Speed is a
    /// fixed value here, not drawn per bot.
    /// </summary>
    public static void InputStrafe(TargetHumanInputStrafeBase bot, float acceleration, float speed, float jumpPower, float jumpRate,
        float crouchRate, float crouchSize, int headShotMultiplier, Vector2 turnTimeRange, Vector2 crouchTimeRange)
    {
        bot.accel = acceleration;
        bot.speed = speed;
        bot.jumpForce = jumpPower;
        bot.jumpChance = jumpRate;
        bot.crouchChance = crouchRate;
        bot.crouchSize = crouchSize;
        bot.headShotMultiplier = headShotMultiplier;
        bot.turnTimeRange = turnTimeRange;
        bot.crouchTimeRange = crouchTimeRange;
        // Set without a parameter, so both tasks that call this get invincible bots, whatever
        // their sliders say.
        bot.invincible = true;
    }
}
