/*
 * Defines the templates that the solo arena's tanks, shells, pick-ups and explosions are made
 * from, and registers them with the engine. The constructor makes the explosion effects first,
 * then the shell, tanks and pick-ups, each with a callback that fills in a bare object. The tank
 * callbacks add the parts in which human and AI tanks differ to a ready-made body, and hand their
 * guns the shell template. A shell in turn carries its own instance of the shell explosion.
 */
using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Content.Solo;

/// <summary>The solo arena's templates: the human and AI tanks, the shell, the two pick-ups and the explosions.</summary>
internal sealed class SoloTemplates
{
    public SoloTemplates(Engine engine)
    {
        // Must come before the tank templates: the two tank designs take this value as they are
        // constructed, not when a tank is built.
        TankExplosion = Effects.TankExplosion();
        ShellExplosionEffect = Effects.ShellExplosion();
        Shell = new Template("Shell", BuildShell);
        HumanTank = TankBody.Template("Tank", new TankDesign(TankModels.Human, TankExplosion), AddHumanParts);
        // Quieter guns: several AI tanks fire at once.
        BotTank = TankBody.Template("TankBot", new TankDesign(TankModels.Bot, TankExplosion) { WeaponVolume = 0.6f }, AddBotParts);
        HealthPickup = new Template("PowerUpHealth", BuildHealthPickup);
        ShieldPickup = new Template("PowerUpShield", BuildShieldPickup);
        // A template added to this class needs a place in this list as well, since nothing else
        // here registers it.
        foreach (var t in new[] { TankExplosion, ShellExplosionEffect, Shell, HumanTank, BotTank, HealthPickup, ShieldPickup })
            engine.Templates.Register(t);
    }

    // Shells come and go all match long: they share one mesh and one material. Large and glowing enough to follow
    // from the camera's height.
    private static readonly Mesh ShellMesh = BuildShellMesh();
    /// <summary>
    /// One material per instance of this class, handed to its shells as a shared material, so a
    /// change to it at run time shows on all of them.
    /// </summary>
    private readonly Material _shellMaterial = new(Color.White) { Emission = new Color(0.35f, 0.25f, 0.08f) };

    private static Mesh BuildShellMesh()
    {
        // The quarter turn about X takes +Y to +Z, so the cone points forward. Its offset of 0.6
        // is half of each length, 0.375 + 0.225, which sets its base on the cylinder's end.
        // Rotation has to be the left factor: applied after the translation, it would swing the
        // cone to y = -0.6.
        var alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return new Mesh("Shell")
            .Append(Mesh.Cylinder(0.26f, 0.75f, 8), alongZ, new Color(0.95f, 0.8f, 0.38f))
            .Append(Mesh.Frustum(0.26f, 0f, 0.45f, 8), alongZ * Matrix4x4.CreateTranslation(0, 0, 0.6f), new Color(0.8f, 0.74f, 0.62f));
    }

    public Template TankExplosion { get; }
    public Template ShellExplosionEffect { get; }
    public Template Shell { get; }
    public Template HumanTank { get; }
    public Template BotTank { get; }
    public Template HealthPickup { get; }
    public Template ShieldPickup { get; }

    /// <summary>
    /// Bars come first because the health and shooting components below take references to them.
    /// </summary>
    private void AddHumanParts(TankBody tank)
    {
        var shield = tank.AddBar("ShieldBar", 100, TankHealth.ShieldColor, 19, 8);
        shield.Value = 0;
        var aim = tank.AddBar("AimBar", 30, new Color(1f, 0.8f, 0.25f), 30, 6);
        // The scale starts at 15, so a value of 15 shows as empty rather than partly filled.
        aim.MinValue = 15;

        var root = tank.Root;
        root.AddComponent(new TankHealth
        {
            m_Slider = tank.HealthBar, m_FillImage = tank.HealthBar.FillImage!,
            m_SliderShield = shield, m_FillImageShield = shield.FillImage!,
            m_ExplosionTemplate = tank.DeathExplosion,
        });
        // Shell is read when the parts are added; the constructor has set it before it makes
        // either tank template.
        root.AddComponent(new TankShooting
        {
            m_Shell = Shell, m_FirePoint = tank.FirePoint, m_AimSlider = aim, m_ShootingAudio = tank.WeaponAudio,
            m_ChargingClip = GameSounds.Charge, m_FireClip = GameSounds.Fire,
        });
        root.AddComponent(new TankMovement
        {
            m_MovementAudio = tank.EngineAudio, m_EngineIdling = GameSounds.EngineIdle, m_EngineDriving = GameSounds.EngineDriving,
        });
        root.AddComponent<HitFlash>();
    }

