/*
 * Drives the tracked human bots directly, by calling Track on a head or body part or by running
 * frames, and reads the outcome from the bot, its transform and the game controller. Each test
 * builds its bot through a helper that fixes speed, range and timing before Init, so that movement
 * can be predicted. Respawn tests kill a bot and take it from the pool again, to show that nothing
 * of its former life remains. Score, track count and kill times gather in the one game controller
 * of the play fixture, so a test with several bots compares differences.
 */
using System.Numerics;
using Sightrix.Engine;
using Sightrix.Tests.Tasks;

namespace Sightrix.Tests.Targets;

/// <summary>The tracked human bots: scoring of tracked steps, deaths, highlights, and their movement laws.</summary>
public sealed class HumanBotTests : IDisposable
{
    private readonly PlayFixture play = new("trackbots");
    public void Dispose() => play.Dispose();

    /// <summary>
    /// Position and settings are applied before Init, which starts the bot's life from them; a
    /// value set afterwards would miss whatever Init derives. The component must sit on the
    /// template's root object.
    /// </summary>
    private T Spawn<T>(string key, Vector3 at, Action<T> settings) where T : Component, ITargetPoolable
    {
        play.HoldProbe();
        // Made as the pool makes a spawn, without mixing templates in the pool's queue.
        var go = EngineObject.Instantiate(TargetTemplates.Create(key)!);
        go.transform.Position = at;
        var bot = go.GetComponent<T>()!;
        settings(bot);
        bot.Init();
        return bot;
    }

    /// <summary>
    /// Both ends of the turn time range are the same, so the time between turns is not left to
    /// chance. The range is the full width of the band: 8 means 4 to each side.
    /// </summary>
    private TargetHumanStrafeTrack StrafeBot(int hp = 100, int multiplier = 2, float speed = 3f, float range = 8f, float turn = 2f) =>
        Spawn<TargetHumanStrafeTrack>(TargetTemplates.BOT_TRACK, new Vector3(0, 1, 8), b =>
        {
            b.hp = hp;
            b.headShotMultiplier = multiplier;
            b.speed = speed;
            b.moveRange = range;
            b.turnTimeRange = new Vector2(turn, turn);
        });

    /// <summary>
    /// Jumping and crouching are off by default, so a test turns on only the behaviour it looks at.
    /// The range here is the distance to the wall on each side, unlike the strafe bot's full width.
    /// The bot is invincible unless told otherwise, and its head multiplier is 3.
    /// </summary>
    private TargetHumanInputStrafe LineBot(float jump = 0f, float crouch = 0f, float crouchSize = 0.5f, float turn = 0.6f,
        float range = 3f, float jumpForce = 4f, bool invincible = true) =>
        Spawn<TargetHumanInputStrafe>(TargetTemplates.BOT_INPUT_STRAFE, new Vector3(0, 1, 8), b =>
        {
            b.accel = 20f;
            b.speed = 5f;
            b.moveRange = range;
            b.jumpForce = jumpForce;
            b.jumpChance = jump;
            b.crouchChance = crouch;
            b.crouchSize = crouchSize;
            b.turnTimeRange = new Vector2(turn, turn);
            b.crouchTimeRange = new Vector2(0.4f, 0.8f);
            b.headShotMultiplier = 3;
            b.invincible = invincible;
        });

