/*
 * Checks the packed form of TransformSync's state and the rule for when an owner sends it. TryPack
 * and Unpack are tested as a round trip, while OnSerializeState is called directly on a component
 * in a headless host. The count of the stream tells what went out: 0 for nothing, 1 for the packed
 * form, 3 for the full one. Time comes from _now, which the tests move by hand without stepping
 * the host.
 */
using System.Numerics;
using Xunit;
using Zerin.Platform.Net;

namespace Zerin.Platform.Tests.Net;

public sealed class TransformSyncTests : IDisposable
{
    private double _now = 100;
    private readonly HeadlessHost _host;
    private readonly TransformSync _sync;

    public TransformSyncTests()
    {
        _host = new HeadlessHost(new BuildList(new SceneDefinition("Empty", "Scenes/Empty", _ => { })), new HostOptions { LogToStandardError = false, TimeSource = () => _now });
        _sync = new SceneObject("Tank", _host.Engine).AddComponent<TransformSync>();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<Vector3, float, float, float> States => new()
    {
        { Vector3.Zero, 0, 0, 0 },
        { new Vector3(-33.337f, 0.61f, 71.999f), 0, 137, 0 },
        { new Vector3(8000.5f, -8000.25f, 0.004f), -40, 359, 12 },
        { new Vector3(5, 1, -5), 89, -179, -60 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void APackedStateComesBackWithinAMillimetreAndAFewHundredthsOfADegree(Vector3 position, float pitch, float yaw, float roll)
    {
        var rotation = Rotations.Euler(pitch, yaw, roll);
        var packed = new byte[TransformSync.PackedLength];
        Assert.True(TransformSync.TryPack(position, rotation, packed));
        var (p, r) = TransformSync.Unpack(packed);
        Assert.True(Vector3.Distance(p, position) <= 0.0011f, $"position {position} came back as {p}");
        // The angle between two rotations is 2·acos|a·b|. Abs is needed because q and −q are the
        // same rotation, and Min keeps a dot product rounded above 1 from giving NaN.
        float angle = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(r, rotation)))) * 180 / MathF.PI;
        Assert.True(angle < 0.05f, $"rotation off by {angle}°");
    }

    [Fact]
    public void APositionOutOfThePackedRangeTravelsInFull()
    {
        // 9000 is beyond the packed range, while 8000.5 in States still fits.
        _sync.Transform.Position = new Vector3(9000, 0, -2);
        var stream = new StateStream();
        _sync.OnSerializeState(stream, default);
        Assert.Equal(3, stream.Count);
        Assert.Equal(new Vector3(9000, 0, -2), stream.Values[0]);
    }

    [Fact]
    public void TheOwnerSendsOnlyWhenTheStateChangedOrAfterTheKeepAlive()
    {
        // Each call gets a fresh stream, but the component remembers what it last sent, so the
        // order of the steps below matters.
        int Sent()
        {
            var stream = new StateStream();
            _sync.OnSerializeState(stream, default);
            return stream.Count;
        }
        _sync.PositionThreshold = 0.01f;
        _sync.RotationThreshold = 0.2f;
        Assert.Equal(1, Sent()); // the first state always goes out
        _now += 0.05;
        Assert.Equal(0, Sent());
        _sync.Transform.Position = new Vector3(0.005f, 0, 0); // below the threshold
        _now += 0.05;
        Assert.Equal(0, Sent());
        // The 0.005 move was not sent, so the distance from the last sent position is 0.05, over
        // the 0.01 threshold.
        _sync.Transform.Position = new Vector3(0.05f, 0, 0);
        _now += 0.05;
        Assert.Equal(1, Sent());
        _sync.Transform.Rotation = Rotations.FromYaw(1);
        _now += 0.05;
        Assert.Equal(1, Sent());
        // Nothing moves here; the clock alone makes the state due, at exactly the keep-alive time.
        _now += _sync.KeepAliveSeconds;
        Assert.Equal(1, Sent());
    }
}
