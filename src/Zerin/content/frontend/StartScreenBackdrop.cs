using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using static Zerin.Content.Frontend.BackdropProps;

namespace Zerin.Content.Frontend;

/// <summary>
/// The start screen's 3-D backdrop: a small piece of the arena's dry steppe with stone walls, rocks, an olive tree and
/// a clay house, and the player's blue tank slowly turning in the middle of it, seen from low and to the left so the
/// menu has room on the left of the window. Colours and tank models are the arena's own.
/// </summary>
internal static class StartScreenBackdrop
{
    /// <summary>Where the tank stands; the camera frames it right of the window's centre.</summary>
    public static readonly Vector3 TankSpot = new(0, 0, 0);

    public static void Build()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(38, 35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Ambient = new Color(0.44f, 0.46f, 0.54f);

        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 34f;
        cam.ClearColor = Palette.Sky;
        // Look down at 20 degrees from the front left, with the sun behind; aim left of the tank so it stands right
        // of centre and the menu has the left of the window.
        camObj.Transform.Rotation = Rotations.Euler(13, 18, 0);
        var aim = TankSpot + new Vector3(0, 1.6f, 0) - camObj.Transform.Right * 3.4f;
        camObj.Transform.Position = aim - camObj.Transform.Forward * 16f;

        Add("Steppe", Mesh.Plane(600, 600), Palette.Ground, Vector3.Zero);
        Add("Track", Mesh.Box(3.2f, 0.02f, 200), Palette.GroundDark, new Vector3(-1, 0.01f, 40), -8);

        var (tank, turret) = BuildTank("Tank", TankModels.Human, Palette.Human, TankSpot, -130);
        tank.AddComponent<Turntable>().DegreesPerSecond = 9f;
        var scan = turret.AddComponent<Turntable>();
        scan.DegreesPerSecond = 0;
        scan.SwingDegrees = 28;
        BuildTank("Enemy", TankModels.Bot, Palette.Bots[0], new Vector3(11, 0, 24), 200);

        // The stage around the tank: walls, rocks, crates, a tree and a house, all behind it from the camera.
        WallRun(new Vector3(8, 0, 10), 25, 9);
        WallRun(new Vector3(-9, 0, 13), -10, 7);
        Add("Rock", Mesh.Sphere(1.6f, 7), Palette.Rock, new Vector3(6.5f, 0.4f, 3.5f), 20, new Vector3(1.2f, 0.7f, 1f));
        Add("Rock", Mesh.Sphere(1.0f, 6), Palette.Rock, new Vector3(7.8f, 0.3f, 1.6f), 70, new Vector3(1f, 0.6f, 1.3f));
        Add("Rock", Mesh.Sphere(2.2f, 7), Palette.Rock, new Vector3(-12, 0.5f, 6), 40, new Vector3(1.3f, 0.8f, 1f));
        Add("Crate", Mesh.Box(1.4f, 1.4f, 1.4f), Palette.Crate, new Vector3(-4.5f, 0.7f, 6.5f), 15);
        Add("Crate", Mesh.Box(1.0f, 1.0f, 1.0f), Palette.Crate, new Vector3(-3.4f, 0.5f, 7.4f), -20);
        Add("Crate", Mesh.Box(1.0f, 1.0f, 1.0f), Palette.Crate, new Vector3(-4.2f, 1.9f, 6.6f), 40);
        Tree(new Vector3(3.5f, 0, 12.5f), 1.15f);
        Tree(new Vector3(-15, 0, 16), 1.4f);
        Tree(new Vector3(14, 0, 4), 0.9f);
        House(new Vector3(-2, 0, 20), 12);
        House(new Vector3(16, 0, 18), -30);
    }

    // The arena's own tank models, painted as the arena paints its slots.
    private static (SceneObject Tank, SceneObject Turret) BuildTank(string name, TankModel model, Color color, Vector3 position, float yaw)
    {
        var tank = new SceneObject(name);
        tank.Transform.Position = position;
        tank.Transform.Rotation = Rotations.FromYaw(yaw);
        return (tank, TankBody.Model(tank, model, color));
    }

    private static void WallRun(Vector3 start, float yaw, int blocks)
    {
        var dir = Vector3.Transform(Vector3.UnitX, Rotations.FromYaw(yaw));
        for (int i = 0; i < blocks; i++)
        {
            // a few blocks are missing or lower: an old field wall, not a fence
            if (i % 4 == 3) continue;
            float h = i % 3 == 1 ? 0.9f : 1.3f;
            var at = start + dir * (i * 1.6f);
            Add("Wall", Mesh.Box(1.55f, h, 0.7f), Palette.Wall, at + new Vector3(0, h / 2, 0), yaw);
            Add("WallCap", Mesh.Box(1.6f, 0.14f, 0.8f), Palette.WallCap, at + new Vector3(0, h + 0.07f, 0), yaw);
        }
    }
}
