using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin.Content.Online;

/// <summary>
/// Points an online arena's camera rig at this client's own tank: the networked tank whose identity is ours and that
/// is not a bot. The rig follows an anchor that tracks the tank while it is alive and stays where it died, so a dead
/// tank's camera waits over the wreck instead of gliding to the middle of the arena.
/// </summary>
public sealed class LocalTankCamera : Component
{
    private CameraControl _rig = null!;
    private SceneObject _anchor = null!;

    /// <summary>The tank followed, once found.</summary>
    public SceneObject? Target { get; private set; }

    protected override void Awake()
    {
        _rig = GetComponent<CameraControl>()!;
        _anchor = new SceneObject("CameraAnchor");
        _anchor.Transform.Position = Transform.Position;
        _rig.m_Targets = [_anchor];
    }

    protected override void Update()
    {
        if (Target == null || Target.IsDestroyed)
        {
            Target = FindLocalTank();
            if (Target == null) return;
            _anchor.Transform.Position = Target.Transform.Position;
            // Snap there at once; the size keeps easing toward the working size as usual.
            _rig.FindAveragePosition();
            Transform.Position = _rig.m_DesiredPosition;
            return;
        }
        if (Target.ActiveInHierarchy) _anchor.Transform.Position = Target.Transform.Position;
        // The tank's own start-up hands the rig to the tank itself; the anchor is what keeps the rig over a wreck.
        if (_rig.m_Targets is [var only] && only == Target) _rig.m_Targets = [_anchor];
    }

    private SceneObject? FindLocalTank()
    {
        // Scanned only until the tank has spawned.
        foreach (var identity in Engine.FindObjectsOfType<NetworkIdentity>())
            if (identity.IsMine && identity.GetComponent<INetworkedTank>() != null && identity.GetComponent<IBotTank>() == null)
                return identity.SceneObject;
        return null;
    }
}
