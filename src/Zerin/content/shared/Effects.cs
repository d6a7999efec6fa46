using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Shared;

/// <summary>The explosion effects of tanks and shells, and the positional sound sources of the arenas.</summary>
internal static class Effects
{
    /// <summary>The tank's death explosion: one instance per tank, replayed at each death.</summary>
    public static Template TankExplosion() => new("TankExplosion", root => Explosion(root, GameSounds.TankExplosion, 70, 1.5f, 9f));

    /// <summary>A shell's burst, carried by the shell until it lands.</summary>
    public static Template ShellExplosion() => new("ShellExplosion", root => Explosion(root, GameSounds.ShellExplosion, 40, 1.0f, 6f));

    private static void Explosion(SceneObject root, AudioClip clip, int burst, float size, float speed)
    {
        var particles = root.AddComponent<ParticleEmitter>();
        particles.BurstCount = burst;
        particles.Lifetime = 0.75f;
        particles.LifetimeVariation = 0.3f;
        particles.Speed = speed;
        particles.SpeedVariation = speed * 0.5f;
        particles.Size = size;
        particles.SizeVariation = size * 0.4f;
        particles.EndSizeScale = 2.2f;
        particles.Drag = 3f;
        particles.Gravity = new Vector3(0, 2f, 0);
        particles.StartColor = Palette.Fire;
        // Fire that cools to embers as it fades; a grey end reads as dust on the sand.
        particles.EndColor = Palette.Ember.WithAlpha(0f);
        particles.Duration = 1.5f;
        particles.PlayOnEnable = false;
        var audio = OneShotAudio(root, 0.9f);
        audio.Clip = clip;

        // What makes a blast read from the camera's height: a flash, a ring of shock running out over the ground,
        // and a scorch mark that fades. All hidden until the burst plays.
        var look = root.AddComponent<ExplosionLook>();
        look.Burst = particles;
        look.Size = size;
        look.Flash = Part(root, "Flash", FlashMesh, new Material(Palette.Flash) { Unlit = true, Emission = Palette.Flash });
        look.Ring = Part(root, "ShockRing", RingMesh, new Material(Palette.ShockRing) { Unlit = true });
        look.Scorch = Part(root, "Scorch", ScorchMesh, new Material(Palette.Scorch));
    }

    /// <summary>The shell's short glowing trail: a stream of small embers left behind where it flew.</summary>
    public static ParticleEmitter ShellTrail(SceneObject shell)
    {
        var trail = shell.AddComponent<ParticleEmitter>();
        trail.BurstCount = 0;
        trail.EmissionRate = 70f;
        trail.Duration = 1f;
        trail.Loop = true;
        trail.Lifetime = 0.22f;
        trail.LifetimeVariation = 0.05f;
        trail.Speed = 0.2f;
        trail.Size = 0.42f;
        trail.EndSizeScale = 0.2f;
        trail.StartColor = Palette.Flash;
        trail.EndColor = Palette.Fire.WithAlpha(0f);
        trail.Additive = true;
        trail.MaxParticles = 32;
        trail.PlayOnEnable = true;
        return trail;
    }

    private static MeshRenderer Part(SceneObject root, string name, Mesh mesh, Material material)
    {
        var r = root.CreateChild(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        _ = r.Material; // the blast recolours it: its own copy now, not at a pooled blast's first play
        r.CastShadows = false;
        r.Visible = false;
        return r;
    }

    // Shared by every explosion: built once.
    private static readonly Mesh FlashMesh = Mesh.Sphere(1f, 10, "Flash");
    private static readonly Mesh ScorchMesh = Mesh.Cylinder(1f, 0.01f, 12, "Scorch");
    private static readonly Mesh RingMesh = BuildRing(0.82f, 1f, 28);

    private static Mesh BuildRing(float inner, float outer, int segments)
    {
        var m = new Mesh("ShockRing");
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 D(float a) => new(MathF.Sin(a), 0, MathF.Cos(a));
            m.Quad(D(a0) * inner, D(a0) * outer, D(a1) * outer, D(a1) * inner);
        }
        return m;
    }

    /// <summary>Plays the flash, the shock ring and the scorch of an explosion each time its burst starts.</summary>
    internal sealed class ExplosionLook : Component
    {
        private const float FlashSeconds = 0.14f, RingSeconds = 0.4f, ScorchSeconds = 1.4f;
        private float _age = float.MaxValue;
        private bool _wasPlaying;

        public ParticleEmitter Burst = null!;
        public MeshRenderer Flash = null!, Ring = null!, Scorch = null!;
        public float Size = 1f;

        protected override void Update()
        {
            bool playing = Burst.IsEmitting;
            if (playing && !_wasPlaying) Begin();
            _wasPlaying = playing;
            if (_age > ScorchSeconds) return;
            _age += Time.DeltaTime;

            float f = Math.Clamp(_age / FlashSeconds, 0f, 1f);
            Flash.Visible = f < 1f;
            Flash.Transform.LocalScale = Vector3.One * (Size * (1.2f + 1.8f * f));
            Flash.Material.Color = Palette.Flash.WithAlpha(1f - f);

            float r = Math.Clamp(_age / RingSeconds, 0f, 1f);
            Ring.Visible = r < 1f;
            float eased = 1f - (1f - r) * (1f - r);
            Ring.Transform.LocalScale = new Vector3(1, 1, 1) * (Size * (0.8f + 5.2f * eased));
            Ring.Material.Color = Palette.ShockRing.WithAlpha(0.85f * (1f - r));

            float s = Math.Clamp(_age / ScorchSeconds, 0f, 1f);
            Scorch.Visible = s < 1f;
            Scorch.Material.Color = Palette.Scorch.WithAlpha(0.7f * (1f - s * s));
        }

        // Ring and scorch lie on the ground under the blast, whatever height it burst at.
        private void Begin()
        {
            _age = 0;
            var p = Transform.Position;
            Ring.Transform.Position = new Vector3(p.X, 0.06f, p.Z);
            Ring.Transform.Rotation = System.Numerics.Quaternion.Identity;
            Scorch.Transform.Position = new Vector3(p.X, 0.045f, p.Z);
            Scorch.Transform.Rotation = System.Numerics.Quaternion.Identity;
            Scorch.Transform.LocalScale = new Vector3(Size * 1.8f, 1, Size * 1.8f);
        }
    }

    /// <summary>A positional source for one-shots on <paramref name="o"/>.</summary>
    public static AudioSource OneShotAudio(SceneObject o, float volume)
    {
        var source = o.AddComponent<AudioSource>();
        source.Volume = volume;
        Hearable(source);
        return source;
    }

    /// <summary>Spatial, and loud enough across the camera's view: the listener stands with the player's tank.</summary>
    public static void Hearable(AudioSource source)
    {
        source.Spatial = true;
        source.MinDistance = 8f;
        source.MaxDistance = 150f;
    }
}