    /// <summary>
    /// The AI tank gets no shield bar, aim bar or charging sound. Its navigation agent is added and
    /// tuned first, so it is already on the object when the bot components arrive.
    /// </summary>
    private void AddBotParts(TankBody tank)
    {
        var root = tank.Root;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 7f;
        agent.Acceleration = 12f;
        agent.AngularSpeed = 160f;
        agent.StoppingDistance = 1.5f;

        root.AddComponent(new TankHealthBot { m_Slider = tank.HealthBar, m_FillImage = tank.HealthBar.FillImage!, m_ExplosionTemplate = tank.DeathExplosion });
        root.AddComponent(new TankShootingBot { m_Shell = Shell, m_FirePoint = tank.FirePoint, m_ShootingAudio = tank.WeaponAudio, m_FireClip = GameSounds.Fire });
        root.AddComponent<TankMovementBot>();
        root.AddComponent<HitFlash>();
    }

    private void BuildShell(SceneObject root)
    {
        root.Layer = GameLayers.Shell;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 0.2f;
        var trigger = root.AddComponent<SphereCollider>();
        // The sphere sits at the shell's origin while the cone's tip reaches z = 0.825, so the
        // nose can sink about 0.575 into a target before the trigger touches it.
        trigger.Radius = 0.25f;
        trigger.IsTrigger = true;
        var look = root.CreateChild("Body").AddComponent<MeshRenderer>();
        look.Mesh = ShellMesh;
        look.SharedMaterial = _shellMaterial;
        Effects.ShellTrail(root);

        // Parented to the shell, so it moves with it. The emitter and audio source are looked up
        // on the effect's own root object, where the effect template must keep them.
        var effect = ShellExplosionEffect.Instantiate(root.Engine, root.Transform.Position, root.Transform.Rotation, root.Transform);
        root.AddComponent(new ShellExplosion
        {
            m_TankMask = PhysicsLayers.Mask(GameLayers.Tank),
            m_ExplosionParticles = effect.GetComponent<ParticleEmitter>()!,
            m_ExplosionAudio = effect.GetComponent<AudioSource>()!,
            ExplosionEffect = ShellExplosionEffect,
        });
    }

    private static void BuildHealthPickup(SceneObject root) => BuildPickup<PowerupHealth>(root, HealthCross());

    private static void BuildShieldPickup(SceneObject root) => BuildPickup<PowerupShield>(root, ShieldBadge());

    /// <summary>
    /// Both pick-ups differ only in the mesh and in TKind, the component that sits beside the
    /// trigger on the root.
    /// </summary>
    private static void BuildPickup<TKind>(SceneObject root, Mesh mesh) where TKind : Component, new()
    {
        root.Layer = GameLayers.Pickup;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        // Raised by half its height, the box spans y from 0 to 2, standing on the pick-up's
        // origin.
        trigger.Center = new Vector3(0, 1f, 0);
        trigger.IsTrigger = true;
        root.AddComponent<TKind>();
        var pad = root.CreateChild("Pad").AddComponent<MeshRenderer>();
        pad.Mesh = Mesh.Cylinder(1.4f, 0.08f, 10);
        pad.SharedMaterial = new Material(new Color(0.95f, 0.92f, 0.85f));
        // Large enough to spot from the camera's height at a glance.
        var spinner = root.CreateChild("Spinner", new Vector3(0, 1.5f, 0));
        // At this scale the shield badge's tip, 0.85 below its centre, hangs 1.36 below the
        // spinner's height of 1.5. That leaves it at 0.14, just clear of the pad.
        spinner.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        var r = spinner.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Color.White) { Emission = new Color(0.12f, 0.12f, 0.12f) };
        // Sits on the child, so turning this object leaves the pad and the trigger box still.
        spinner.AddComponent<PickupSpin>();
    }

    /// <summary>
    /// The two bars are equally deep, so their faces coincide in the middle; sharing one colour
    /// keeps that overlap from showing.
    /// </summary>
    private static Mesh HealthCross() => new Mesh("HealthCross")
        .Append(Mesh.Box(0.5f, 1.4f, 0.4f), Matrix4x4.Identity, Palette.HealthCross)
        .Append(Mesh.Box(1.4f, 0.5f, 0.4f), Matrix4x4.Identity, Palette.HealthCross);

    private static Mesh ShieldBadge()
    {
        // A shield: a flat hexagonal plate with a pointed bottom and a pale boss.
        var plate = Matrix4x4.CreateRotationX(MathF.PI / 2);
        // The half turn about Z points the cone down, its tip at y = -0.85, below the plate's
        // edge. The boss is shifted towards -Z and stands out on that side only.
        return new Mesh("ShieldBadge")
            .Append(Mesh.Cylinder(0.7f, 0.3f, 6), plate * Matrix4x4.CreateTranslation(0, 0.1f, 0), Palette.ShieldBlue)
            .Append(Mesh.Frustum(0.6f, 0f, 0.6f, 6), Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.55f, 0), Palette.ShieldBlue)
            .Append(Mesh.Sphere(0.25f, 6), Matrix4x4.CreateTranslation(0, 0.1f, -0.18f), new Color(0.8f, 0.9f, 1f));
    }
}
