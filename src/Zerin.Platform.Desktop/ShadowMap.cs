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
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int DefaultSize = 1024;

    private const int GlTexture2D = 0x0DE1, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;
    private const int GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLequal = 0x0203;
    private const int CullFront = 0, CullBack = 1;

    private readonly uint _framebuffer;
    private readonly Shader _depthShader;
    private RlMaterial _material;

    private ShadowMap(int size, uint framebuffer, uint depth, Shader depthShader)
    {
        Size = size;
        _framebuffer = framebuffer;
        Texture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _depthShader = depthShader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = depthShader;
    }

    public int Size { get; }

    /// <summary>The depth texture, for the lit material's map slot.</summary>
    public Texture2D Texture { get; }

    /// <summary>Makes the map, or none when the driver lacks depth textures with comparison (scenes then draw unshadowed).</summary>
    public static ShadowMap? TryCreate(int size)
    {
        if (!GlTextureParameter.Available) return null;
        var shader = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        if (!Raylib.IsShaderValid(shader)) return null;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        if (fbo == 0 || depth == 0)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            Raylib.UnloadShader(shader);
            return null;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(depth);
        GlTextureParameter.Set(GlTexture2D, GlTextureMinFilter, GlLinear);
        GlTextureParameter.Set(GlTexture2D, GlTextureMagFilter, GlLinear);
        GlTextureParameter.Set(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        GlTextureParameter.Set(GlTexture2D, GlTextureCompareFunc, GlLequal);
        Rlgl.DisableTexture();
        return new ShadowMap(size, fbo, depth, shader);
    }

    /// <summary>Binds the map as the target with the light's view of <paramref name="box"/>; returns the light's
    /// view-projection (raylib's layout) for the lit shader.</summary>
    public Matrix4x4 Begin(ShadowFrustum box)
    {
        // raylib's own target switch keeps its idea of the framebuffer size right, and puts the window's back after.
        Raylib.BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = Texture, Depth = Texture });
        Rlgl.ClearScreenBuffers();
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

    /// <summary>Back to the window's framebuffer, viewport and matrices.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(Texture.Id);
        Raylib.UnloadShader(_depthShader);
    }

    /// <summary>glTexParameteri straight from the system's GL library: raylib sets no comparison mode.</summary>
    private static class GlTextureParameter
    {
        private static readonly delegate* unmanaged<int, int, int, void> Function = Load();

        public static bool Available => Function != null;

        public static void Set(int target, int name, int value) => Function(target, name, value);

        private static delegate* unmanaged<int, int, int, void> Load()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                    return (delegate* unmanaged<int, int, int, void>)f;
            return null;
        }
    }
}
