/*
 * Assembles the solo arena's spawnable objects in code. The constructor pairs each template with a
 * builder that fits out a given root object, then registers them all with the engine. Both tanks
 * go through the same helpers for body, muzzle, sound and bars, and differ in their models,
 * settings and scripts. Builders reach other templates through this object's properties: the tanks
 * carry the shell and the tank explosion, and the shell creates its own explosion effect as a
 * child.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Content;

/// <summary>The solo arena's templates: the human and AI tanks, the shell, the two pick-ups and the explosions.</summary>
internal sealed class SoloTemplates
{
    /// <summary>How far a tank reaches from its centre (about half the hull's diagonal): the navigation grid keeps
    /// this far from scenery, so a tank that turns on its path does not poke a corner into a wall.</summary>
    public const float TankRadius = 2.2f;

    /// <summary>
    /// With its centre at 0.75, the box spans heights 0.05 to 1.45 over the tank's origin, so its
    /// underside stays just clear of flat ground.
    /// </summary>
    private static readonly Vector3 HullColliderSize = new(2.6f, 1.4f, 3.7f);
    private static readonly Vector3 HullColliderCentre = new(0, 0.75f, 0);

    public SoloTemplates(Engine engine)
    {
        // The explosions and the shell are assigned before the templates whose builders read them,
        // so those properties are set whenever a builder runs.
        TankExplosion = new Template("TankExplosion", root => BuildExplosion(root, SoloSounds.TankExplosion, 70, 1.5f, 9f));
        ShellExplosionEffect = new Template("ShellExplosion", root => BuildExplosion(root, SoloSounds.ShellExplosion, 40, 1.0f, 6f));
        Shell = new Template("Shell", BuildShell);
        HumanTank = new Template("Tank", BuildHumanTank);
        BotTank = new Template("TankBot", BuildBotTank);
        HealthPickup = new Template("PowerUpHealth", BuildHealthPickup);
        ShieldPickup = new Template("PowerUpShield", BuildShieldPickup);
        // The array reads the properties, so it must follow the assignments. A new template has to
        // be added here too, or it is never registered.
        foreach (var t in new[] { TankExplosion, ShellExplosionEffect, Shell, HumanTank, BotTank, HealthPickup, ShieldPickup })
            engine.Templates.Register(t);
    }

    // Shells come and go all match long: they share one mesh and one material.
    private static readonly Mesh ShellMesh = BuildShellMesh();
    /// <summary>
    /// One material per SoloTemplates object, while the mesh is shared by the whole process.
    /// Changing its colour changes every shell built from this object.
    /// </summary>
    private readonly Material _shellMaterial = new(Color.White);

    private static Mesh BuildShellMesh()
    {
        // A quarter turn about X takes the cylinder's upright axis to +Z, the shell's forward. The
        // cone is turned first and then moved: it covers 0.195 to 0.445 along Z, so its base sinks
        // slightly into the casing, which ends at 0.2.
        var alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return new Mesh("Shell")
            .Append(Mesh.Cylinder(0.14f, 0.4f, 8), alongZ, new Color(0.85f, 0.72f, 0.35f))
            .Append(Mesh.Frustum(0.14f, 0f, 0.25f, 8), alongZ * Matrix4x4.CreateTranslation(0, 0, 0.32f), new Color(0.6f, 0.58f, 0.55f));
    }

    public Template TankExplosion { get; }
    public Template ShellExplosionEffect { get; }
    public Template Shell { get; }
    public Template HumanTank { get; }
    public Template BotTank { get; }
    public Template HealthPickup { get; }
    public Template ShieldPickup { get; }

    private static void Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Color? color = null)
    {
        var r = parent.CreateChild(name, position).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Each part gets a material of its own, so recolouring the hull does not touch the turret
        // or the tracks.
        r.SharedMaterial = new Material(color ?? Color.White);
    }

    /// <summary>
    /// Gives the root what both tanks need for physics. With X and Z rotation locked, collisions
    /// can turn the tank but not tip it over. The body starts kinematic, so forces do not move it
    /// until that flag is cleared.
    /// </summary>
    private static void TankBody(SceneObject root)
    {
        root.Layer = SoloLayers.Tank;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 10f;
        body.LockRotationX = true;
        body.LockRotationZ = true;
        body.IsKinematic = true;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = HullColliderSize;
        collider.Center = HullColliderCentre;
    }

    /// <summary>
    /// The muzzle is a child of the turret and turns with it. Subtracting the turret's own height
    /// puts it at MuzzleHeight over the tank's root for both tanks, though their turrets sit at
    /// 1.42 and 1.5. The forward offset counts from the turret.
    /// </summary>
    private static SceneObject FirePoint(SceneObject turret) =>
        turret.CreateChild("FirePoint", new Vector3(0, TankModels.MuzzleHeight - turret.Transform.LocalPosition.Y, TankModels.MuzzleForward));

    private static AudioSource EngineAudio(SceneObject root)
    {
        var source = root.AddComponent<AudioSource>();
        source.Clip = SoloSounds.EngineIdle;
        source.Loop = true;
        source.Volume = 0.25f;
        Hearable(source);
        // Switched on last, once the clip, looping and volume are in place.
        source.PlayOnEnable = true;
        return source;
    }

    /// <summary>
    /// Leaves the clip unset: BuildExplosion assigns one afterwards, while the tanks' scripts are
    /// given the source and the clips separately.
    /// </summary>
    private static AudioSource OneShotAudio(SceneObject o, float volume)
    {
        var source = o.AddComponent<AudioSource>();
        source.Volume = volume;
        Hearable(source);
        return source;
    }

    /// <summary>Spatial, and loud enough across the camera's view: the listener stands with the player's tank.</summary>
    private static void Hearable(AudioSource source)
    {
        source.Spatial = true;
        source.MinDistance = 8f;
        source.MaxDistance = 150f;
    }

    /// <summary>The world canvas over a tank: the bars, hidden with the tank's controls between rounds.</summary>
    private static Canvas Overlay(SceneObject root)
    {
        var canvas = Ui.CreateWorldCanvas(root, "Overlay", new Vector2(120, 40), new Vector3(0, 2.6f, 0));
        canvas.SceneObject.AddComponent<UIDirectionControl>();
        return canvas;
    }

    private static Slider Bar(Canvas canvas, string name, float max, Color fill, float y, float height)
    {
        var bar = Ui.CreateBar(canvas, name, max, fill, new Vector2(110, height));
        bar.TrackColor = new Color(0.1f, 0.1f, 0.1f, 0.6f);
        // Anchored to the canvas's bottom centre, so y is the bar's lower edge. On the human tank
        // the bars cover 4 to 16, 19 to 27 and 30 to 36 of the canvas's 40 units, with gaps of 3.
        bar.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(110, height), new Vector2(0.5f, 0f));
        return bar;
    }

    private void BuildHumanTank(SceneObject root)
    {
        TankBody(root);
        Part(root, "Tracks", TankModels.Tracks, Vector3.Zero);
        Part(root, "Hull", TankModels.HumanHull, Vector3.Zero);
        var turret = root.CreateChild("Turret", new Vector3(0, 1.42f, -0.2f));
        Part(turret, "TurretShell", TankModels.HumanTurret, Vector3.Zero);
        Part(turret, "Barrel", TankModels.Barrel, new Vector3(0, 0.1f, 0.6f));
        var firePoint = FirePoint(turret);

        var canvas = Overlay(root);
        var health = Bar(canvas, "HealthBar", 200, Color.Green, 4, 12);
        var shield = Bar(canvas, "ShieldBar", 100, TankHealth.ShieldColor, 19, 8);
        shield.Value = 0;
        var aim = Bar(canvas, "AimBar", 30, new Color(1f, 0.8f, 0.25f), 30, 6);
        // The bar runs from 15 to 30, not from zero: a value of 15 shows it empty and 22.5 half
        // full.
        aim.MinValue = 15;

        var engineAudio = EngineAudio(root);
        var weaponAudio = OneShotAudio(firePoint, 0.7f);

        // The initialiser fills the fields before AddComponent attaches the script, so any
        // callback that attaching sets off finds its references in place. AddComponent<T>()
        // followed by assignments would reverse that order. The children and audio sources are
        // built above for the same reason.
        root.AddComponent(new TankHealth
        {
            m_Slider = health, m_FillImage = health.FillImage!,
            m_SliderShield = shield, m_FillImageShield = shield.FillImage!,
            m_ExplosionTemplate = TankExplosion,
        });
        root.AddComponent(new TankShooting
        {
            m_Shell = Shell, m_FirePoint = firePoint, m_AimSlider = aim, m_ShootingAudio = weaponAudio,
            m_ChargingClip = SoloSounds.Charge, m_FireClip = SoloSounds.Fire,
        });
        root.AddComponent(new TankMovement
        {
            m_MovementAudio = engineAudio, m_EngineIdling = SoloSounds.EngineIdle, m_EngineDriving = SoloSounds.EngineDriving,
        });
    }

    private void BuildBotTank(SceneObject root)
    {
        TankBody(root);
        Part(root, "Tracks", TankModels.Tracks, Vector3.Zero);
        Part(root, "Hull", TankModels.BotHull, Vector3.Zero);
        var turret = root.CreateChild("Turret", new Vector3(0, 1.5f, -0.1f));
        Part(turret, "TurretShell", TankModels.BotTurret, Vector3.Zero);
        Part(turret, "Barrel", TankModels.Barrel, new Vector3(0, 0.05f, 0.75f));
        var firePoint = FirePoint(turret);

        var canvas = Overlay(root);
        // The AI tank shows health only; it has no shield or aim bar, and its scripts are given
        // none.
        var health = Bar(canvas, "HealthBar", 200, Color.Green, 4, 12);

        EngineAudio(root);
        var weaponAudio = OneShotAudio(firePoint, 0.6f);

        // Added before the AI scripts, so the agent is already on the object when they are
        // attached. At this acceleration it needs about 0.6 s to reach its speed of 7.
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 7f;
        agent.Acceleration = 12f;
        agent.AngularSpeed = 160f;
        agent.StoppingDistance = 1.5f;

        root.AddComponent(new TankHealthBot { m_Slider = health, m_FillImage = health.FillImage!, m_ExplosionTemplate = TankExplosion });
        root.AddComponent(new TankShootingBot { m_Shell = Shell, m_FirePoint = firePoint, m_ShootingAudio = weaponAudio, m_FireClip = SoloSounds.Fire });
        root.AddComponent<TankMovementBot>();
    }

    private void BuildShell(SceneObject root)
    {
        root.Layer = SoloLayers.Shell;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 0.2f;
        var trigger = root.AddComponent<SphereCollider>();
        // Wider than the casing's radius of 0.14, so a near miss still counts as a hit. As a
        // trigger it reports contact without bouncing the shell off.
        trigger.Radius = 0.25f;
        trigger.IsTrigger = true;
        var look = root.CreateChild("Body").AddComponent<MeshRenderer>();
        look.Mesh = ShellMesh;
        look.SharedMaterial = _shellMaterial;

        // Every shell carries its own explosion from the start, as a child at its position. The
        // effect stays idle because BuildExplosion turns off PlayOnEnable; ShellExplosion is
        // handed both parts to play.
        var effect = ShellExplosionEffect.Instantiate(root.Engine, root.Transform.Position, root.Transform.Rotation, root.Transform);
        root.AddComponent(new ShellExplosion
        {
            m_TankMask = PhysicsLayers.Mask(SoloLayers.Tank),
            m_ExplosionParticles = effect.GetComponent<ParticleEmitter>()!,
            m_ExplosionAudio = effect.GetComponent<AudioSource>()!,
        });
    }

    private static void BuildExplosion(SceneObject root, AudioClip clip, int burst, float size, float speed)
    {
        var particles = root.AddComponent<ParticleEmitter>();
        particles.BurstCount = burst;
        particles.Lifetime = 0.75f;
        particles.LifetimeVariation = 0.3f;
        particles.Speed = speed;
        particles.SpeedVariation = speed * 0.5f;
        particles.Size = size;
        // Spread scales with the size, so both explosions keep the same proportions. Particles
        // then grow by 2.2 as they fade: from about 1.5 to 3.3 for a tank, 1 to 2.2 for a shell.
        particles.SizeVariation = size * 0.4f;
        particles.EndSizeScale = 2.2f;
        particles.Drag = 3f;
        // Positive Y, so the fire drifts upwards while the drag slows its outward rush.
        particles.Gravity = new Vector3(0, 2f, 0);
        particles.StartColor = Palette.Fire;
        // Fire that cools to embers as it fades; a grey end reads as dust on the sand.
        particles.EndColor = Palette.Ember.WithAlpha(0f);
        particles.Duration = 1.5f;
        particles.PlayOnEnable = false;
        var audio = OneShotAudio(root, 0.9f);
        audio.Clip = clip;
    }

    private static void BuildHealthPickup(SceneObject root) => BuildPickup<PowerupHealth>(root, HealthCross());

    private static void BuildShieldPickup(SceneObject root) => BuildPickup<PowerupShield>(root, ShieldBadge());

    private static void BuildPickup<TKind>(SceneObject root, Mesh mesh) where TKind : Component, new()
    {
        root.Layer = SoloLayers.Pickup;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        // Raised by half its height, so the trigger reaches from the ground to 2 units up. It sits
        // on the root with the pick-up script, where the spinner's movement does not affect it.
        trigger.Center = new Vector3(0, 1f, 0);
        trigger.IsTrigger = true;
        root.AddComponent<TKind>();
        var pad = root.CreateChild("Pad").AddComponent<MeshRenderer>();
        pad.Mesh = Mesh.Cylinder(1.4f, 0.08f, 10);
        pad.SharedMaterial = new Material(new Color(0.95f, 0.92f, 0.85f));
        // Large enough to spot from the camera's height at a glance.
        var spinner = root.CreateChild("Spinner", new Vector3(0, 1.5f, 0));
        spinner.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        var r = spinner.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Color.White) { Emission = new Color(0.12f, 0.12f, 0.12f) };
        spinner.AddComponent<PickupSpin>();
    }

    /// <summary>
    /// Two crossed bars of equal depth and colour, so their overlapping front faces show no edge.
    /// </summary>
    private static Mesh HealthCross() => new Mesh("HealthCross")
        .Append(Mesh.Box(0.5f, 1.4f, 0.4f), Matrix4x4.Identity, Palette.HealthCross)
        .Append(Mesh.Box(1.4f, 0.5f, 0.4f), Matrix4x4.Identity, Palette.HealthCross);

    private static Mesh ShieldBadge()
    {
        // A shield: a flat hexagonal plate with a pointed bottom and a pale boss.
        var plate = Matrix4x4.CreateRotationX(MathF.PI / 2);
        // The plate's axis is turned to Z, so its flat faces look along Z. The half turn about Z
        // points the cone down, from -0.25 inside the plate to a tip at -0.85. The boss, centred
        // at -0.18, bulges out of the -Z face only, as the plate is 0.15 thick on either side.
        return new Mesh("ShieldBadge")
            .Append(Mesh.Cylinder(0.7f, 0.3f, 6), plate * Matrix4x4.CreateTranslation(0, 0.1f, 0), Palette.ShieldBlue)
            .Append(Mesh.Frustum(0.6f, 0f, 0.6f, 6), Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.55f, 0), Palette.ShieldBlue)
            .Append(Mesh.Sphere(0.25f, 6), Matrix4x4.CreateTranslation(0, 0.1f, -0.18f), new Color(0.8f, 0.9f, 1f));
    }
}
