using Zerin.Platform;

namespace Zerin.Content.Shared;

/// <summary>Turns a pick-up's symbol slowly about the vertical, so it catches the eye.</summary>
internal sealed class PickupSpin : Component
{
    public float DegreesPerSecond = 60f;

    protected override void Update() => Transform.LocalRotation = Transform.LocalRotation * Rotations.FromYaw(DegreesPerSecond * Time.DeltaTime);
}
