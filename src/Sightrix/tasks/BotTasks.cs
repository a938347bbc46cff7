using System.Numerics;
using Sightrix.Engine;

namespace Sightrix;

/// <summary>Strafing track bots on the ground at random depths; a bot tracked to death counts as a hit and is replaced.</summary>
public sealed class TrackBots : Drill
{
    public GameObject? target;
    public float range;
    public int hp;
    public int targetCount;
    public int headShotMultiplier;
    public Vector2 distanceRange;
    public Vector2 turnTimeRange;
    public Vector2 speedRange;
    private Action<ITargetPoolable>? settings;
    // Made with the object, so that a run's first spawn allocates nothing.
    public TrackBots() => settings = t => BotSettings.StrafeTrack(t, hp, speedRange, range, turnTimeRange, headShotMultiplier);

    public override DrillParameters GetDrillParameters() => new(
        4, new[] { new Vector2(1, 28), new Vector2(1, 300), new Vector2(1, 15), BotSettings.HEADSHOT_RANGE },
        new[] { "Spawn Field Width", "Target HP", "Target Count", "Headshot Multiplier" },
        3, new[] { new Vector2(2, 14), new Vector2(2, 10), new Vector2(1, 10) },
        new[] { "Target Distance", "Turn Time", "Target Speed" },
        new[] { range, hp, targetCount, headShotMultiplier }, new[] { distanceRange, turnTimeRange, speedRange });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        hp = Applied.Whole(CustomFloat(1, hp));
        targetCount = Applied.Whole(CustomFloat(2, targetCount));
        headShotMultiplier = Applied.Whole(CustomFloat(3, headShotMultiplier));
        distanceRange = CustomVector(0, distanceRange);
        turnTimeRange = CustomVector(1, turnTimeRange);
        speedRange = CustomVector(2, speedRange);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => targetCount;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
    }

    private void Spawn()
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
    public GameObject? target;
    public GameObject? platform;
    public float range;
    public float lower;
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

    public override DrillParameters GetDrillParameters() => new(
        7, new[]
        {
            new Vector2(1, 28), new Vector2(1, 300), new Vector2(1, 15), BotSettings.HEADSHOT_RANGE,
            new Vector2(-10, 10), new Vector2(-10, 10), new Vector2(2, 26),
        },
        new[] { "Spawn Field Width", "Target HP", "Target Count", "Headshot Multiplier", "Lower Height", "Upper Height", "Target Distance" },
        2, new[] { new Vector2(2, 10), new Vector2(1, 10) }, new[] { "Turn Time", "Target Speed" },
        new[] { range, hp, targetCount, headShotMultiplier, lower, upper, distance }, new[] { turnTimeRange, speedRange });

    public override void SetCustomTrainingData()
    {
        range = Applied.Whole(CustomFloat(0, range));
        hp = Applied.Whole(CustomFloat(1, hp));
        targetCount = Applied.Whole(CustomFloat(2, targetCount));
        headShotMultiplier = Applied.Whole(CustomFloat(3, headShotMultiplier));
        lower = CustomFloat(4, lower);
        upper = CustomFloat(5, upper);
        distance = CustomFloat(6, distance);
        turnTimeRange = CustomVector(0, turnTimeRange);
        speedRange = CustomVector(1, speedRange);
    }

    public override void InitStage() => RunController.instance!.SwitchStage(1);

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => targetCount;
    internal override GameObject?[] Props => new[] { platform, platform, platform };

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
        if (platform is null) return;
        PlacePlatform(lower);
        PlacePlatform(mid);
        PlacePlatform(upper);
    }

    /// <summary>A ledge under one level, widened when the field is wider than the ledge so no bot walks on air.</summary>
    private void PlacePlatform(float y)
    {
        var copy = Place(platform!);
        copy.transform.Position = new Vector3(0, y, distance);
        float wide = (range + 1f) / TargetTemplates.PLATFORM_WIDTH;
        if (wide > 1f) copy.transform.LocalScale = new Vector3(wide, 1f, 1f);
    }

    /// <summary>Height of level 0, 1 or 2.</summary>
    public float LevelHeight(int k) => k == 0 ? lower : k == 1 ? mid : upper;

    private void Spawn()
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
    public GameObject? target;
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

    public override DrillParameters GetDrillParameters() => new(
        10, new[]
        {
            new Vector2(1, 30), new Vector2(1, 14), new Vector2(1, 10), new Vector2(1, 15), new Vector2(1, 10),
            new Vector2(0, 100), new Vector2(0, 100), new Vector2(0, 10), new Vector2(1, 10), BotSettings.HEADSHOT_RANGE,
        },
        new[]
        {
            "Target Acceleration", "Target Distance", "Target Speed", "Field Width", "Jump Power", "Jump Rate",
            "Crouch Rate", "Crouched Height", "Target Count", "Headshot Multiplier",
        },
        2, new[] { new Vector2(1, 20), new Vector2(1, 20) }, new[] { "Turn Time", "Crouch Length" },
        new[]
        {
            acceleration, distance, speed, range, jumpPower, Applied.FromPercent(jumpRate), Applied.FromPercent(crouchRate),
            Applied.FromTenths(crouchSize), targetCount, headShotMultiplier,
        },
        new[] { Applied.FromTenths(turnTimeRange), Applied.FromTenths(crouchTimeRange) });

    public override void SetCustomTrainingData()
    {
        acceleration = Applied.Whole(CustomFloat(0, acceleration));
        distance = Applied.Whole(CustomFloat(1, distance));
        speed = Applied.Whole(CustomFloat(2, speed));
        range = Applied.Whole(CustomFloat(3, range));
        jumpPower = Applied.Whole(CustomFloat(4, jumpPower));
        jumpRate = Applied.WholePercent(CustomFloat(5, Applied.FromPercent(jumpRate)));
        crouchRate = Applied.WholePercent(CustomFloat(6, Applied.FromPercent(crouchRate)));
        crouchSize = Applied.WholeTenths(CustomFloat(7, Applied.FromTenths(crouchSize)));
        targetCount = Applied.Whole(CustomFloat(8, targetCount));
        headShotMultiplier = Applied.Whole(CustomFloat(9, headShotMultiplier));
        turnTimeRange = Applied.Tenths(CustomVector(0, Applied.FromTenths(turnTimeRange)));
        crouchTimeRange = Applied.Tenths(CustomVector(1, Applied.FromTenths(crouchTimeRange)));
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => targetCount;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
    }

    private void Configure(ITargetPoolable t)
    {
        if (t is not TargetHumanInputStrafe bot) return;
        BotSettings.InputStrafe(bot, acceleration, speed, jumpPower, jumpRate, crouchRate, crouchSize, headShotMultiplier,
            turnTimeRange, crouchTimeRange);
        bot.moveRange = range;
    }

    private void Spawn()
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
    public GameObject? target;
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

    public override DrillParameters GetDrillParameters() => new(
        9, new[]
        {
            new Vector2(1, 30), new Vector2(1, 14), new Vector2(1, 10), new Vector2(1, 10), new Vector2(0, 100),
            new Vector2(0, 100), new Vector2(0, 10), new Vector2(1, 10), BotSettings.HEADSHOT_RANGE,
        },
        new[]
        {
            "Target Acceleration", "Target Distance", "Target Speed", "Jump Power", "Jump Rate", "Crouch Rate",
            "Crouched Height", "Target Count", "Headshot Multiplier",
        },
        2, new[] { new Vector2(1, 20), new Vector2(1, 20) }, new[] { "Turn Time", "Crouch Length" },
        new[]
        {
            acceleration, distance, speed, jumpPower, Applied.FromPercent(jumpRate), Applied.FromPercent(crouchRate),
            Applied.FromTenths(crouchSize), targetCount, headShotMultiplier,
        },
        new[] { turnTimeRange, crouchTimeRange });

    public override void SetCustomTrainingData()
    {
        acceleration = Applied.Whole(CustomFloat(0, acceleration));
        distance = Applied.Whole(CustomFloat(1, distance));
        speed = Applied.Whole(CustomFloat(2, speed));
        jumpPower = Applied.Whole(CustomFloat(3, jumpPower));
        jumpRate = Applied.WholePercent(CustomFloat(4, Applied.FromPercent(jumpRate)));
        crouchRate = Applied.WholePercent(CustomFloat(5, Applied.FromPercent(crouchRate)));
        crouchSize = Applied.WholeTenths(CustomFloat(6, Applied.FromTenths(crouchSize)));
        targetCount = Applied.Whole(CustomFloat(7, targetCount));
        headShotMultiplier = Applied.Whole(CustomFloat(8, headShotMultiplier));
        turnTimeRange = CustomVector(0, turnTimeRange);
        crouchTimeRange = CustomVector(1, crouchTimeRange);
    }

    internal override GameObject? PooledTarget => target;
    internal override int TargetsToPrepare => targetCount;

    protected override void Start()
    {
        CheckAndSetCustomTrainingData();
        TargetPool.instance!.PrepareTarget(target!, TargetsToPrepare);
        for (int i = 0; i < targetCount; i++) Spawn();
    }

    private void Configure(ITargetPoolable t)
    {
        if (t is not TargetHumanInputStrafeCircle bot) return;
        BotSettings.InputStrafe(bot, acceleration, speed, jumpPower, jumpRate, crouchRate, crouchSize, headShotMultiplier,
            turnTimeRange, crouchTimeRange);
        bot.hp = BOT_HP;
    }

    private void Spawn() => TargetPool.instance!.SpawnTarget(new Vector3(0f, 1f, distance), Vector3.One, settings);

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

    public static void StrafeTrack(ITargetPoolable t, int hp, Vector2 speedRange, float range, Vector2 turnTimeRange, int headShotMultiplier)
    {
        if (t is not TargetHumanStrafeTrack bot) return;
        bot.hp = hp;
        bot.speed = World.Current.Random.Uniform(speedRange.X, speedRange.Y);
        bot.moveRange = range;
        bot.turnTimeRange = turnTimeRange;
        bot.headShotMultiplier = headShotMultiplier;
    }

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
        bot.invincible = true;
    }
}
