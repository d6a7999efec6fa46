using System.Numerics;
using Zerin.Content;
using Zerin.Content.Solo;
using Zerin.Platform;
using Zerin.Platform.Input;
using Zerin.Platform.UI;

namespace Zerin.Tests.Solo;

/// <summary>In the shipped arena, a tank whose controls are let go stands where it stopped and keeps its heading.</summary>
public class TankReleaseTests
{
    public enum Control { Touch, Keyboard }

    public static TheoryData<Control, float, float, Key, bool> Drives => new()
    {
        // Driving off for 2 s (both stick axes held: the drive reads an axis of exactly 0 as a stick let go).
        { Control.Touch, 0.7f, 0.7f, Key.None, false },
        { Control.Touch, -0.8f, 0.6f, Key.None, false },
        { Control.Keyboard, 0f, 0f, Key.W, false },
        { Control.Keyboard, 0f, 0f, Key.D, false },
        // Turning in place for 1 s (stick values up to one half only turn the tank): from a standstill, and after a drive.
        { Control.Touch, 0.3f, -0.4f, Key.None, false },
        { Control.Touch, -0.45f, 0.2f, Key.None, false },
        { Control.Touch, 0.7f, 0.7f, Key.None, true },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void AReleasedTankStandsStillAndKeepsItsHeading(Control control, float h, float v, Key key, bool thenTurnInPlace)
    {
        StartManager.m_userName = "Max";
        Autopilot.Requested = false;
        using var host = new HeadlessHost(new BuildList(MainScene.Create(1)), new HostOptions { LogToStandardError = false, Seed = 3 });
        host.Step();
        var director = host.Engine.FindObjectOfType<GameManager>()!;
        var tank = director.m_Tanks[0].m_Instance;
        Assert.True(host.StepUntil(() => director.m_MessageText.Text == "" && tank.GetComponent<TankMovement>()!.Enabled, 60 * 9),
            "within 9 s: the first round starts");
        // The AI tank stays put and holds its fire, so only the released drive can move the player's tank.
        var bot = director.m_TanksBot[0].m_Instance;
        bot.GetComponent<TankMovementBot>()!.Enabled = false;
        bot.GetComponent<TankShootingBot>()!.Enabled = false;

        var stick = host.Engine.FindObjectOfType<Joystick>()!;
        var centre = stick.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        float startYaw = Rotations.Yaw(tank.Transform.Rotation);
        if (control == Control.Touch)
        {
            host.Engine.Input.PointerDown(7, centre);
            host.Engine.Input.PointerMove(7, centre + new Vector2(h * stick.Radius, -v * stick.Radius));
        }
        else host.Engine.Input.KeyDown(key);
        bool onlyTurns = TankMovement.DriveMagnitude(h, v) == 0 && control == Control.Touch;
        host.Step(onlyTurns ? 60 : 120);
        if (thenTurnInPlace)
        {
            host.Engine.Input.PointerMove(7, centre + new Vector2(0.3f * stick.Radius, 0.4f * stick.Radius));
            host.Step(60);
        }
        if (control == Control.Touch) host.Engine.Input.PointerUp(7, centre);
        else host.Engine.Input.KeyUp(key);
        // The stick reads 0 from this frame's input on; the next physics step no longer drives.
        host.Step(1);
        var released = tank.Transform.Position;
        float releasedYaw = Rotations.Yaw(tank.Transform.Rotation);
        Assert.True(MathF.Abs(Rotations.DeltaAngle(startYaw, releasedYaw)) > 5f, $"the drive never turned the tank (yaw {releasedYaw})");

        foreach (var (seconds, frames) in new[] { (2, 120), (10, 480) })
        {
            host.Step(frames);
            float turned = MathF.Abs(Rotations.DeltaAngle(releasedYaw, Rotations.Yaw(tank.Transform.Rotation)));
            float slid = Vector2.Distance(Flat(released), Flat(tank.Transform.Position));
            Assert.True(turned < 1f, $"{seconds} s after release the tank had turned {turned:F2}° on its own");
            Assert.True(slid < 0.05f, $"{seconds} s after release the tank had slid {slid:F3} units (from {released} to {tank.Transform.Position})");
        }
        float up = Vector3.Transform(Vector3.UnitY, tank.Transform.Rotation).Y;
        Assert.True(up > 0.9999f, $"the tank tilted: up.y = {up}");
        Assert.True(MathF.Abs(tank.Transform.Position.Y - released.Y) < 0.02f, $"the tank went from height {released.Y} to {tank.Transform.Position.Y}");
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
