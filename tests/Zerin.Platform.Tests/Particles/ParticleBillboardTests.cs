/*
 * Checks that ParticleBillboard.Corners builds a square of the given size around its centre,
 * facing the camera and upright in its view, for several camera rotations including straight down.
 */
using System.Numerics;
using Zerin.Platform.Rendering;

namespace Zerin.Platform.Tests.Particles;

public class ParticleBillboardTests
{
    public static TheoryData<float, float, float> CameraAngles => new()
    {
        { 0f, 0f, 0f },
        { 40f, 60f, 0f },    // the arena camera
        { 90f, 0f, 0f },     // straight down
        { -20f, 200f, 15f },
    };

    [Theory]
    [MemberData(nameof(CameraAngles))]
    public void SquareFacesTheCameraWithItsSize(float pitch, float yaw, float roll)
    {
        var rot = Rotations.Euler(pitch, yaw, roll);
        var center = new Vector3(3, 1, -2);
        ParticleBillboard.Corners(center, 2f, rot, out var bl, out var br, out var tr, out var tl);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // An offset with no part along the camera's forward axis lies in the plane that faces it.
        foreach (var c in new[] { bl, br, tr, tl }) Assert.Equal(0f, Vector3.Dot(c - center, forward), 1e-4f);
        Assert.Equal(2f, Vector3.Distance(bl, br), 1e-4f);
        Assert.Equal(2f, Vector3.Distance(br, tr), 1e-4f);
        Assert.Equal(center, (bl + tr) * 0.5f);
        // Right and up as the camera sees them.
        Assert.True(Vector3.Dot(br - bl, Vector3.Transform(Vector3.UnitX, rot)) > 0);
        // Catches a mirrored or flipped square, which would pass the checks on size and plane.
        Assert.True(Vector3.Dot(tl - bl, Vector3.Transform(Vector3.UnitY, rot)) > 0);
    }
}
