using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zerin.Platform.Rendering;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Zerin.Platform.Desktop;

/// <summary>
/// The sun's depth map: a depth-only framebuffer the casters are drawn into from the light, read back by the lit
/// shader with filtered depth comparison (each lookup already blends four texels, so edges come out soft on
/// software GL too). Casters are drawn with their front faces culled: the depth kept is that of the faces turned from
/// the sun, so a lit face never shadows itself.
/// Two targets: the kept one holds the scenery and is redrawn only when it goes stale; the frame's one holds a copy of
/// it with the movers on top and is what the lit shader reads. The frame's map is kept too: each frame only the
/// texels last frame's movers were drawn over are copied back from the kept map (<see cref="ShadowPatches"/>), the
/// whole map only after the kept one changed. On software GL a depth copy costs by the texel (skipping the whole
/// 1280² copy saved up to a tenth of a shadowed frame's processor time), and a second map to look up in every lit
/// fragment would cost more: every fragment pays for each filtered lookup (switching it off by a uniform saved
/// nothing measurable, the software rasteriser runs both sides of a branch).
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int DefaultSize = 1024;

    private const int GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;
    private const int CullFront = 0, CullBack = 1;

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100, GlNearest = 0x2600;

    private readonly (uint Framebuffer, Texture2D Depth) _kept, _frame;
    private readonly Shader _depthShader;
    private RlMaterial _material;
    private readonly ShadowPatches _patches;
    private Matrix4x4 _lightVp;
    private float _texel;

    private ShadowMap(int size, (uint, uint) kept, (uint, uint) frame, Shader depthShader)
    {
        Size = size;
        _kept = (kept.Item1, DepthTexture(kept.Item2, size));
        _frame = (frame.Item1, DepthTexture(frame.Item2, size));
        Texture = _frame.Depth;
        _depthShader = depthShader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = depthShader;
        _patches = new ShadowPatches(size);
    }

    public int Size { get; }

    /// <summary>The frame's depth texture, for the lit material's map slot.</summary>
    public Texture2D Texture { get; }

    /// <summary>Makes the map, or none when the driver lacks depth textures with comparison or depth copies (scenes
    /// then draw unshadowed).</summary>
    public static ShadowMap? TryCreate(int size)
    {
        if (!Gl.Available) return null;
        var shader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        if (!Raylib.IsShaderValid(shader)) return null;
        var kept = TryTarget(size);
        var frame = kept is null ? null : TryTarget(size);
        if (kept is null || frame is null)
        {
            if (kept is { } k) UnloadTarget(k);
            Raylib.UnloadShader(shader);
            return null;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(frame.Value.Depth);
        Gl.TexParameter(GlTexture2D, GlTextureMinFilter, GlLinear);
        Gl.TexParameter(GlTexture2D, GlTextureMagFilter, GlLinear);
        Gl.TexParameter(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        Gl.TexParameter(GlTexture2D, GlTextureCompareFunc, GlLequal);
        Rlgl.DisableTexture();
        return new ShadowMap(size, kept.Value, frame.Value, shader);
    }

    private static (uint Framebuffer, uint Depth)? TryTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        if (fbo != 0 && depth != 0)
        {
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo)) return (fbo, depth);
        }
        UnloadTarget((fbo, depth));
        return null;
    }

    private static void UnloadTarget((uint Framebuffer, uint Depth) target)
    {
        if (target.Framebuffer != 0) Rlgl.UnloadFramebuffer(target.Framebuffer);
        if (target.Depth != 0) Rlgl.UnloadTexture(target.Depth);
    }

    private static Texture2D DepthTexture(uint id, int size) =>
        new() { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>Whether the kept map can be copied (GL 3.0's blit found); without it the scenery is drawn every frame.</summary>
    public bool Keeps => Gl.CanBlit;

    /// <summary>Clears the kept map and binds it with the light's view of <paramref name="box"/>, for the scenery.</summary>
    public void BeginKept(ShadowFrustum box)
    {
        Bind(_kept, box);
        Rlgl.ClearScreenBuffers();
        _patches.Invalidate();
    }

    /// <summary>Puts the kept map back into the frame's where last frame's movers were (all of it after the kept map
    /// changed) and binds the frame's with the light's view of <paramref name="box"/> (the kept map's box), for the
    /// movers; returns the light's view-projection (raylib's layout) for the lit shader.</summary>
    public Matrix4x4 BeginFrame(ShadowFrustum box)
    {
        _texel = box.TexelSize(Size);
        if (!Keeps)
        {
            _lightVp = Bind(_frame, box);
            Rlgl.ClearScreenBuffers();
            return _lightVp;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _kept.Framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _frame.Framebuffer);
        if (_patches.Whole) Gl.BlitFramebuffer(0, 0, Size, Size, 0, 0, Size, Size, GlDepthBufferBit, GlNearest);
        else
            foreach (var r in _patches.Rects)
                Gl.BlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, GlDepthBufferBit, GlNearest);
        _patches.Restored();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        _lightVp = Bind(_frame, box);
        return _lightVp;
    }

    private static Matrix4x4 Bind((uint Framebuffer, Texture2D Depth) target, ShadowFrustum box)
    {
        // raylib's own target switch keeps its idea of the framebuffer size right, and puts the window's back after.
        Raylib.BeginTextureMode(new RenderTexture2D { Id = target.Framebuffer, Texture = target.Depth, Depth = target.Depth });
        float h = box.Extent / 2;
        var view = Raymath.MatrixLookAt(RenderView.ToGl(box.Eye), RenderView.ToGl(box.Center), RenderView.ToGl(box.Up));
        var projection = Raymath.MatrixOrtho(-h, h, -h, h, 0, box.Far);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        return Raymath.MatrixMultiply(view, projection);
    }

    /// <summary>Draws one caster (matrix in raylib's layout, mirrored as the scene is).</summary>
    public void DrawCaster(RlMesh mesh, Matrix4x4 transform) => Raylib.DrawMesh(mesh, _material, transform);

    /// <summary>Draws one mover into the frame's map and notes the texels it may cover (<paramref name="centre"/> and
    /// <paramref name="radius"/>: its world bounds), to be put back next frame.</summary>
    public void DrawMover(RlMesh mesh, Matrix4x4 transform, Vector3 centre, float radius)
    {
        DrawCaster(mesh, transform);
        // Through the matrix the map was drawn with, so the texels match the target's whatever the mirror did.
        var p = Raymath.Vector3Transform(RenderView.ToGl(centre), _lightVp);
        _patches.Add(p.X * 0.5f + 0.5f, p.Y * 0.5f + 0.5f, radius / _texel);
    }

    /// <summary>Back to the window's framebuffer, viewport and matrices.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        UnloadTarget((_kept.Framebuffer, _kept.Depth.Id));
        UnloadTarget((_frame.Framebuffer, _frame.Depth.Id));
        Raylib.UnloadShader(_depthShader);
    }

    /// <summary>glTexParameteri and glBlitFramebuffer straight from the system's GL library: raylib sets no
    /// comparison mode and its own copy always targets the window.</summary>
    private static class Gl
    {
        private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Load("glTexParameteri");
        private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> Blit =
            (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Load("glBlitFramebuffer");

        public static bool Available => TexParameteri != null;

        public static bool CanBlit => Blit != null;

        public static void TexParameter(int target, int name, int value) => TexParameteri(target, name, value);

        public static void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter) =>
            Blit(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, filter);

        private static IntPtr Load(string function)
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f))
                    return f;
            return IntPtr.Zero;
        }
    }
}