    /// <summary>
    /// A body step scores 50 at age 0, 43 at 2.5 and 35 at 5, whatever the multiplier. A head step
    /// scores 2 × 50 = 100 at age 0 with multiplier 2, and 3 × 45 = 135 at both 5 and 12, so the
    /// head's score has stopped falling by then.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 0f, 100)]
    [InlineData(false, 2, 0f, 50)]
    [InlineData(true, 3, 5f, 135)]
    [InlineData(false, 3, 5f, 35)]
    [InlineData(true, 3, 12f, 135)]
    [InlineData(false, 1, 2.5f, 43)]
    public void ATrackedStepScoresByPartAndAge(bool head, int multiplier, float age, int expected)
    {
        foreach (var bot in new TargetHumanTrack[] { StrafeBot(multiplier: multiplier), LineBot() })
        {
            // The two bot classes declare their own part types, so each is cast to the shared base
            // to let one body of checks serve both.
            TargetHumanPartTrack part = head
                ? ((bot as TargetHumanStrafeTrack)?.head ?? (TargetHumanPartTrack)((TargetHumanInputStrafe)bot).head!)
                : ((bot as TargetHumanStrafeTrack)?.body ?? (TargetHumanPartTrack)((TargetHumanInputStrafe)bot).body!);
            // The line bot's helper sets a multiplier of 3, which has to give way to the one of
            // this case.
            if (bot is TargetHumanInputStrafe line) line.headShotMultiplier = multiplier;
            part.scoreTimer = age;
            // Both bots score into the same controller, so the second must be measured from where
            // the first left off.
            int score = play.Gc.Score, tracked = play.Gc.TrackCount;
            part.Track();
            Assert.Equal(expected, play.Gc.Score - score);
            Assert.Equal(tracked + 1, play.Gc.TrackCount);
        }
    }

    /// <summary>
    /// With 10 hit points and a multiplier of 2, a head step takes 2 and kills on the fifth; a body
    /// step takes 1 and kills on the tenth.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 10)]
    public void AStrafeBotDiesAfterItsHitPointsAreTrackedAway(bool head, int steps)
    {
        var bot = StrafeBot(hp: 10, multiplier: 2);
        TargetHumanPartTrack part = head ? bot.head! : bot.body!;
        // Stops one step short, to pin the death to the very last step and not an earlier one.
        for (int i = 1; i < steps; i++) part.Track();
        Assert.True(bot.gameObject.ActiveSelf);
        Assert.Empty(play.Gc.killTimeList);
        part.Track();
        Assert.False(bot.gameObject.ActiveSelf);
        Assert.Single(play.Gc.killTimeList);
        Assert.Equal(steps, play.Gc.TrackCount);
    }

    [Fact]
    public void AnInvincibleBotScoresButNeverDiesAndAMortalOneDiesAtZero()
    {
        var bot = LineBot();
        for (int i = 0; i < 400; i++) bot.head!.Track();
        Assert.True(bot.gameObject.ActiveSelf);
        Assert.Equal(100, bot.hp);
        Assert.Equal(400, play.Gc.TrackCount);
        // No frame runs between the steps, so the bot does not age and each head step scores the
        // full 3 × 50.
        Assert.Equal(400 * 150, play.Gc.Score);

        // One head step takes 3 hit points, which brings the bot to exactly zero.
        bot.hp = 3;
        bot.invincible = false;
        bot.head!.Track();
        Assert.False(bot.gameObject.ActiveSelf);
        Assert.Single(play.Gc.killTimeList);
    }

    [Fact]
    public void ATrackedHeadLightsAloneForOneStepAfterTheLast()
    {
        var bot = StrafeBot();
        var headRenderer = bot.head!.renderer!;
        var bodyRenderer = bot.body!.renderer!;
        play.Run(0.1f);
        Assert.Same(bot.head.offTarget, headRenderer.SharedMaterial);
        bot.head.Track();
        // Three steps without tracking let the first highlight go out, so the body is checked at
        // rest and the next Track starts from a dark head.
        play.Host.RunFrames(3, 1f / 50f); // one fixed step each
        Assert.Same(bot.body.offTarget, bodyRenderer.SharedMaterial);
        // Were both materials the same object, the checks below would pass without any highlight.
        Assert.NotSame(bot.head.onTarget, bot.head.offTarget);
        bot.head.Track();
        play.Host.RunFrames(1, 1f / 50f);
        Assert.Same(bot.head.onTarget, headRenderer.SharedMaterial);
        Assert.Same(bot.body.offTarget, bodyRenderer.SharedMaterial);
        // Without a new Track, the second step puts the normal material back.
        play.Host.RunFrames(1, 1f / 50f);
        Assert.Same(bot.head.offTarget, headRenderer.SharedMaterial);
    }

