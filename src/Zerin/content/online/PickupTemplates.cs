using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Online;

/// <summary>
/// What the online spawners place and the capture zones: the health and shield power-ups (big spinning symbols on a
/// pad, readable from the camera's height), the team flags (pole and cloth in one renderer that takes a team's
/// material, so a carried flag shows its carrier's colours) and the zones (the team's colour on the ground). Each
/// thing that happens to them has a pooled effect and a synthesised sound.
/// </summary>
internal sealed class PickupTemplates
{
    /// <summary>How long a used power-up stays away, and how long a dropped flag waits before it goes home.</summary>
    public const int HealthRespawn = 10, ShieldRespawn = 20, FlagReturn = 15;

    /// <summary>Side of a capture zone's square trigger; tall enough to meet a flag hung over its carrier.</summary>
    public const float ZoneSize = 7f, ZoneHeight = 7f;

    private static readonly Lazy<AudioClip> UseClip = new(() => Chime("PowerupUse", [76, 83], 0.09f, 0.5f));
    private static readonly Lazy<AudioClip> PickupClip = new(() => Chime("FlagPickup", [67, 71, 74], 0.08f, 0.55f));
    private static readonly Lazy<AudioClip> ReturnClip = new(() => Chime("FlagReturn", [72, 76, 79, 84], 0.07f, 0.5f));
    private static readonly Lazy<AudioClip> CaptureClip = new(BuildCapture);
    private static readonly Lazy<AudioClip> DropClip = new(BuildDrop);

    private static readonly Mesh Pad = Mesh.Cylinder(1.4f, 0.08f, 12);
    private static readonly Material PadMaterial = new(new Color(0.95f, 0.92f, 0.85f));
    private static readonly Material SymbolMaterial = new(Color.White) { Emission = new Color(0.18f, 0.18f, 0.18f) };

    public PickupTemplates()
    {
        var useHealth = Burst("PickupHealthFX", Palette.HealthCross, 26, 6f, 1.4f);
        var useShield = Burst("PickupShieldFX", Palette.ShieldBlue, 26, 6f, 1.4f);
        var pickup = Burst("FlagPickupFX", Palette.Flash, 30, 5f, 2.5f);
        var drop = Burst("FlagDropFX", new Color(0.55f, 0.5f, 0.42f), 24, 3f, 0.5f, gravity: -6f);
        var back = Burst("FlagReturnFX", new Color(0.85f, 0.95f, 1f), 36, 2f, 4f, rising: true);
        var capture = Burst("FlagCaptureFX", Palette.Fire, 70, 9f, 3f, gravity: -5f);
        Health = new Template("PowerupHealth", root => BuildPowerup<PowerupHealth>(root, HealthSymbol(), useHealth));
        Shield = new Template("PowerupShield", root => BuildPowerup<PowerupShield>(root, ShieldSymbol(), useShield));
        _flagEffects = [null, pickup, drop, back, capture];
    }

    public Template Health { get; }
    public Template Shield { get; }

    private readonly Template?[] _flagEffects;

