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
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private readonly Dictionary<Mesh, (RlMesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locViewPos, _locFogColor, _locFogDensity;

    public SceneRenderer()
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

        _renderers.Clear();
        engine.CollectLive(_renderers);
        foreach (var r in _renderers)
        {
            var m = r.SharedMaterial;
            if (!r.Visible || r.Mesh == null || m == null) continue;
            var gpu = Upload(r.Mesh);
            Raylib.SetShaderValue(_shader, _locEmission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
            Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(r.Transform.LocalToWorld * Mirror));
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
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _meshes.Values) Raylib.UnloadMesh(gpu);
        _meshes.Clear();
        Raylib.UnloadShader(_shader);
    }
}