    [Fact]
    public void ARespawnedStrafeBotStartsYoungWithFullHealth()
    {
        // Two hit points and a multiplier of 2 let a single head step kill the bot, which returns
        // it to the pool.
        var bot = StrafeBot(hp: 2, multiplier: 2);
        play.Run(1f);
        Assert.True(bot.head!.scoreTimer > 0.9f);
        bot.head.Track();
        Assert.False(bot.gameObject.ActiveSelf);
        // The callback sets the hit points as part of the spawn, and the maximum and the full bar
        // must follow the new 7, not the old 2.
        var again = play.Pool.SpawnTarget(new Vector3(1, 1, 9), Vector3.One, t => ((TargetHumanStrafeTrack)t).hp = 7).GetComponent<TargetHumanStrafeTrack>()!;
        Assert.Same(bot, again);
        Assert.Equal(0f, again.head!.scoreTimer);
        Assert.Equal(0f, again.body!.scoreTimer);
        Assert.Equal(7, again.maxHp);
        Assert.Equal(1f, again.hpBar!.Fill);
        again.body.Track();
        // The bar is read after a frame has run; one body step leaves 6 of 7 hit points.
        play.Host.RunFrames(1, PlayFixture.DT);
        Assert.Equal(6f / 7f, again.hpBar.Fill, 1e-5f);
    }

    [Fact]
    public void AStrafeBotSetsOffRightAndTurnsAtTheBandEdges()
    {
        // A turn time of 100 s lies far beyond the 12 s watched, so only the edges at -3 and 3 can
        // turn the bot.
        var bot = StrafeBot(speed: 4f, range: 6f, turn: 100f);
        play.Host.RunFrames(1, PlayFixture.DT);
        Assert.True(bot.right);
        Assert.Equal(4f * PlayFixture.DT, bot.transform.Position.X, 1e-4f);
        float min = 0, max = 0;
        int turns = 0;
        bool last = bot.right;
        for (int i = 0; i < 12 * 120; i++)
        {
            play.Host.RunFrames(1, PlayFixture.DT);
            float x = bot.transform.Position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            if (bot.right != last) { turns++; last = bot.right; }
            Assert.Equal(8f, bot.transform.Position.Z);
            Assert.Equal(1f, bot.transform.Position.Y);
        }
        // A bot may pass an edge, or turn short of it, by up to one frame's travel, hence the
        // slack of one step on either side.
        float step = 4f * PlayFixture.DT + 1e-4f;
        Assert.InRange(max, 3f - step, 3f + step);
        Assert.InRange(min, -3f - step, -3f + step);
        // 12 s at 4 u/s over a 6-unit band with no timed turns: a turn at each edge reached, about 8.
        Assert.InRange(turns, 7, 9);
    }

    [Fact]
    public void ALineBotStopsDeadAtItsWall()
    {
        // The wall stands at 2 on the side the bot sets off to, and XAxis supplies the sign, so
        // the test holds for either starting direction.
        var bot = LineBot(turn: 100f, range: 2f);
        play.Run(3f);
        Assert.Equal(2f * bot.XAxis, bot.transform.Position.X, 1e-5f);
        Assert.Equal(0f, bot.Velocity.X);
        Assert.Equal(8f, bot.transform.Position.Z);
    }

    [Fact]
    public void ALineBotFlipsItsInputAndSlowsBeforeTurning()
    {
        var bot = LineBot(turn: 0.5f, range: 100f);
        float axis = bot.XAxis;
        play.Run(0.45f);
        Assert.Equal(axis, bot.XAxis);
        // Speed grows by 20 a second and is capped at 5, so the cap is reached after 0.25 s; at
        // 0.45 s the uncapped 9 gives way to 5.
        Assert.Equal(MathF.Min(5f, 20f * 0.45f), MathF.Abs(bot.Velocity.X), 0.2f);
        // Carries the time from 0.45 s to 0.55 s, just past the turn at 0.5 s.
        play.Run(0.1f);
        Assert.Equal(-axis, bot.XAxis);
        float before = MathF.Abs(bot.Velocity.X);
        play.Run(0.1f);
        Assert.True(MathF.Abs(bot.Velocity.X) < before, "the bot decelerates instead of turning at once");
    }

