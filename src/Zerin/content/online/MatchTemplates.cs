using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Content.Online;

/// <summary>
/// The networked tanks of a match and their projectile. A tank template is the shared tank body with a network
/// identity, a transform sync and a <see cref="Player"/>: team material on the hull and turret, the owner's name over
/// the bars, health and shield bars, the muzzle, the standard projectile, a muzzle flash and a team-tinted death
/// explosion. Every effect is pooled and returns by itself; sounds are the solo tank's synthesised ones.
/// </summary>
internal sealed class MatchTemplates
{
    /// <summary>How long a shot stays out before it returns by itself.</summary>
    public const float FlightSeconds = 2f;

    private static readonly Mesh ProjectileMesh = BuildProjectileMesh();
    private static readonly Material ProjectileMaterial = new(new Color(1f, 0.85f, 0.45f)) { Emission = new Color(0.5f, 0.35f, 0.1f) };

    public MatchTemplates()
    {
        TankExplosion = Pooled("MatchTankExplosion", Effects.TankExplosion(), tinted: true);
        ShotExplosion = Pooled("MatchShotExplosion", Effects.ShellExplosion(), tinted: false);
        HitEffect = Pooled("MatchHitEffect", Effects.ShellExplosion(), tinted: false, scale: 0.6f);
        MuzzleFlash = new Template("MatchMuzzleFlash", BuildMuzzleFlash);
        Projectile = new Template("MatchProjectile", BuildProjectile);
    }

    public Template TankExplosion { get; }
    public Template ShotExplosion { get; }
    public Template HitEffect { get; }
    public Template MuzzleFlash { get; }
    public Template Projectile { get; }

    /// <summary>
    /// The three networked tanks in choice order, under the lobby's template names ("OnlineTank_…"), registered on
    /// <paramref name="engine"/>; the session manager spawns them by those names.
    /// </summary>
    public static List<Template> Register(Engine engine)
    {
        var match = new MatchTemplates();
        var templates = new List<Template>();
        foreach (var choice in OnlineTanks.Choices)
        {
            var design = new TankDesign(choice.Model, match.TankExplosion) { Color = choice.Accent };
            var template = match.Tank(choice.TemplateName, design);
            engine.Templates.Register(template);
            templates.Add(template);
            engine.Templates.Register(TankBody.Template(BotRoster.BotTemplateName(choice.TemplateName), design, match.AddBotParts));
        }
        return templates;
    }

    /// <summary>A networked tank template named <paramref name="name"/> on <paramref name="design"/>'s body.</summary>
    public Template Tank(string name, TankDesign design) => TankBody.Template(name, design, AddParts);

    private void AddParts(TankBody tank) => AddParts(tank, bot: false);

    // An offline bot: the same tank with a PlayerBot, its name and team from the creation data (BotRoster).
    private void AddBotParts(TankBody tank) => AddParts(tank, bot: true);

    private void AddParts(TankBody tank, bool bot)
    {
        var root = tank.Root;
        // The identity first: networked creation numbers the identities in the order they wake.
        var identity = root.AddComponent<NetworkIdentity>();
        root.AddComponent<TransformSync>();

        tank.HealthBar.MaxValue = 100;
        var shield = tank.AddBar("ShieldBar", 50, new Color(0, 1, 1), 19, 8);
        shield.Value = 0;
        var aim = tank.AddBar("AimBar", 40, new Color(1f, 0.8f, 0.25f), 30, 6);
        aim.MinValue = 15;
        var label = Ui.CreateLabel(tank.Overlay, "Name", "", 16, new Vector2(160, 20));
        label.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, 14), new Vector2(160, 20), new Vector2(0.5f, 1f));

        var parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.SceneObject.Name is "Hull" or "TurretShell").ToArray();
        Player player = bot ? BotRoster.NewBot(identity.InstantiationData) : new Player();
        root.AddComponent(Configure(player));

        Player Configure(Player p)
        {
            p.m_MovementAudio = tank.EngineAudio;
            p.m_EngineIdling = GameSounds.EngineIdle;
            p.m_EngineDriving = GameSounds.EngineDriving;
            p.m_AimSlider = aim;
            p.label = label;
            p.shotPos = tank.FirePoint;
            p.bullets = [Projectile];
            p.renderers = parts;
            p.healthSlider = tank.HealthBar;
            p.m_FillImage = tank.HealthBar.FillImage!;
            p.shieldSlider = shield;
            p.m_FillImageSH = shield.FillImage!;
            p.shotFX = MuzzleFlash;
            p.shotClip = GameSounds.Fire;
            p.explosionFX = TankExplosion;
            p.explosionClip = GameSounds.TankExplosion;
            return p;
        }
    }

    private void BuildProjectile(SceneObject root)
    {
        root.Layer = GameLayers.Shell;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 0.2f;
        // Straight flight: a shot reads as a line, and its bounces off walls stay level.
        body.UseGravity = false;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.Direction = CapsuleAxis.Z;
        trigger.Radius = 0.25f;
        trigger.Height = 0.9f;
        trigger.IsTrigger = true;
        var look = root.CreateChild("Body").AddComponent<MeshRenderer>();
        look.Mesh = ProjectileMesh;
        look.SharedMaterial = ProjectileMaterial;
        Effects.ShellTrail(root);
        root.AddComponent(new Bullet
        {
            m_TankMask = PhysicsLayers.Mask(GameLayers.Tank),
            despawnDelay = FlightSeconds,
            hitClip = GameSounds.ShellExplosion,
            explosionClip = GameSounds.ShellExplosion,
            hitFX = HitEffect,
            explosionFX = ShotExplosion,
        });
    }

    private static Template Pooled(string name, Template effect, bool tinted, float scale = 1f) => new(name, root =>
    {
        var inner = effect.Instantiate(root.Engine, root.Transform.Position, root.Transform.Rotation, root.Transform);
        inner.Transform.LocalScale = Vector3.One * scale;
        // The effect's own source stays silent: the components play their clips through the audio manager.
        if (inner.GetComponent<Platform.Audio.AudioSource>() is { } source) source.Clip = null;
        root.AddComponent<PoolParticle>();
        if (tinted) root.AddComponent<ParticleColor>();
    });

    private static void BuildMuzzleFlash(SceneObject root)
    {
        var flash = root.AddComponent<ParticleEmitter>();
        flash.BurstCount = 12;
        flash.Lifetime = 0.18f;
        flash.Speed = 4f;
        flash.SpeedVariation = 2f;
        flash.Size = 0.5f;
        flash.EndSizeScale = 0.2f;
        flash.StartColor = Palette.Flash;
        flash.EndColor = Palette.Fire.WithAlpha(0f);
        flash.Additive = true;
        flash.Duration = 0.25f;
        flash.PlayOnEnable = false;
        root.AddComponent<PoolParticle>();
    }

    private static Mesh BuildProjectileMesh()
    {
        var alongZ = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return new Mesh("Projectile")
            .Append(Mesh.Cylinder(0.2f, 0.6f, 8), alongZ, Color.White)
            .Append(Mesh.Frustum(0.2f, 0f, 0.35f, 8), alongZ * Matrix4x4.CreateTranslation(0, 0, 0.45f), Color.White);
    }
}
