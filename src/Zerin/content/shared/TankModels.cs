using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Shared;

/// <summary>The meshes of one kind of tank and where its turret and barrel sit.</summary>
internal sealed record TankModel(Mesh Hull, Mesh Turret, Vector3 TurretPosition, Vector3 BarrelPosition);

/// <summary>
/// Low-poly tank bodies built in code. The slot colour tints each part's material; the parts' vertex tints keep the
/// tracks dark and the barrel grey, so one colour still reads as a shaded machine.
/// </summary>
internal static class TankModels
{
    private static readonly Color TrackTint = new(0.28f, 0.27f, 0.26f);
    private static readonly Color BarrelTint = new(0.55f, 0.55f, 0.55f);
    private static readonly Color DetailTint = new(0.75f, 0.75f, 0.75f);

    /// <summary>Height of the muzzle above the tank's ground point.</summary>
    public const float MuzzleHeight = 1.7f;

    /// <summary>Distance of the muzzle ahead of the tank's centre, clear of its own colliders.</summary>
    public const float MuzzleForward = 2.6f;

    public static readonly Mesh Tracks = BuildTracks();
    private static readonly Mesh HumanHull = BuildHumanHull();
    private static readonly Mesh HumanTurret = Tint(Mesh.Cylinder(0.85f, 0.6f, 8), Color.White)
        .Append(Mesh.Frustum(0.85f, 0.55f, 0.25f, 8), Matrix4x4.CreateTranslation(0, 0.42f, 0), DetailTint);
    private static readonly Mesh BotHull = BuildBotHull();
    private static readonly Mesh BotTurret = Tint(Mesh.Box(1.5f, 0.55f, 1.7f), Color.White)
        .Append(Mesh.Box(1.1f, 0.2f, 1.1f), Matrix4x4.CreateTranslation(0, 0.37f, -0.15f), DetailTint);
    public static readonly Mesh Barrel = BuildBarrel(1.9f);

    // Declared after the meshes they hold.
    public static readonly TankModel Human = new(HumanHull, HumanTurret, new Vector3(0, 1.42f, -0.2f), new Vector3(0, 0.1f, 0.6f));
    public static readonly TankModel Bot = new(BotHull, BotTurret, new Vector3(0, 1.5f, -0.1f), new Vector3(0, 0.05f, 0.75f));

    private static Mesh Tint(Mesh m, Color tint) => new Mesh(m.Name).Append(m, Matrix4x4.Identity, tint);

    private static Mesh BuildTracks()
    {
        var m = new Mesh("Tracks");
        foreach (float x in new[] { -1.1f, 1.1f })
        {
            m.Append(Mesh.Box(0.62f, 0.62f, 3.3f), Matrix4x4.CreateTranslation(x, 0.36f, 0), TrackTint);
            // Rounded ends: an eight-sided wheel at front and back.
            var wheel = Matrix4x4.CreateRotationZ(MathF.PI / 2);
            m.Append(Mesh.Cylinder(0.34f, 0.62f, 8), wheel * Matrix4x4.CreateTranslation(x, 0.36f, 1.65f), TrackTint);
            m.Append(Mesh.Cylinder(0.34f, 0.62f, 8), wheel * Matrix4x4.CreateTranslation(x, 0.36f, -1.65f), TrackTint);
        }
        return m;
    }

    private static Mesh BuildHumanHull()
    {
        var m = new Mesh("Hull");
        m.Append(Mesh.Box(1.7f, 0.55f, 3.0f), Matrix4x4.CreateTranslation(0, 0.85f, -0.1f), Color.White);
        // Sloped glacis at the front.
        m.Append(Mesh.Ramp(new Vector3(1.7f, 0.55f, 0.7f)), Matrix4x4.CreateTranslation(0, 0.575f, 1.75f), Color.White);
        // Mudguards over the tracks.
        m.Append(Mesh.Box(0.7f, 0.08f, 3.4f), Matrix4x4.CreateTranslation(-1.1f, 0.72f, 0), DetailTint);
        m.Append(Mesh.Box(0.7f, 0.08f, 3.4f), Matrix4x4.CreateTranslation(1.1f, 0.72f, 0), DetailTint);
        return m;
    }

    private static Mesh BuildBotHull()
    {
        var m = new Mesh("Hull");
        m.Append(Mesh.Box(2.0f, 0.65f, 3.1f), Matrix4x4.CreateTranslation(0, 0.9f, 0), Color.White);
        m.Append(Mesh.Box(1.6f, 0.2f, 0.5f), Matrix4x4.CreateTranslation(0, 0.7f, 1.75f), DetailTint);
        // Exhaust boxes at the back.
        m.Append(Mesh.Box(0.4f, 0.3f, 0.4f), Matrix4x4.CreateTranslation(-0.6f, 1.3f, -1.3f), BarrelTint);
        m.Append(Mesh.Box(0.4f, 0.3f, 0.4f), Matrix4x4.CreateTranslation(0.6f, 1.3f, -1.3f), BarrelTint);
        return m;
    }

    private static Mesh BuildBarrel(float length)
    {
        var m = new Mesh("Barrel");
        var alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
        m.Append(Mesh.Cylinder(0.13f, length, 8), alongZ * Matrix4x4.CreateTranslation(0, 0, length / 2), BarrelTint);
        m.Append(Mesh.Cylinder(0.19f, 0.3f, 8), alongZ * Matrix4x4.CreateTranslation(0, 0, length - 0.1f), BarrelTint);
        return m;
    }
}