    [Fact]
    public void ACircleBotWalksItsCircleWithoutStopping()
    {
        // The circle is centred on the world origin and its radius is the spawn distance, here 7.
        // The long turn time keeps the bot going one way throughout.
        var bot = Spawn<TargetHumanInputStrafeCircle>(TargetTemplates.BOT_INPUT_CIRCLE, new Vector3(0, 1, 7), b =>
        {
            b.accel = 30f;
            b.speed = 6f;
            b.turnTimeRange = new Vector2(50f, 50f);
            b.crouchSize = 1f;
            b.hp = 100;
        });
        play.Run(6f);
        var p = bot.transform.Position;
        Assert.Equal(7f, MathF.Sqrt(p.X * p.X + p.Z * p.Z), 1e-3f);
        Assert.Equal(6f, MathF.Abs(bot.Velocity.X), 1e-3f);
        // 6 s at 6 u/s less the first 0.2 s of acceleration: 35.4 units of arc on a radius of 7.
        Assert.Equal(35.4f, MathF.Abs(bot.XPos), 0.1f);
        // XPos is a length along the arc, so dividing by the radius gives the angle in radians,
        // measured from the z axis: 35.4 / 7 is about 5.06, most of a lap.
        float theta = bot.XPos / 7f;
        Assert.Equal(7f * MathF.Sin(theta), p.X, 1e-3f);
        Assert.Equal(7f * MathF.Cos(theta), p.Z, 1e-3f);
    }

    /// <summary>
    /// When both chances are certain, the crouch wins and the bot never leaves the ground.
    /// </summary>
    public static TheoryData<float, float, string> VerticalStates => new()
    {
        { 0f, 0f, "still" },
        { 0f, 1f, "always crouched" },
        { 1f, 0f, "jumps" },
        { 1f, 1f, "always crouched" },
    };

    [Theory]
    [MemberData(nameof(VerticalStates))]
    public void TheCrouchAndJumpStateMachine(float jump, float crouch, string expected)
    {
        var bot = LineBot(jump, crouch);
        float ground = bot.StartPos.Y;
        play.Host.RunFrames(2, PlayFixture.DT);
        if (crouch > 0f) Assert.True(bot.Crouching, "a sure crouch starts on the first frame");
        float maxY = ground, minCrouch = 1f, maxCrouch = 0f;
        int landings = 0;
        bool air = false;
        for (int i = 0; i < 20 * 120; i++)
        {
            play.Host.RunFrames(1, PlayFixture.DT);
            float y = bot.transform.Position.Y;
            Assert.True(y >= ground);
            maxY = MathF.Max(maxY, y);
            // The first second is left out, because the pose needs time to sink and would
            // otherwise give a low minimum.
            if (i > 120) minCrouch = MathF.Min(minCrouch, bot.CrouchState);
            maxCrouch = MathF.Max(maxCrouch, bot.CrouchState);
            // A landing is counted once, on the first frame back at ground height after one or
            // more in the air.
            if (y > ground) air = true;
            else if (air) { landings++; air = false; }
        }
        switch (expected)
        {
            case "still":
                Assert.Equal(ground, maxY);
                Assert.Equal(0f, maxCrouch);
                break;
            case "always crouched":
                Assert.Equal(ground, maxY);
                Assert.True(minCrouch > 0.9f, $"the bot stood up to {minCrouch}");
                break;
            case "jumps":
                Assert.Equal(0f, maxCrouch);
                // Take-off at 4 u/s under 9.81: 0.815 high; a flight of 0.82 s and a decision each 0.5 s on the ground.
                Assert.InRange(maxY - ground, 0.79f, 0.85f);
                // A flight of 0.82 s plus a full half second of waiting makes 1.32 s, or 15 jumps
                // in 20 s. Jumps without any wait would come to 24, above the upper bound.
                Assert.InRange(landings, 15, 21);
                break;
        }
    }

