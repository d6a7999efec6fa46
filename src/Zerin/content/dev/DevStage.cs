using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Dev;

/// <summary>The developer scenes' common stage: a sun from the upper left and an orthographic camera looking down
/// at the arena's angle.</summary>
internal static class DevStage
{
    public static void SunAndCamera(float distance, float orthographicSize, Color clear, float lift = 0f)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50, 35, 0);
        sun.AddComponent<DirectionalLight>();

        var camObj = new SceneObject("Camera");
        camObj.Transform.Rotation = Rotations.Euler(40, 60, 0);
        camObj.Transform.Position = -camObj.Transform.Forward * distance + new Vector3(0, lift, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = orthographicSize;
        cam.ClearColor = clear;
    }
}
