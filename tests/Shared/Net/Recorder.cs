/*
 * Turns each client callback except stream data into one short text line, so a test can wait for
 * or count events by prefix instead of inspecting objects. Rpcs, instantiations, disconnects and
 * stream updates are also kept whole in typed lists, for tests that need the payload. One lock
 * guards all the lists, because callbacks may arrive on one thread while a test reads on another.
 * Nothing is ever removed, so a prefix seen once keeps matching for the life of the recorder.
 */
using Zerin.Platform.Net;

namespace Zerin.TestSupport.Net;

/// <summary>Records what a client reports; read and written from any thread.</summary>
public sealed class Recorder : IRoomClientListener
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly List<RpcMessage> _rpcs = new();
    private readonly List<InstantiateMessage> _instantiations = new();
    private readonly List<(int ViewId, object?[] Values, double Time)> _streams = new();
    private readonly List<NetDisconnect> _disconnects = new();

    /// <summary>
    /// Each read copies the list under the lock, so the caller can enumerate it while callbacks go
    /// on appending; a copy already taken does not grow.
    /// </summary>
    public List<string> Lines { get { lock (_gate) return _lines.ToList(); } }
    public List<RpcMessage> Rpcs { get { lock (_gate) return _rpcs.ToList(); } }
    public List<InstantiateMessage> Instantiations { get { lock (_gate) return _instantiations.ToList(); } }
    public List<(int ViewId, object?[] Values, double Time)> Streams { get { lock (_gate) return _streams.ToList(); } }
    public List<NetDisconnect> Disconnects { get { lock (_gate) return _disconnects.ToList(); } }

    /// <summary>
    /// Prefixes match loosely: "rpc Fire" also finds "rpc FireAll view=3 from=1", so include the
    /// following space when the name must be exact.
    /// </summary>
    public bool Has(string prefix)
    {
        lock (_gate) return _lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    public int Count(string prefix)
    {
        lock (_gate) return _lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    private void Add(string line)
    {
        lock (_gate) _lines.Add(line);
    }

    public void OnConnectedToServer() => Add("connected");
    public void OnDisconnected(NetDisconnect info)
    {
        // The details are stored before the line is added, so a reader that has seen the line will
        // find them in Disconnects. OnRpc and OnInstantiate keep the same order.
        lock (_gate) _disconnects.Add(info);
        Add($"disconnected {info.Cause} {info.Code}: {info.Reason}");
    }
    public void OnJoinedLobby() => Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Add("roomlist " + string.Join(",", rooms.Select(r => $"{r.Name}:{r.PlayerCount}/{r.MaxPlayers}")));
    public void OnCreatedRoom() => Add("created");
    public void OnJoinedRoom() => Add("joined");
    public void OnJoinFailed(OpCode operation, JoinFailure code, string message) => Add($"joinfailed {operation} {code}");
    public void OnLeftRoom() => Add("left");
    public void OnPlayerEnteredRoom(NetPlayer player) => Add($"entered {player.ActorNumber}");
    public void OnPlayerLeftRoom(NetPlayer player) => Add($"playerleft {player.ActorNumber}");
    public void OnMasterClientSwitched(NetPlayer newMaster) => Add($"master {newMaster.ActorNumber}");
    public void OnRoomPropertiesUpdate(PropertyTable changed) => Add("roomprops " + Describe(changed));
    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) => Add($"playerprops {player.ActorNumber} " + Describe(changed));
    public void OnRoomFlagsChanged() => Add("flags");
    public void OnSceneChanged(int buildIndex, string name) => Add($"scene {buildIndex} {name}");
    public void OnRpc(RpcMessage call)
    {
        lock (_gate) _rpcs.Add(call);
        Add($"rpc {call.Method} view={call.ViewId} from={call.SenderActor}");
    }
    public void OnInstantiate(InstantiateMessage message)
    {
        lock (_gate) _instantiations.Add(message);
        Add($"instantiate {message.Template} view={message.FirstViewId} by={message.CreatorActor}");
    }
    public void OnDestroy(int senderActor, IReadOnlyList<int> viewIds) => Add($"destroy {string.Join(",", viewIds)}");
    /// <summary>
    /// Stream updates add no line, so a wait on a prefix cannot see them; check Streams instead.
    /// </summary>
    public void OnStream(int senderActor, double serverTime, int viewId, object?[] values)
    {
        lock (_gate) _streams.Add((viewId, values, serverTime));
    }
    public void OnRefused(OpCode operation, string reason) => Add($"refused {operation}: {reason}");

    /// <summary>
    /// Sorts by key so the text does not depend on the table's own order: b=2 and a=null give
    /// "a=null;b=2".
    /// </summary>
    public static string Describe(PropertyTable t) =>
        string.Join(";", t.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={Format(kv.Value)}"));

    /// <summary>
    /// Arrays are written out element by element, as in "[1,2]", since their own ToString gives
    /// only the type name; scalars use the invariant culture, so 1.5 reads the same on every
    /// machine.
    /// </summary>
    public static string Format(object? v) => v switch
    {
        null => "null",
        int[] a => "[" + string.Join(",", a) + "]",
        Array a => "[" + string.Join(",", a.Cast<object>()) + "]",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