    [Fact]
    public void AJumpWishedDuringACrouchWaitsForThePoseToRise()
    {
        // The bot is first brought to a near full crouch; only then are the chances swapped, so
        // the wish to jump meets a lowered pose.
        var bot = LineBot(jump: 0f, crouch: 1f);
        play.Run(0.6f);
        Assert.True(bot.CrouchState > 0.9f);
        bot.crouchChance = 0f;
        bot.jumpChance = 1f;
        float ground = bot.StartPos.Y;
        bool left = false;
        for (int i = 0; i < 240 && !left; i++)
        {
            // The pose rises by one frame's worth before the take-off test.
            bool wasLow = bot.CrouchState >= 0.1f + 3f * PlayFixture.DT + 1e-5f;
            play.Host.RunFrames(1, PlayFixture.DT);
            if (bot.transform.Position.Y > ground)
            {
                left = true;
                Assert.False(wasLow, "took off from a crouch");
            }
        }
        Assert.True(left, "the jump never came after the crouch");
    }

    /// <summary>
    /// The drop is 1 - crouchSize, so a size of 0.6 gives 0.4, and a size of 1 leaves the body as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.6f, 0.4f)]
    [InlineData(1f, 0f)]
    public void AFullCrouchShrinksTheBodyAboutItsFeetAndLowersTheHead(float crouchSize, float drop)
    {
        var bot = LineBot(crouch: 1f, crouchSize: crouchSize);
        var scale = bot.body!.transform.LocalScale;
        var bodyPos = bot.body.transform.LocalPosition;
        var headPos = bot.head!.transform.LocalPosition;
        // The body's y scale is half its height, so centre minus scale is the height of the feet.
        float feet = bot.body.transform.Position.Y - bot.body.transform.LossyScale.Y;
        float barAbove = bot.canvas!.transform.Position.Y - bot.head.transform.Position.Y;
        play.Run(1f);
        // The health bar must go down with the head and keep its distance above it.
        Assert.Equal(barAbove, bot.canvas.transform.Position.Y - bot.head.transform.Position.Y, 1e-4f);
        Assert.Equal(1f, bot.CrouchState);
        Assert.Equal(scale.Y - drop, bot.body.transform.LocalScale.Y, 1e-5f);
        Assert.Equal(scale.X, bot.body.transform.LocalScale.X);
        Assert.Equal(bodyPos.Y - drop, bot.body.transform.LocalPosition.Y, 1e-5f);
        // The head falls twice as far as the body's centre: the centre sinks by the drop, and the
        // half height above it shrinks by the same amount.
        Assert.Equal(headPos.Y - 2f * drop, bot.head.transform.LocalPosition.Y, 1e-5f);
        Assert.Equal(feet, bot.body.transform.Position.Y - bot.body.transform.LossyScale.Y, 1e-4f);
    }

    [Fact]
    public void ABotPooledMidCrouchComesBackUpright()
    {
        var bot = LineBot(crouch: 1f, invincible: false);
        var scale = bot.body!.transform.LocalScale;
        var head = bot.head!.transform.LocalPosition;
        play.Run(1f);
        // Dies on one body step while fully crouched, so the object enters the pool with a
        // shrunken body and a lowered head that the next spawn has to undo.
        bot.hp = 1;
        bot.body.Track();
        Assert.False(bot.gameObject.ActiveSelf);
        var again = play.Pool.SpawnTarget(new Vector3(0, 1, 8), Vector3.One, null).GetComponent<TargetHumanInputStrafe>()!;
        Assert.Same(bot, again);
        Assert.Equal(scale, again.body!.transform.LocalScale);
        Assert.Equal(head, again.head!.transform.LocalPosition);
    }
}
