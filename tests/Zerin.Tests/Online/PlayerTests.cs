/*
 * Drives a single tank in an offline room by setting its stick values and a fire button by hand,
 * then checks movement, firing, bars and engine sound. The constructor builds the ground, the
 * button and the tank, and runs a few frames so that tests begin with a tank at rest. Movement and
 * sound tests advance in fixed physics steps through Physics, and firing tests in whole frames of
 * the host, because their limits are counted in frames.
 */
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;

namespace Zerin.Tests.Online;

/// <summary>The owner's drive and fire control of the networked tank, on one offline engine (its own tank).</summary>
public sealed class PlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Joybutton _fire;
    private readonly Player _tank;

    public PlayerTests()
    {
        // Offline mode is switched on before the room is created, so the room needs no server.
        Network.OfflineMode = true;
        Network.CreateRoom("offline");
        GameLayers.Configure(PhysicsWorld.Of(_host.Engine).Layers);
        var ground = new SceneObject("Ground");
        // A box 2 high centred at -1 has its top at y 0, the height at which the tank is placed.
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
        _fire = new SceneObject("Fire").AddComponent<Joybutton>();
        var templates = new MatchTemplates();
        _tank = templates.Tank("Tank", new TankDesign(TankModels.Human, templates.TankExplosion))
            .Instantiate(_host.Engine, Vector3.Zero, Quaternion.Identity).GetComponent<Player>()!;
        // A scene identity: remote calls through it run in the offline room.
        _tank.GetView().ViewId = 5;
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Holds the stick (no joystick in this scene: the tank keeps the values it is given).</summary>
    private void Stick(float h, float v)
    {
        _tank.m_TurnInputValue1 = h;
        _tank.m_MovementInputValue1 = v;
    }

    /// <summary>
    /// Steps of 0.02 s make distances predictable: speed times 0.02 for each step.
    /// </summary>
    private void Physics(int steps = 1) => _host.StepSeconds(0.02f, steps);

    /// <summary>
    /// With one axis at zero the tank neither turns nor drives. Otherwise it turns, and once past
    /// the threshold it drives with the larger of the two values: (0.3, 0.4) only turns, while
    /// (-0.9, 0.2) drives at 0.9 and covers 0.9 × 13 × 0.02 = 0.234 in the step.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, false)]
    [InlineData(0.8f, 0f, 0f, false)]
    [InlineData(0.3f, 0.4f, 0f, true)]
    [InlineData(0.3f, 0.6f, 0.6f, true)]
    [InlineData(-0.9f, 0.2f, 0.9f, true)]
    public void StickTurnsToItsDirectionPlusSixtyAndDrivesOnlyPastOneHalf(float h, float v, float drive, bool turns)
    {
        var before = _tank.Transform.Position;
        Stick(h, v);
        Physics();
        float moved = Vectors.Flat(_tank.Transform.Position - before).Length();
        Assert.Equal(drive * 13 * 0.02f, moved, 3);
        float yaw = Rotations.Yaw(_tank.Transform.Rotation);
        // A turn rate of 50 per second reaches the stick's direction in one 0.02 s step; 60° more are added after it.
        float expected = turns ? Rotations.Normalize360(Rotations.YawOf(new Vector3(h, 0, v)) + 60) : 0;
        // Compares through the angle difference, so that headings of 359.9 and 0.1 count as 0.2
        // apart and not as nearly a full turn.
        Assert.True(MathF.Abs(Rotations.DeltaAngle(expected, yaw)) < 0.5f, $"heading {yaw}, expected {expected}");
        if (!turns) Assert.Equal(Vector3.Zero, Vectors.Flat(_tank.m_Body.Velocity));
    }

    [Fact]
    public void ReverseDrivesBackAtFiveFromTheStepAfterItsToggle()
    {
        Stick(0.2f, 0.9f);
        // Lets the tank take up its heading and forward speed before the reversing is measured.
        Physics(3);
        var steps = new List<float>();
        _tank.back = true;
        for (int i = 0; i < 3; i++)
        {
            var p = _tank.Transform.Position;
            Physics();
            // Signed along the heading: forward positive.
            steps.Add(Vector3.Dot(_tank.Transform.Position - p, _tank.Transform.Forward) / 0.02f / 0.9f);
        }
        _tank.back = false;
        var q = _tank.Transform.Position;
        Physics();
        steps.Add(Vector3.Dot(_tank.Transform.Position - q, _tank.Transform.Forward) / 0.02f / 0.9f);
        // The direction flips in the very step of the toggle, but the speed follows one step
        // later: first back at 13, then at 5, and after switching off, one step forward still at
        // 5. Dividing by 0.9 takes the stick's value out of the speed.
        Assert.Equal([-13f, -5f, -5f, 5f], steps.Select(s => MathF.Round(s)));
    }

    /// <summary>
    /// Counts the bullets present in the scene now, not those fired so far, so the tests keep their
    /// time spans short.
    /// </summary>
    private int Shots() => _host.Engine.FindObjectsOfType<Bullet>().Count;

    [Fact]
    public void FireButtonChargesFiresAtFullChargeWhileHeldAndNeverOnAReleaseWithoutAPress()
    {
        // Released before any press: nothing leaves.
        _fire.Pressed = false;
        _fire.Hold = false;
        _host.Step(10);
        Assert.Equal(0, Shots());

        _fire.Pressed = true;
        int frames = 0;
        // The cap of 60 frames makes a gun that never fires fail the range check below instead of
        // looping forever.
        while (Shots() == 0 && frames < 60)
        {
            _host.Step();
            frames++;
        }
        // (40 − 15) / (25 / 0.3) = 0.3 s of charge, at 60 frames a second.
        Assert.InRange(frames, 18, 22);
        // The button stays held for another 0.67 s, in which the gun has to charge and fire again
        // without a new press.
        _host.Step(40);
        Assert.InRange(Shots(), 2, 3);
        _fire.Pressed = false;
        _fire.Hold = false;
        // Letting go after the automatic shots must add none, checked over half a second.
        int held = Shots();
        _host.Step(30);
        Assert.Equal(held, Shots());
    }

    [Fact]
    public void ReleaseDuringTheCooldownFiresOnceTheCooldownHasPassed()
    {
        // A tap of two frames fires on release, well short of a full charge.
        _fire.Pressed = true;
        _host.Step(2);
        _fire.Pressed = false;
        _fire.Hold = false;
        _host.Step();
        Assert.Equal(1, Shots());
        float first = _tank.nextFire;
        // A quick second tap inside the 0.3 s cooldown.
        _fire.Pressed = true;
        _host.Step(2);
        _fire.Pressed = false;
        _fire.Hold = false;
        _host.Step();
        Assert.Equal(1, Shots());
        // Thirty frames are half a second, enough for the 0.3 s cooldown to run out, and the
        // button is not touched again: the earlier release alone must bring the shot.
        Assert.True(_host.StepUntil(() => Shots() == 2, 30), "the released shot never left");
        // The value of nextFire after the first shot is the earliest time for another, so the
        // clock must have passed it.
        Assert.True(_host.Engine.Time.Time > first);
    }

    /// <summary>
    /// Red is the share of health lost and green the share left: 50 of 100 gives 0.5 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0f, 1f)]
    [InlineData(50, 20, 0.5f, 0.5f)]
    [InlineData(0, 50, 1f, 0f)]
    public void BarsFollowTheOwnersPropertiesWithTheHealthFillFromRedToGreenAndACyanShield(int health, int shield, float red, float green)
    {
        _tank.GetView().SetHealth(health);
        _tank.GetView().SetShield(shield);
        _host.Step(2);
        Assert.Equal((float)health, _tank.healthSlider.Value);
        Assert.Equal((float)shield, _tank.shieldSlider.Value);
        Assert.Equal(new Color(red, green, 0, 1), _tank.m_FillImage.Color);
        Assert.Equal(new Color(0, 1, 1, 1), _tank.m_FillImageSH.Color);
    }

    [Fact]
    public void EngineSwitchesClipsOnlyAtAStandDriveTransitionWithAPitchInItsRange()
    {
        var audio = _tank.m_MovementAudio;
        Assert.Same(_tank.m_EngineIdling, audio.Clip);
        Stick(0.3f, 0.9f);
        Physics();
        Assert.Same(_tank.m_EngineDriving, audio.Clip);
        Assert.InRange(audio.Pitch, _tank.m_OriginalPitch - 0.2f, _tank.m_OriginalPitch + 0.2f);
        // The pitch is picked when the clip changes and must then hold while the tank goes on
        // driving; picking it anew each step would show here.
        float pitch = audio.Pitch;
        Physics(5);
        Assert.Equal(pitch, audio.Pitch);
        // A small deflection of 0.05 still counts as standing, so the clip goes back to idling.
        Stick(0.05f, 0f);
        Physics();
        Assert.Same(_tank.m_EngineIdling, audio.Clip);
    }

    [Fact]
    public void BotTankOfflineIsNeverDrivenByTheLocalControls()
    {
        var templates = new MatchTemplates();
        var bot = templates.Tank("Bot", new TankDesign(TankModels.Bot, templates.TankExplosion))
            .Instantiate(_host.Engine, new Vector3(10, 0, 0), Quaternion.Identity).GetComponent<Player>()!;
        // Added before the first frames run, so the tank is already marked as a bot when they do.
        bot.SceneObject.AddComponent<BotStandIn>();
        _host.Step(3);
        Assert.False(bot.IsLocalPlayers);
        Assert.True(_tank.IsLocalPlayers);
        // The same stick values make the player's tank drive, so a bot that stays put is ignoring
        // them.
        bot.m_TurnInputValue1 = 0.3f;
        bot.m_MovementInputValue1 = 0.9f;
        _fire.Pressed = true;
        Physics(10);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), Vectors.Flat(bot.Transform.Position)) < 0.01f, $"the bot drove to {bot.Transform.Position}");
        // No shot time set and the launch force still at its minimum mean that the shared fire
        // button did not even start a charge.
        Assert.True(bot.nextFire == 0 && bot.m_CurrentLaunchForce == bot.m_MinLaunchForce, "the bot's gun answered the fire button");
    }
}
