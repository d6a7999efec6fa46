using Raylib_cs;
using Zerin.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Zerin.Platform.Desktop;

/// <summary>
/// Draws particles through rlgl's batch as camera-facing squares with a soft round texture, inside the host's 3-D
/// mode. Depth is tested but not written, so particles hide behind walls without cutting holes in each other; culling
/// is off because the host's Z mirror flips the winding. Engine thread, desktop host only.
/// </summary>
internal sealed class ParticleDrawer : IParticleRenderer
{
    private const int QuadsPerBatch = 1024;
    private Texture2D _soft;

    public void Draw(RenderView view, IReadOnlyList<ParticleEmitter> emitters)
    {
        if (view.Camera == null || emitters.Count == 0) return;
        EnsureTexture();
        var rotation = view.CameraRotation;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool any = false;
            for (int e = 0; e < emitters.Count; e++)
            {
                var emitter = emitters[e];
                if (emitter.Additive != additive || emitter.ParticleCount == 0) continue;
                if (!any)
                {
                    Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    any = true;
                }
                DrawEmitter(emitter, rotation);
            }
            if (any) Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawEmitter(ParticleEmitter emitter, System.Numerics.Quaternion rotation)
    {
        var particles = emitter.Particles;
        for (int start = 0; start < particles.Length; start += QuadsPerBatch)
        {
            int end = Math.Min(particles.Length, start + QuadsPerBatch);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(_soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                float size = emitter.SizeOf(p);
                if (size <= 0f) continue;
                var c = emitter.ColorOf(p);
                ParticleBillboard.Corners(p.Position, size, rotation, out var bl, out var br, out var tr, out var tl);
                Rlgl.Color4ub(Zerin.Platform.Color.ToByte(c.R), Zerin.Platform.Color.ToByte(c.G),
                    Zerin.Platform.Color.ToByte(c.B), Zerin.Platform.Color.ToByte(c.A));
                Vertex(bl, 0, 1);
                Vertex(br, 1, 1);
                Vertex(tr, 1, 0);
                Vertex(tl, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(System.Numerics.Vector3 world, float u, float v)
    {
        var gl = RenderView.ToGl(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(gl.X, gl.Y, gl.Z);
    }

    private void EnsureTexture()
    {
        if (_soft.Id != 0) return;
        // A white disc that fades to clear at its rim: puffs rather than tiles.
        Image img = Raylib.GenImageGradientRadial(32, 32, 0.35f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    /// <summary>Frees the texture while the window (its GL context) still exists.</summary>
    public void Dispose()
    {
        if (_soft.Id == 0) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(_soft);
        _soft = default;
    }
}
