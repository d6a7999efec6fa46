namespace Zerin.Platform.Net;

// Calls and stream updates written in place: the allocation-free forms of SendRpc and SendStream.
public sealed partial class RoomClient
{
    private readonly NetValueWriter _values = new();
    private Building _building;
    private int _buildViewId;
    private string _buildMethod = "";
    private RpcTarget _buildTarget;
    private int _buildActor;

    private enum Building : byte { None, Rpc, Stream }

    /// <summary>
    /// Starts a remote call whose arguments are written into the returned writer; <see cref="EndRpc"/>
    /// sends it, as <see cref="SendRpc"/> would. A later Begin call drops an unfinished one.
    /// </summary>
    public NetValueWriter BeginRpc(int viewId, string method, RpcTarget target, int targetActor = 0)
    {
        _building = Building.Rpc;
        _buildViewId = viewId;
        _buildMethod = method;
        _buildTarget = target;
        _buildActor = targetActor;
        _values.Start();
        return _values;
    }

    /// <summary>Sends the call begun with <see cref="BeginRpc"/>; false (with a warning) where SendRpc would refuse it.</summary>
    public bool EndRpc()
    {
        if (_building != Building.Rpc) return Require(false, "EndRpc ignored: no call begun");
        _building = Building.None;
        string method = _buildMethod;
        if (State != ClientState.InRoom || Room == null || LocalPlayer == null) return Require(false, $"remote call \"{method}\" ignored: not in a room");
        if (string.IsNullOrEmpty(method) || method.Length > Limits.MaxNameLength) return Require(false, $"remote call \"{method}\" not sent: bad method name");
        if (_values.Count > Limits.MaxArguments) return Require(false, $"remote call \"{method}\" not sent: more than {Limits.MaxArguments} values");
        _w.Reset();
        _w.Byte((byte)OpCode.Rpc);
        _w.Int(_buildViewId);
        _w.String(method);
        _w.Byte((byte)_buildTarget);
        if (_buildTarget == RpcTarget.Player) _w.Int(_buildActor);
        int start = _w.Length;
        _w.Byte((byte)_values.Count);
        _w.Raw(_values.Writer.Span);
        var r = new PacketReader(_w.Span[(start + 1)..]);
        for (int i = 0; i < _values.Count; i++)
            if (!ValueCodec.TrySkip(ref r, Limits)) return Require(false, $"remote call \"{method}\" not sent: value {i} is longer than the limits allow");
        SendReliable();
        return true;
    }

    /// <summary>
    /// Starts a state-stream update of one identity whose values are written into the returned
    /// writer; <see cref="EndStream"/> sends it on the sequenced channel, as <see cref="SendStream"/> would.
    /// </summary>
    public NetValueWriter BeginStream(int viewId)
    {
        _building = Building.Stream;
        _buildViewId = viewId;
        _values.Start();
        return _values;
    }

    /// <summary>Sends the update begun with <see cref="BeginStream"/>; false when not in a room, or (with a warning) too large.</summary>
    public bool EndStream()
    {
        if (_building != Building.Stream) return Require(false, "EndStream ignored: no stream update begun");
        _building = Building.None;
        if (State != ClientState.InRoom || IsOffline) return false;
        int length = _values.Writer.Length;
        if (1 + 1 + 6 + length > ProtocolInfo.MaxStreamMessageBytes)
            return Require(false, $"stream update of view {_buildViewId} dropped: unsupported or too large");
        _w.Reset();
        _w.Byte((byte)OpCode.Stream);
        _w.Byte(1);
        _w.Int(_buildViewId);
        _w.UShort((ushort)length);
        _w.Raw(_values.Writer.Span);
        _link?.Send(_w.Span, NetLane.Stream);
        _sentSinceFlush = true;
        return true;
    }
}
