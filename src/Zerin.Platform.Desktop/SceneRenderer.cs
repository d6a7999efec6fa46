using System.Numerics;
using Raylib_cs;
using Zerin.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using Mesh = Zerin.Platform.Rendering.Mesh;

namespace Zerin.Platform.Desktop;

/// <summary>
/// Draws the mesh renderers of an engine with the lit shader. Meshes are uploaded once per version and kept until
/// the renderer is disposed. The world is handed to OpenGL with Z mirrored (our world is left-handed).
/// Before the scene, the casters are drawn into the sun's shadow map (see <see cref="ShadowMap"/>), which the lit
/// shader then reads with filtered depth comparison. The scenery's shadow is kept between frames
/// (<see cref="ShadowCasterCache"/>); only the movers are drawn each frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>How high above the ground the seen volume reaches for shadows (roof ridges, trees).</summary>
    private const float ShadowHeight = 9f;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly Matrix4x4 MirrorGl = Matrix4x4.Transpose(Mirror);
    private readonly Dictionary<Mesh, (RlMesh Gpu, int Version, Vector3 Min, Vector3 Max)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locViewPos, _locFogColor, _locFogDensity;
    private readonly int _locLightVp, _locShadowOn, _locShadowStrength, _locShadowTexel, _locNormalOffset;
    private readonly ShadowMap? _shadowMap;
    private readonly ShadowCasterCache _casters = new();
    private readonly List<MeshRenderer> _shadowCasters = new();
    private readonly DrawList _drawList = new();
    private readonly StaticBatcher _sceneryShadow = new(byMaterial: false);
    private bool _prepared, _receiving;
    private MaterialKey? _applied;
    private readonly int _fittedSize;
    private bool _frameHasShadows;

    /// <summary>Whether shadows are drawn at all (the light's own switch still applies).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Whether the driver gave us a shadow map (a depth texture with comparison).</summary>
    public bool ShadowsAvailable => _shadowMap != null;

    /// <summary>Meshes drawn by the last <see cref="Draw"/>.</summary>
    public int MainDrawCalls { get; private set; }

    /// <summary>Meshes drawn into the shadow map by the last <see cref="DrawShadowMap"/>.</summary>
    public int ShadowDrawCalls { get; private set; }

    public SceneRenderer(int shadowMapSize = ShadowMap.DefaultSize)
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locLightVp = Raylib.GetShaderLocation(_shader, "lightVP");
        _locShadowOn = Raylib.GetShaderLocation(_shader, "shadowOn");
        _locShadowStrength = Raylib.GetShaderLocation(_shader, "shadowStrength");
        _locShadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        _locNormalOffset = Raylib.GetShaderLocation(_shader, "shadowNormalOffset");
        // DrawMesh binds a material's map textures to their own slots and names each slot to its shader location;
        // the shadow map rides on a map the lit shader has no other use for.
        _shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(_shader, "shadowMap");
        // The map covers the kept box: the fitted box's texels plus a margin, so a texel is as large as in a map of the
        // fitted box alone.
        _fittedSize = shadowMapSize;
        _shadowMap = ShadowMap.TryCreate(ShadowCasterCache.MapSize(shadowMapSize));
        Raylib.SetShaderValue(_shader, _locShadowOn, 0f, ShaderUniformDataType.Float);
    }

    /// <summary>The Raylib camera for our camera, in mirrored (OpenGL) space.</summary>
    public static Camera3D ToRaylib(Camera cam)
    {
        var t = cam.Transform;
        var pos = RenderView.ToGl(t.Position);
        var target = RenderView.ToGl(t.Position + t.Forward);
        var up = RenderView.ToGl(t.Up);
        return cam.Orthographic
            ? new Camera3D(pos, target, up, cam.OrthographicSize * 2f, CameraProjection.Orthographic)
            : new Camera3D(pos, target, up, cam.FieldOfView, CameraProjection.Perspective);
    }

    public void Draw(Engine engine, Camera cam)
    {
        var light = engine.FindObjectOfType<DirectionalLight>();
        var dir = light != null ? RenderView.ToGl(light.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lc = light != null ? light.Color * light.Intensity : new Zerin.Platform.Color(1, 1, 1);
        var amb = light?.Ambient ?? new Zerin.Platform.Color(0.35f, 0.35f, 0.4f);
        Raylib.SetShaderValue(_shader, _locLightDir, Vector3.Normalize(dir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, RenderView.ToGl(cam.Transform.Position), ShaderUniformDataType.Vec3);
        var fog = cam.ClearColor;
        Raylib.SetShaderValue(_shader, _locFogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        // Orthographic views see everything from far away: haze only with perspective.
        Raylib.SetShaderValue(_shader, _locFogDensity, cam.Orthographic ? 0f : 0.004f, ShaderUniformDataType.Float);

        MainDrawCalls = 0;
        Prepare(engine);
        _prepared = false;
        _receiving = _frameHasShadows;
        _applied = null;
        var view = new ViewFrustum(cam);
        // Movers before the scenery they stand on: software GL tests depth before it shades, so the ground under a
        // tank is never shaded. The scenery keeps the scene's order (see StaticBatcher).
        DrawItems(_drawList.Opaque, view);
        DrawBatches(view);
        // See-through meshes last, over what they cover, in the scene's order.
        DrawItems(_drawList.Transparent, view);
    }

    // Merged scenery: its positions are already in the world.
    private void DrawBatches(in ViewFrustum view)
    {
        foreach (var b in _drawList.Batcher.Batches)
        {
            if (!view.Touches(b.Centre, b.Radius)) continue;
            Apply(b.Material);
            Raylib.DrawMesh(Upload(b.Mesh), _material, MirrorGl);
            MainDrawCalls++;
        }
    }

    private void DrawItems(List<DrawItem> items, in ViewFrustum view)
    {
        foreach (var item in items)
        {
            if (!view.Touches(item.Centre, item.Radius)) continue;
            Apply(item.Material);
            Raylib.DrawMesh(Upload(item.Mesh), _material, Matrix4x4.Transpose(item.World * Mirror));
            MainDrawCalls++;
        }
    }

    // Uploads only the uniforms that differ from the last draw's; the draws come sorted by look.
    private void Apply(in MaterialKey look)
    {
        if (_applied is { } last && last == look) return;
        bool receive = _receiving && look.ReceiveShadows && !look.Unlit;
        if (_applied is not { } was || was.Emission != look.Emission)
            Raylib.SetShaderValue(_shader, _locEmission, new Vector3(look.Emission.R, look.Emission.G, look.Emission.B), ShaderUniformDataType.Vec3);
        if (_applied is not { } u || u.Unlit != look.Unlit)
            Raylib.SetShaderValue(_shader, _locUnlit, look.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        if (_applied is not { } p || (_receiving && p.ReceiveShadows && !p.Unlit) != receive)
            Raylib.SetShaderValue(_shader, _locShadowOn, receive ? 1f : 0f, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(look.Color);
        _applied = look;
    }

    // Sorts the frame's renderers once, for the shadow map and the scene alike.
    private void Prepare(Engine engine)
    {
        if (_prepared) return;
        _renderers.Clear();
        engine.CollectLive(_renderers);
        _drawList.Update(_renderers);
        Unload(_drawList.Batcher.Retired);
        _prepared = true;
    }

    private void Unload(List<Mesh> retired)
    {
        foreach (var mesh in retired)
            if (_meshes.Remove(mesh, out var gpu) && gpu.Gpu.VertexCount > 0) Raylib.UnloadMesh(gpu.Gpu);
        retired.Clear();
    }

    /// <summary>
    /// Draws the sun's shadow map for this frame, outside any 3-D pass (it binds its own target). Call before the
    /// scene's 3-D pass; <see cref="Draw"/> then reads it. Does nothing when shadows are off or unavailable.
    /// </summary>
    public void DrawShadowMap(Engine engine, Camera cam)
    {
        _frameHasShadows = false;
        ShadowDrawCalls = 0;
        _material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        var light = engine.FindObjectOfType<DirectionalLight>();
        Prepare(engine);
        if (_shadowMap == null || !ShadowsEnabled || light == null || !light.Shadows) return;

        var fitted = ShadowFrustum.Fit(cam, light.Transform.Forward, ShadowHeight, light.ShadowDistance, _fittedSize);
        _shadowCasters.Clear();
        foreach (var r in _renderers)
        {
            var m = r.SharedMaterial;
            if (r.Visible && r.CastShadows && r.Mesh != null && m != null && !m.Unlit && m.Color.A >= 0.99f) _shadowCasters.Add(r);
        }
        bool redraw = _casters.Update(_shadowCasters, fitted, _fittedSize) || !_shadowMap.Keeps;
        _sceneryShadow.Update(_casters.Scenery);
        Unload(_sceneryShadow.Retired);
        var box = _casters.Box;
        if (redraw && _shadowMap.Keeps)
        {
            _shadowMap.BeginKept(box);
            DrawScenery(box);
            _shadowMap.End();
        }
        var lightVp = _shadowMap.BeginFrame(box);
        if (!_shadowMap.Keeps) DrawScenery(box);
        // Movers are culled against the fitted box: what falls only on the margin is never seen.
        DrawCasters(_casters.Movers, fitted);
        _shadowMap.End();

        _frameHasShadows = true;
        _material.Maps[(int)MaterialMapIndex.Brdf].Texture = _shadowMap.Texture;
        Raylib.SetShaderValueMatrix(_shader, _locLightVp, lightVp);
        Raylib.SetShaderValue(_shader, _locShadowStrength, Math.Clamp(light.ShadowStrength, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / _shadowMap.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locNormalOffset, box.TexelSize(_shadowMap.Size) * 1.5f, ShaderUniformDataType.Float);
    }

    private void DrawScenery(ShadowFrustum box)
    {
        foreach (var b in _sceneryShadow.Batches)
        {
            if (!box.Touches(b.Centre, b.Radius)) continue;
            _shadowMap!.DrawCaster(Upload(b.Mesh), MirrorGl);
            ShadowDrawCalls++;
        }
    }

    private void DrawCasters(List<MeshRenderer> casters, ShadowFrustum box)
    {
        foreach (var r in casters)
        {
            if (!_drawList.TryGetPlacement(r, out var world, out var centre, out float radius) || !box.Touches(centre, radius)) continue;
            _shadowMap!.DrawMover(Upload(r.Mesh!), Matrix4x4.Transpose(world * Mirror), centre, radius);
            ShadowDrawCalls++;
        }
    }

    public static RlColor ToRl(Zerin.Platform.Color c) =>
        new(Zerin.Platform.Color.ToByte(c.R), Zerin.Platform.Color.ToByte(c.G), Zerin.Platform.Color.ToByte(c.B), Zerin.Platform.Color.ToByte(c.A));

    private RlMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version) return cached.Gpu;
        if (cached.Gpu.VertexCount > 0) Raylib.UnloadMesh(cached.Gpu);
        int n = mesh.Positions.Count;
        var gpu = new RlMesh(n, n / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        var v = gpu.VerticesAs<float>();
        var nor = gpu.NormalsAs<float>();
        var col = gpu.ColorsAs<byte>();
        for (int t = 0; t < n; t += 3)
        {
            // The mirror turns our clockwise front faces into OpenGL's counter-clockwise ones once b and c swap.
            for (int k = 0; k < 3; k++)
            {
                int src = t + (k == 0 ? 0 : 3 - k);
                int dst = t + k;
                var p = mesh.Positions[src]; var q = mesh.Normals[src]; var c = mesh.Colors[src];
                v[dst * 3] = p.X; v[dst * 3 + 1] = p.Y; v[dst * 3 + 2] = p.Z;
                nor[dst * 3] = q.X; nor[dst * 3 + 1] = q.Y; nor[dst * 3 + 2] = q.Z;
                col[dst * 4] = Zerin.Platform.Color.ToByte(c.R); col[dst * 4 + 1] = Zerin.Platform.Color.ToByte(c.G);
                col[dst * 4 + 2] = Zerin.Platform.Color.ToByte(c.B); col[dst * 4 + 3] = Zerin.Platform.Color.ToByte(c.A);
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        var (min, max) = mesh.Bounds;
        _meshes[mesh] = (gpu, mesh.Version, min, max);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _, _, _) in _meshes.Values) Raylib.UnloadMesh(gpu);
        _meshes.Clear();
        _shadowMap?.Dispose();
        Raylib.UnloadShader(_shader);
    }
}
