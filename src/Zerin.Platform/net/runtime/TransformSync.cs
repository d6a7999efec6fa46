using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>
/// Synchronises an object's position and rotation: the owner streams them (with the movement since
/// its last update) at the service's send rate; the other clients show the state of about
/// <see cref="InterpolationDelay"/> seconds ago, interpolated between received updates on the room
/// clock, and never move back to an older state. An update handed in locally through
/// <see cref="OnSerializeState"/> in reading mode is taken as if it had arrived just now.
/// Stream layout: position (Vector3), movement (Vector3), rotation (Quaternion).
/// </summary>
public sealed class TransformSync : NetworkBehaviour, IStateObserver
{
    private const int MaxSnapshots = 32;
    private readonly List<Snapshot> _snapshots = new();
    private double _renderTime = double.NegativeInfinity;
    private Vector3 _lastSent;
    private bool _sentOnce;

    /// <summary>How far behind the room clock other clients show the object, in seconds.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>A jump between two updates longer than this (units) is shown at once instead of glided; 0 never.</summary>
    public float TeleportDistance { get; set; }

    /// <summary>Whether received positions are applied.</summary>
    public bool SyncPosition { get; set; } = true;

    /// <summary>Whether received rotations are applied.</summary>
    public bool SyncRotation { get; set; } = true;

    /// <summary>Received states waiting to be shown (for tests and tools).</summary>
    public int BufferedStates => _snapshots.Count;

    private double Now => Engine.GetSystem<NetworkSystem>()?.Time ?? Engine.TimeSource();

    /// <inheritdoc/>
    public void OnSerializeState(StateStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            var position = Transform.Position;
            stream.SendNext(position);
            stream.SendNext(_sentOnce ? position - _lastSent : Vector3.Zero);
            stream.SendNext(Transform.Rotation);
            _lastSent = position;
            _sentOnce = true;
            return;
        }
        var p = stream.ReceiveNext(Transform.Position);
        stream.ReceiveNext(Vector3.Zero);
        var r = stream.ReceiveNext(Transform.Rotation);
        double time = info.SentServerTime > 0 ? info.SentServerTime : Now;
        if (_snapshots.Count > 0 && time <= _snapshots[^1].Time)
        {
            // A late network update is older than what we have: drop it. A local one means "now".
            if (info.SentServerTime > 0) return;
            time = _snapshots[^1].Time + 1e-6;
        }
        _snapshots.Add(new Snapshot(time, p, r));
        if (_snapshots.Count > MaxSnapshots) _snapshots.RemoveAt(0);
    }

    protected internal override void LateUpdate()
    {
        if (_snapshots.Count == 0 || IsMine) return;
        _renderTime = Math.Max(_renderTime, Now - InterpolationDelay);
        while (_snapshots.Count >= 2 && _snapshots[1].Time <= _renderTime) _snapshots.RemoveAt(0);
        var a = _snapshots[0];
        Vector3 position = a.Position;
        Quaternion rotation = a.Rotation;
        if (_snapshots.Count >= 2 && _renderTime > a.Time)
        {
            var b = _snapshots[1];
            float f = (float)Math.Clamp((_renderTime - a.Time) / (b.Time - a.Time), 0, 1);
            if (TeleportDistance > 0 && Vector3.Distance(a.Position, b.Position) > TeleportDistance)
            {
                position = b.Position;
                rotation = b.Rotation;
            }
            else
            {
                position = Vector3.Lerp(a.Position, b.Position, f);
                rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
            }
        }
        if (SyncPosition) Transform.Position = position;
        if (SyncRotation) Transform.Rotation = Quaternion.Normalize(rotation);
    }

    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation);
}