    /// <summary>The flag of team <paramref name="teamIndex"/>; <paramref name="baseColor"/> is the look of a flag of no team.</summary>
    public Template Flag(int teamIndex, Color baseColor) => new("Flag" + teamIndex, root =>
    {
        root.Layer = GameLayers.Pickup;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2.4f, 3f, 2.4f);
        trigger.Center = new Vector3(0, 1.5f, 0);
        trigger.IsTrigger = true;
        // Half as large again as life: it must read from the camera's height, on its stand or over a tank.
        var look = root.CreateChild("Flag").AddComponent<MeshRenderer>();
        look.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        look.Mesh = FlagMesh;
        var baseMaterial = new Material(baseColor, "Flag");
        look.SharedMaterial = baseMaterial;
        root.CreateChild("Foot").AddComponent(new MeshRenderer { Mesh = FootMesh, SharedMaterial = PadMaterial });
        root.AddComponent(new CollectibleTeam { teamIndex = teamIndex, baseMaterial = baseMaterial, targetRenderer = look });
        root.AddComponent(Feedback(_flagEffects));
        // The cloth sways a little, so a flag reads as a flag even from above.
        look.SceneObject.AddComponent<PickupSpin>().DegreesPerSecond = 25f;
    });

    /// <summary>A spawner spot at <paramref name="at"/> with its scene identity <paramref name="viewId"/> (1 to 999, one
    /// per spot of the arena) placing <paramref name="template"/>, again <paramref name="respawnTime"/> s after use.</summary>
    public static ObjectSpawner Spawner(string name, int viewId, Template template, Vector3 at, int respawnTime, bool respawn = true)
    {
        var spot = new SceneObject(name);
        spot.Transform.Position = at;
        spot.AddComponent<NetworkIdentity>().ViewId = viewId;
        var spawner = spot.AddComponent<ObjectSpawner>();
        spawner.template = template;
        spawner.respawn = respawn;
        spawner.respawnTime = respawnTime;
        return spawner;
    }

    /// <summary>A capture zone of team <paramref name="teamIndex"/> at <paramref name="at"/>: a square trigger and the
    /// team's colour painted on the ground as a ring with corner marks.</summary>
    public static CollectibleZone Zone(int teamIndex, Color color, Vector3 at, ObjectSpawner? requireObject)
    {
        var zone = new SceneObject("CaptureZone" + teamIndex);
        zone.Transform.Position = at;
        // Out of the casts' and the grid's way: nothing stops on it.
        zone.Layer = PhysicsLayers.IgnoreRaycast;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(ZoneSize, ZoneHeight, ZoneSize);
        box.Center = new Vector3(0, ZoneHeight / 2, 0);
        var paint = new Material(color) { Emission = color * 0.25f };
        var pale = new Material(Color.Lerp(color, Color.White, 0.55f));
        var ring = new Mesh("ZoneRing");
        float e = ZoneSize / 2;
        ring.Append(Mesh.Box(ZoneSize, 0.03f, 0.5f), Matrix4x4.CreateTranslation(0, 0, e - 0.25f))
            .Append(Mesh.Box(ZoneSize, 0.03f, 0.5f), Matrix4x4.CreateTranslation(0, 0, -e + 0.25f))
            .Append(Mesh.Box(0.5f, 0.03f, ZoneSize), Matrix4x4.CreateTranslation(e - 0.25f, 0, 0))
            .Append(Mesh.Box(0.5f, 0.03f, ZoneSize), Matrix4x4.CreateTranslation(-e + 0.25f, 0, 0));
        zone.CreateChild("Ring", new Vector3(0, 0.03f, 0)).AddComponent(new MeshRenderer { Mesh = ring, SharedMaterial = paint });
        zone.CreateChild("Fill", new Vector3(0, 0.02f, 0)).AddComponent(new MeshRenderer { Mesh = Mesh.Box(ZoneSize - 1f, 0.02f, ZoneSize - 1f), SharedMaterial = pale });
        zone.CreateChild("Mark", new Vector3(0, 0.04f, 0)).AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(1.6f, 0.03f, 16), SharedMaterial = paint });
        foreach (var (x, z) in new[] { (-e, -e), (e, -e), (-e, e), (e, e) })
            zone.CreateChild("Post", new Vector3(x, 0.7f, z)).AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(0.18f, 1.4f, 6), SharedMaterial = paint });
        var component = zone.AddComponent<CollectibleZone>();
        component.teamIndex = teamIndex;
        component.requireObject = requireObject;
        return component;
    }

    private static readonly Mesh FlagMesh = BuildFlagMesh();
    private static readonly Mesh FootMesh = Mesh.Cylinder(0.6f, 0.15f, 10);

    // Pole and cloth in one mesh: the material's colour tints both, the pole darker through its vertex colour.
    private static Mesh BuildFlagMesh()
    {
        var pole = new Color(0.55f, 0.55f, 0.55f);
        return new Mesh("FlagMesh")
            .Append(Mesh.Cylinder(0.09f, 3.6f, 8), Matrix4x4.CreateTranslation(0, 1.8f, 0), pole)
            .Append(Mesh.Sphere(0.18f, 6), Matrix4x4.CreateTranslation(0, 3.65f, 0), pole)
            .Append(Mesh.Box(1.9f, 1.15f, 0.08f), Matrix4x4.CreateTranslation(1.0f, 3.0f, 0), Color.White)
            .Append(Mesh.Box(0.7f, 0.6f, 0.1f), Matrix4x4.CreateTranslation(1.2f, 3.0f, 0), new Color(0.8f, 0.8f, 0.8f));
    }

    private void BuildPowerup<TKind>(SceneObject root, Mesh symbol, Template useEffect) where TKind : Collectible, new()
    {
        root.Layer = GameLayers.Pickup;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 2f);
        trigger.Center = new Vector3(0, 1f, 0);
        trigger.IsTrigger = true;
        root.AddComponent<TKind>();
        root.AddComponent(Feedback([useEffect, null, null, null, null]));
        root.CreateChild("Pad").AddComponent(new MeshRenderer { Mesh = Pad, SharedMaterial = PadMaterial });
        var spinner = root.CreateChild("Spinner", new Vector3(0, 1.6f, 0));
        spinner.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1.7f);
        spinner.AddComponent(new MeshRenderer { Mesh = symbol, SharedMaterial = SymbolMaterial });
        spinner.AddComponent<PickupSpin>();
    }

    private static PickupFeedback Feedback(Template?[] effects) => new()
    {
        effects = effects,
        clips = effects[0] != null
            ? [UseClip.Value, null, null, null, null]
            : [null, PickupClip.Value, DropClip.Value, ReturnClip.Value, CaptureClip.Value],
    };

    private static Mesh HealthSymbol() => new Mesh("HealthSymbol")
        .Append(Mesh.Box(0.5f, 1.4f, 0.45f), Matrix4x4.Identity, Palette.HealthCross)
        .Append(Mesh.Box(1.4f, 0.5f, 0.45f), Matrix4x4.Identity, Palette.HealthCross)
        .Append(Mesh.Box(0.3f, 1.0f, 0.5f), Matrix4x4.Identity, new Color(0.85f, 1f, 0.85f));

    private static Mesh ShieldSymbol()
    {
        var plate = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return new Mesh("ShieldSymbol")
            .Append(Mesh.Cylinder(0.72f, 0.32f, 6), plate * Matrix4x4.CreateTranslation(0, 0.1f, 0), Palette.ShieldBlue)
            .Append(Mesh.Frustum(0.62f, 0f, 0.6f, 6), Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.55f, 0), Palette.ShieldBlue)
            .Append(Mesh.Sphere(0.26f, 6), Matrix4x4.CreateTranslation(0, 0.1f, -0.2f), new Color(0.85f, 0.93f, 1f));
    }

    // A pooled burst that returns itself when it has run.
    private static Template Burst(string name, Color color, int count, float speed, float size, float gravity = 0f, bool rising = false) => new(name, root =>
    {
        var p = root.AddComponent<ParticleEmitter>();
        p.BurstCount = count;
        p.Lifetime = rising ? 1.1f : 0.7f;
        p.LifetimeVariation = 0.2f;
        p.Speed = speed;
        p.SpeedVariation = speed * 0.4f;
        p.Size = size * 0.25f;
        p.EndSizeScale = 0.3f;
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0f);
        p.Additive = true;
        p.Gravity = new Vector3(0, rising ? 3f : gravity, 0);
        p.Radius = rising ? 1.2f : 0.4f;
        if (rising)
        {
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 15f;
        }
        p.Duration = 1.2f;
        p.PlayOnEnable = false;
        root.AddComponent<PoolParticle>();
    });

    // Short bell tones one after another: a bright sine with a touch of its octave, each decaying.
    private static AudioClip Chime(string name, int[] notes, float step, float amplitude)
    {
        float length = step * notes.Length + 0.45f;
        var s = Synth.Silence(length);
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.NoteFrequency(notes[i]);
            var tone = Synth.Mix(Synth.Tone(Waveform.Sine, f, 0.45f, amplitude), Synth.Tone(Waveform.Sine, f * 2, 0.45f, amplitude * 0.25f));
            Synth.Decay(tone, 0.12f);
            Synth.MixInto(s, tone, 1f, Synth.SampleCount(step * i));
        }
        Synth.FadeEdges(s, 0.003f);
        Synth.Normalize(s, 0.8f);
        return Synth.ToClip(name, s);
    }

    // A soft thud with a falling tone: the flag hits the ground.
    private static AudioClip BuildDrop()
    {
        var thud = Synth.Sweep(Waveform.Sine, 180f, 60f, 0.4f, 0.9f);
        var dust = Synth.Noise(0.4f, 0.4f, seed: 21);
        Synth.LowPass(dust, 900f);
        var s = Synth.Mix(thud, dust);
        Synth.Decay(s, 0.1f);
        Synth.FadeEdges(s, 0.003f);
        Synth.Normalize(s, 0.8f);
        return Synth.ToClip("FlagDrop", s);
    }

    // A short fanfare: a rising triad, then the chord held.
    private static AudioClip BuildCapture()
    {
        var s = Synth.Silence(1.3f);
        int[] notes = [60, 64, 67, 72];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.NoteFrequency(notes[i]);
            var tone = Synth.Tone(Waveform.Square, f, 1.3f - 0.12f * i, 0.22f);
            Synth.LowPass(tone, 2400f);
            Synth.ApplyEnvelope(tone, new Envelope(0.01f, 0.2f, 0.6f, 0.3f));
            Synth.MixInto(s, tone, 1f, Synth.SampleCount(0.12f * i));
        }
        Synth.FadeEdges(s, 0.005f);
        Synth.Normalize(s, 0.85f);
        return Synth.ToClip("FlagCapture", s);
    }
}
