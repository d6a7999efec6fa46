using System.Buffers.Binary;
using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>
/// Synchronises an object's position and rotation: the owner streams them at the service's send rate, and only
/// when they changed by more than <see cref="PositionThreshold"/> or <see cref="RotationThreshold"/> since the last
/// update (or <see cref="KeepAliveSeconds"/> passed); the other clients show the state of about
/// <see cref="InterpolationDelay"/> seconds ago, interpolated between received updates on the room clock, and never
/// move back to an older state. An update handed in locally through <see cref="OnSerializeState"/> in reading mode
/// is taken as if it had arrived just now.
/// Stream layout: one 15-byte array (position as three 24-bit millimetre counts, rotation as its three smallest
/// components at 15 bits with the index of the dropped one), or, for a position out of that range and for states
/// handed in locally, position (Vector3), movement (Vector3, ignored), rotation (Quaternion).
/// </summary>
public sealed class TransformSync : NetworkBehaviour, IStateObserver
{
    private const int MaxSnapshots = 32;
    internal const int PackedLength = 15;
    private const float PositionScale = 1000f;
    private const int PositionLimit = (1 << 23) - 1;
    private const float RotationRange = 0.70710678f; // the three smallest components of a unit quaternion lie within ±1/√2
    private const int RotationSteps = 32767;

    // Room for one past the cap: the newest is added before the oldest goes.
    private readonly List<Snapshot> _snapshots = new(MaxSnapshots + 1);
    private readonly byte[] _packed = new byte[PackedLength];
    private double _renderTime = double.NegativeInfinity;
    private float? _interpolationDelay;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;
    private double _lastSentAt = double.NegativeInfinity;

    /// <summary>How far behind the room clock other clients show the object, in seconds; two send periods unless set.</summary>
    public float InterpolationDelay
    {
        get => _interpolationDelay ?? 2f / Math.Max(1, Engine.GetSystem<NetworkSystem>()?.SendRate ?? NetworkSystem.DefaultSendRate);
        set => _interpolationDelay = value;
    }

    /// <summary>A jump between two updates longer than this (units) is shown at once instead of glided; 0 never.</summary>
    public float TeleportDistance { get; set; }

    /// <summary>Movement (units) since the last update below which the owner sends nothing; 0 (with a 0 turn): any change is sent.</summary>
    public float PositionThreshold { get; set; }

    /// <summary>Turn (degrees) since the last update below which the owner sends nothing.</summary>
    public float RotationThreshold { get; set; }

    /// <summary>Seconds after which an unchanged state is sent again, so a lost update does not stand for long.</summary>
    public float KeepAliveSeconds { get; set; } = 1f;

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
        if (stream.IsWriting) Write(stream);
        else Read(stream, info);
    }

    private void Write(StateStream stream)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        double now = Engine.TimeSource();
        bool changed = position != _lastPosition || rotation != _lastRotation;
        if (changed && (PositionThreshold > 0 || RotationThreshold > 0))
            changed = Vector3.DistanceSquared(position, _lastPosition) > PositionThreshold * PositionThreshold
                || AngleDegrees(rotation, _lastRotation) > RotationThreshold;
        if (!changed && now - _lastSentAt < KeepAliveSeconds) return;
        if (!TryPack(position, rotation, _packed))
        {
            stream.SendNext(position);
            stream.SendNext(position - _lastPosition);
            stream.SendNext(rotation);
        }
        else stream.SendNext(_packed); // copied into the message before the next send rewrites it
        _lastPosition = position;
        _lastRotation = rotation;
        _lastSentAt = now;
    }

    private void Read(StateStream stream, NetMessageInfo info)
    {
        Vector3 p;
        Quaternion r;
        if (stream.TryReceiveBytes(PackedLength, out var packed)) (p, r) = Unpack(packed);
        else
        {
            p = stream.ReceiveNext(Transform.Position);
            stream.ReceiveNext(Vector3.Zero);
            r = stream.ReceiveNext(Transform.Rotation);
        }
        Receive(p, r, info.SentServerTime);
    }

    /// <summary>
    /// A state made on this client (a return to a spawn point), taken as if it had arrived now: what reading a
    /// stream of it with no server time does, without a stream.
    /// </summary>
    public void ReceiveLocal(Vector3 position, Quaternion rotation) => Receive(position, rotation, 0);

    private void Receive(Vector3 p, Quaternion r, double sentServerTime)
    {
        double time = sentServerTime > 0 ? sentServerTime : Now;
        if (_snapshots.Count > 0 && time <= _snapshots[^1].Time)
        {
            // A late network update is older than what we have: drop it. A local one means "now".
            if (sentServerTime > 0) return;
            time = _snapshots[^1].Time + 1e-6;
        }
        _snapshots.Add(new Snapshot(time, p, r));
        while (_snapshots.Count > MaxSnapshots) _snapshots.RemoveAt(0);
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

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>Packs a state into 15 bytes; false when the position lies beyond ±8,388 units.</summary>
    internal static bool TryPack(Vector3 position, Quaternion rotation, Span<byte> into)
    {
        var cm = position * PositionScale;
        if (!InPackedRange(cm.X) || !InPackedRange(cm.Y) || !InPackedRange(cm.Z)) return false;
        WriteInt24(into, (int)MathF.Round(cm.X));
        WriteInt24(into[3..], (int)MathF.Round(cm.Y));
        WriteInt24(into[6..], (int)MathF.Round(cm.Z));

        var q = Quaternion.Normalize(rotation);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f; // q and -q are the same turn: keep the dropped one positive
        ulong bits = (ulong)largest;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = Math.Clamp(c[i] * sign / RotationRange, -1f, 1f) * 0.5f + 0.5f;
            bits = (bits << 15) | (ulong)MathF.Round(unit * RotationSteps);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(into[9..], (uint)bits);
        BinaryPrimitives.WriteUInt16LittleEndian(into[13..], (ushort)(bits >> 32));
        return true;
    }

    internal static (Vector3 Position, Quaternion Rotation) Unpack(ReadOnlySpan<byte> packed)
    {
        var position = new Vector3(ReadInt24(packed), ReadInt24(packed[3..]), ReadInt24(packed[6..])) / PositionScale;
        ulong bits = BinaryPrimitives.ReadUInt32LittleEndian(packed[9..]) | ((ulong)BinaryPrimitives.ReadUInt16LittleEndian(packed[13..]) << 32);
        int largest = (int)(bits >> 45);
        Span<float> c = stackalloc float[4];
        float sum = 0;
        for (int i = 3, shift = 0; i >= 0; i--)
        {
            if (i == largest) continue;
            float unit = ((bits >> shift) & 0x7FFF) / (float)RotationSteps;
            c[i] = (unit * 2f - 1f) * RotationRange;
            sum += c[i] * c[i];
            shift += 15;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return (position, Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3])));
    }

    private static bool InPackedRange(float v) => v >= -PositionLimit && v <= PositionLimit;

    private static void WriteInt24(Span<byte> into, int v)
    {
        into[0] = (byte)v;
        into[1] = (byte)(v >> 8);
        into[2] = (byte)(v >> 16);
    }

    private static int ReadInt24(ReadOnlySpan<byte> from) => (from[0] | (from[1] << 8) | ((sbyte)from[2] << 16));

    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation);
}
