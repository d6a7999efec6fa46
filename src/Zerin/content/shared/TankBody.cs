using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Content.Shared;

/// <summary>What differs between tank bodies: the model, its colour, the gun's loudness and the death explosion.</summary>
internal sealed record TankDesign(TankModel Model, Template DeathExplosion)
{
    /// <summary>Tints every part's material; the solo slots paint their tanks themselves, so they keep white.</summary>
    public Color Color { get; init; } = Color.White;

    public float WeaponVolume { get; init; } = 0.7f;
}

/// <summary>
/// A tank's body, the same for every tank template, solo or online: a kinematic body and hull collider on the tank
/// layer, the model, the muzzle, the world canvas with the health bar, the engine and gun audio, and the death
/// explosion its health plays. A template builds the body and wires its own components to these parts.
/// </summary>
internal sealed class TankBody
{
    /// <summary>How far a tank reaches from its centre (about half the hull's diagonal): the navigation grid keeps
    /// this far from scenery, so a tank that turns on its path does not poke a corner into a wall.</summary>
    public const float Radius = 2.2f;

    /// <summary>The health bar's full value: the health components' starting health.</summary>
    public const float MaxHealth = 200f;

    /// <summary>Height above the tank's origin of the overlay's centre, whose bottom bar then clears the turret.</summary>
    public const float OverlayHeight = 4.4f;

    private static readonly Vector3 HullColliderSize = new(2.6f, 1.4f, 3.7f);
    private static readonly Vector3 HullColliderCentre = new(0, 0.75f, 0);

    public required SceneObject Root { get; init; }
    /// <summary>The muzzle, on the turret: shells leave here along its forward direction.</summary>
    public required SceneObject FirePoint { get; init; }
    /// <summary>The bars over the tank, hidden with its controls between rounds.</summary>
    public required Canvas Overlay { get; init; }
    public required Slider HealthBar { get; init; }
    /// <summary>Loops the idle engine while the tank is active.</summary>
    public required AudioSource EngineAudio { get; init; }
    /// <summary>The gun's one-shots, at the muzzle.</summary>
    public required AudioSource WeaponAudio { get; init; }
    public required Template DeathExplosion { get; init; }

    /// <summary>A tank template: the body, then <paramref name="components"/> adds the template's own parts.</summary>
    public static Template Template(string name, TankDesign design, Action<TankBody> components) =>
        new(name, root => components(Build(root, design)));

    public static TankBody Build(SceneObject root, TankDesign design)
    {
        root.Layer = GameLayers.Tank;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 10f;
        body.LockRotationX = true;
        body.LockRotationZ = true;
        body.IsKinematic = true;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = HullColliderSize;
        collider.Center = HullColliderCentre;

        var turret = Model(root, design.Model, design.Color);
        var firePoint = turret.CreateChild("FirePoint",
            new Vector3(0, TankModels.MuzzleHeight - turret.Transform.LocalPosition.Y, TankModels.MuzzleForward));

        // High enough that the bars stand above the turret on screen, never over it.
        var overlay = Ui.CreateWorldCanvas(root, "Overlay", new Vector2(120, 40), new Vector3(0, OverlayHeight, 0));
        overlay.SceneObject.AddComponent<UIDirectionControl>();

        var engineAudio = root.AddComponent<AudioSource>();
        engineAudio.Clip = GameSounds.EngineIdle;
        engineAudio.Loop = true;
        engineAudio.Volume = 0.25f;
        Effects.Hearable(engineAudio);
        engineAudio.PlayOnEnable = true;

        return new TankBody
        {
            Root = root,
            FirePoint = firePoint,
            Overlay = overlay,
            HealthBar = Bar(overlay, "HealthBar", MaxHealth, Color.Green, 4, 12),
            EngineAudio = engineAudio,
            WeaponAudio = Effects.OneShotAudio(firePoint, design.WeaponVolume),
            DeathExplosion = design.DeathExplosion,
        };
    }

    /// <summary>Tracks, hull, and the turret with its barrel, each part with its own material in
    /// <paramref name="color"/>. Returns the turret.</summary>
    public static SceneObject Model(SceneObject root, TankModel model, Color color)
    {
        Part(root, "Tracks", TankModels.Tracks, color, Vector3.Zero);
        Part(root, "Hull", model.Hull, color, Vector3.Zero);
        var turret = root.CreateChild("Turret", model.TurretPosition);
        Part(turret, "TurretShell", model.Turret, color, Vector3.Zero);
        Part(turret, "Barrel", TankModels.Barrel, color, model.BarrelPosition);
        return turret;
    }

    /// <summary>A bar on the overlay, centred, its bottom <paramref name="y"/> above the canvas's bottom edge.</summary>
    public Slider AddBar(string name, float max, Color fill, float y, float height) => Bar(Overlay, name, max, fill, y, height);

    private static Slider Bar(Canvas overlay, string name, float max, Color fill, float y, float height)
    {
        var bar = Ui.CreateBar(overlay, name, max, fill, new Vector2(110, height));
        bar.TrackColor = new Color(0.12f, 0.12f, 0.14f, 0.85f);
        bar.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(110, height), new Vector2(0.5f, 0f));
        // A dark rim drawn over the bar's edge, so the fill reads on sand and grass alike.
        var rim = Ui.CreateImage(overlay, name + "Rim", new Color(0, 0, 0, 0), new Vector2(112, height + 2));
        rim.OutlineColor = new Color(0.05f, 0.05f, 0.06f, 0.95f);
        rim.OutlineWidth = 1.5f;
        rim.RaycastTarget = false;
        rim.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, y - 1), new Vector2(112, height + 2), new Vector2(0.5f, 0f));
        return bar;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Color color, Vector3 position)
    {
        var r = parent.CreateChild(name, position).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(color);
    }
}
