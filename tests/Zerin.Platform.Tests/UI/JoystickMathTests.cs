/*
 * Feeds JoystickMath.Evaluate a drag offset, a radius of 100, a dead zone and snap flags, and
 * compares both axes with the expected values. No widget or screen is involved, so Y keeps its
 * sign here.
 */
using System.Numerics;
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

public class JoystickMathTests
{
    /// <summary>
    /// One over the square root of two: each axis of a unit diagonal.
    /// </summary>
    private const float D = 0.70710678f;

    public static TheoryData<float, float, float, float> EightDirections => new()
    {
        { 0, 1, 0, 1 }, { 1, 1, D, D }, { 1, 0, 1, 0 }, { 1, -1, D, -D },
        { 0, -1, 0, -1 }, { -1, -1, -D, -D }, { -1, 0, -1, 0 }, { -1, 1, -D, D },
    };

    [Theory]
    [MemberData(nameof(EightDirections))]
    public void DragsBeyondTheRimGiveUnitValues(float dx, float dy, float h, float v)
    {
        Vector2 value = JoystickMath.Evaluate(new Vector2(dx, dy) * 300, 100, 0, false, false, JoystickAxes.Both);
        Assert.Equal(h, value.X, 4);
        Assert.Equal(v, value.Y, 4);
    }

    [Theory]
    [InlineData(10, 0, 0.2f, 0, 0)]     // inside the dead zone
    [InlineData(20, 0, 0.2f, 0, 0)]     // on its edge
    [InlineData(30, 40, 0.2f, 0.3f, 0.4f)]
    [InlineData(50, 0, 0, 0.5f, 0)]
    public void AppliesTheDeadZone(float dx, float dy, float deadZone, float h, float v)
    {
        // An offset of (30, 40) is 50 long, half the radius and past the 0.2 zone; it gives 0.3
        // and 0.4, with no rescaling from the zone's edge.
        Vector2 value = JoystickMath.Evaluate(new Vector2(dx, dy), 100, deadZone, false, false, JoystickAxes.Both);
        Assert.Equal(h, value.X, 4);
        Assert.Equal(v, value.Y, 4);
    }

    [Theory]
    [InlineData(30, 40, true, true, 1, 1)]        // 37 degrees from vertical: a diagonal
    [InlineData(10, 90, true, true, 0, 1)]        // 6 degrees: straight up
    [InlineData(90, -10, true, true, 1, 0)]       // nearly right
    [InlineData(-30, -40, true, false, -1, -0.4f)]
    [InlineData(10, 90, false, true, 0.1f, 1)]     // only the snapped axis changes
    public void SnapsEachAxisOnRequest(float dx, float dy, bool snapH, bool snapV, float h, float v)
    {
        // The axis without snapping keeps offset over radius: -40 / 100 = -0.4 beside a horizontal
        // -1.
        Vector2 value = JoystickMath.Evaluate(new Vector2(dx, dy), 100, 0, snapH, snapV, JoystickAxes.Both);
        Assert.Equal(h, value.X, 3);
        Assert.Equal(v, value.Y, 3);
    }
}
