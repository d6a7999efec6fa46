using System.Numerics;
using Zerin.Platform.Rendering;

namespace Zerin.Platform.Tests.Rendering;

public class ViewFrustumTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    private static Camera Cam(bool orthographic)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(4, 30, -26);
        o.Transform.Rotation = Rotations.Euler(45, 20, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 12;
        cam.FieldOfView = 50;
        cam.Aspect = Screen.X / Screen.Y;
        return cam;
    }

    // A point is kept exactly when it lands on screen in front of the camera: culling must never drop what shows,
    // and should drop what does not (checked against the camera's own projection over a grid round the arena).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APointIsKeptExactlyWhenItLandsOnScreen(bool orthographic)
    {
        using var host = new HeadlessHost();
        var cam = Cam(orthographic);
        var view = new ViewFrustum(cam);
        int kept = 0, dropped = 0;
        for (float x = -80; x <= 80; x += 2.5f)
        for (float z = -80; z <= 80; z += 2.5f)
        for (float y = 0; y <= 8; y += 4)
        {
            var p = new Vector3(x, y, z);
            var px = cam.WorldToScreenPoint(p, Screen);
            var v = cam.WorldToView(p);
            // Points within a hair of an edge are left out: rounding may put them either side.
            if (px is { } s && (MathF.Abs(s.X) < 1 || MathF.Abs(s.X - Screen.X) < 1 || MathF.Abs(s.Y) < 1 || MathF.Abs(s.Y - Screen.Y) < 1)) continue;
            bool onScreen = px is { } q && q.X > 0 && q.X < Screen.X && q.Y > 0 && q.Y < Screen.Y && v.Z > ViewFrustum.Near;
            Assert.True(onScreen == view.Touches(p, 0), $"{p} on screen: {onScreen}, kept: {!onScreen}");
            if (onScreen) kept++; else dropped++;
        }
        Assert.True(kept > 50 && dropped > 50, $"the grid tested too little: {kept} kept, {dropped} dropped");
    }

    // A sphere whose middle is off screen still counts while any of it may reach in; behind the camera it never does.
    [Theory]
    [InlineData(false, 0.5f, 1f, true)]
    [InlineData(false, 1.5f, 3f, true)]
    [InlineData(false, 4f, 1f, false)]
    [InlineData(true, 0.5f, 1f, true)]
    [InlineData(true, 4f, 1f, false)]
    public void ASphereReachingInIsKept(bool orthographic, float outBy, float radius, bool expected)
    {
        using var host = new HeadlessHost();
        var cam = Cam(orthographic);
        var t = cam.Transform;
        // A point on the right edge of the view at 30 units ahead, then pushed out sideways.
        float ahead = 30;
        float halfWidth = orthographic ? cam.OrthographicSize * cam.Aspect : ahead * MathF.Tan(cam.FieldOfView * 0.5f * Rotations.Deg2Rad) * cam.Aspect;
        var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var edge = t.Position + t.Forward * ahead + right * halfWidth;
        Assert.Equal(expected, new ViewFrustum(cam).Touches(edge + right * outBy, radius));
        Assert.False(new ViewFrustum(cam).Touches(t.Position - t.Forward * (radius + 1), radius), "a sphere behind the camera was kept");
    }
}
