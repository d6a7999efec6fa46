using System.Numerics;
using Zerin.Platform.Rendering;

namespace Zerin.Platform.Tests.Rendering;

public class ShadowFrustumTests
{
    private static Camera ArenaCamera(HeadlessHost host, Vector3 at, bool orthographic)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = at;
        o.Transform.Rotation = Rotations.Euler(40, 60, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 20;
        cam.FieldOfView = 50;
        return cam;
    }

    public static TheoryData<bool, float, float> Views => new()
    {
        { true, 52, 20 },   // the arena's camera and sun
        { true, 85, 0 },    // a sun nearly overhead
        { false, 30, 200 }, // a perspective view under a low sun
    };

    // Every ground point the camera sees, and what stands on it up to the box's height, is inside the box; and
    // something on the sun's side, well outside the view, still casts into it.
    [Theory]
    [MemberData(nameof(Views))]
    public void TheBoxHoldsWhatTheCameraSeesAndTheCastersTowardsTheSun(bool orthographic, float sunPitch, float sunYaw)
    {
        using var host = new HeadlessHost();
        var cam = ArenaCamera(host, new Vector3(-30, 55, -50), orthographic);
        var sun = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(sunPitch, sunYaw, 0));
        var box = ShadowFrustum.Fit(cam, sun, 9f, 60f, 1024);
        var screen = new Vector2(1280, 720);
        for (float x = 0; x <= 1280; x += 160)
            for (float y = 0; y <= 720; y += 90)
            {
                var (origin, dir) = cam.ScreenPointToRay(new Vector2(x, y), screen);
                float t = -origin.Y / dir.Y;
                if (!orthographic && t > 60f) continue;
                var ground = origin + dir * t;
                Assert.True(box.Contains(ground), $"ground point {ground} seen at pixel ({x},{y}) is outside the shadow box");
                Assert.True(box.Contains(ground + new Vector3(0, 8.5f, 0)), $"a roof above {ground} is outside the shadow box");
                Assert.True(box.Contains(ground - sun * 30f), $"a caster 30 units sunwards of {ground} is outside the shadow box");
            }
    }

    // A camera gliding by less than a texel leaves the box where it was: shadow edges do not crawl.
    [Fact]
    public void TheBoxMovesInWholeTexelsAsTheCameraGlides()
    {
        using var host = new HeadlessHost();
        var cam = ArenaCamera(host, new Vector3(0, 55, -50), true);
        var sun = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(52, 20, 0));
        var first = ShadowFrustum.Fit(cam, sun, 9f, 60f, 1024);
        float texel = first.TexelSize(1024);
        for (int i = 1; i <= 40; i++)
        {
            cam.Transform.Position = new Vector3(i * 0.37f, 55, -50 + i * 0.21f);
            var box = ShadowFrustum.Fit(cam, sun, 9f, 60f, 1024);
            Assert.Equal(first.Extent, box.Extent);
            var shift = box.ToLight(first.Center);
            Assert.True(MathF.Abs(shift.X / texel - MathF.Round(shift.X / texel)) < 1e-2f, $"step {i}: moved {shift.X / texel} texels across");
            Assert.True(MathF.Abs(shift.Y / texel - MathF.Round(shift.Y / texel)) < 1e-2f, $"step {i}: moved {shift.Y / texel} texels up");
        }
    }
}
