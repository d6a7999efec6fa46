using Zerin.Platform;

namespace Zerin;

/// <summary>
/// Turns its object slowly about the world's up axis, for the start screen's backdrop. A swing adds a gentle
/// back-and-forth on top (a turret scanning the field).
/// </summary>
public sealed class Turntable : Component
{
    /// <summary>Steady turn, degrees per second of game time (positive is clockwise seen from above).</summary>
    public float DegreesPerSecond = 8f;

    /// <summary>Half-width of the back-and-forth, degrees; 0 for none.</summary>
    public float SwingDegrees;

    /// <summary>Length of one back-and-forth, seconds.</summary>
    public float SwingPeriod = 9f;

    private float _baseYaw;

    protected override void Start() => _baseYaw = Rotations.Yaw(Transform.LocalRotation);

    protected override void Update()
    {
        float t = Time.Time;
        float swing = SwingDegrees == 0 || SwingPeriod <= 0 ? 0 : SwingDegrees * MathF.Sin(t * MathF.Tau / SwingPeriod);
        Transform.LocalRotation = Rotations.FromYaw(_baseYaw + DegreesPerSecond * t + swing);
    }
}
