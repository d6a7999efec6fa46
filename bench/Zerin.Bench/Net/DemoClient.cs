/*
 * Plays one client against a running room server for a set time and turns what came back into an
 * exit code. Run owns the loop: it pumps the client, sends whatever is due once the client is in a
 * room, flushes and sleeps 5 ms. The listener methods carry the join sequence, where connecting
 * leads to a random join and a failed random join leads to creating a room, and they also count
 * incoming updates. Both sides share the counters and _failed, which ends the loop early.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zerin.Platform.Net;

namespace Zerin.Bench.Net;

/// <summary>
/// A headless client for trying a running room server from another process: it joins (or creates)
/// the room "demo", publishes a player property, sends a call every half second and streams a
/// transform at 20 Hz, and reports what it received from the others. Exit code 0 when it saw
/// another player's property, call and transform.
/// Options: --host H (127.0.0.1), --port P (5055), --app ID (zerin), --version V (1.0), --name N, --seconds S (5).
/// </summary>
public sealed class DemoClient : IBenchmark, IRoomClientListener
{
    public string Name => "net-client";

    /// <summary>
    /// Run assigns this before it calls Connect, because the listener methods use it without a null
    /// check.
    /// </summary>
    private RoomClient _client = null!;
    private int _properties, _calls, _streams, _players;
    private bool _failed;

    public int Run(string[] args)
    {
        string host = "127.0.0.1", app = "zerin", version = "1.0", name = $"demo{Environment.ProcessId % 1000}";
        int port = 5055;
        double seconds = 5;
        // Arguments are taken in pairs, so a value is never read as an option, and a last argument
        // without a partner is not looked at.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--host": host = args[i + 1]; break;
                case "--port": port = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--app": app = args[i + 1]; break;
                case "--version": version = args[i + 1]; break;
                case "--name": name = args[i + 1]; break;
                case "--seconds": seconds = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 120); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        _client = new RoomClient(warn: w => Console.WriteLine($"{name}: warning: {w}")) { NickName = name, Listener = this };
        _client.Connect(host, port, app, version);
        var clock = Stopwatch.StartNew();
        double nextCall = 0, nextStream = 0;
        int seq = 0, view = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !_failed)
        {
            _client.Pump();
            double t = clock.Elapsed.TotalSeconds;
            if (_client.State == ClientState.InRoom)
            {
                // Zero means no view id yet: the id and the color property are set up on the first
                // pass in a room, and later passes skip this.
                if (view == 0)
                {
                    view = _client.AllocateViewIds();
                    _client.SetPlayerProperties(_client.LocalPlayer!.ActorNumber, new PropertyTable { ["color"] = name });
                }
                if (t >= nextCall)
                {
                    // Counted from now rather than from the last due time, so a slow pass delays
                    // later calls instead of causing a burst: sent at 1.203 s, the next is due at
                    // 1.703 s.
                    nextCall = t + 0.5;
                    _client.SendRpc(view, "Hello", RpcTarget.All, 0, [name, seq++]);
                }
                if (t >= nextStream)
                {
                    nextStream = t + 0.05;
                    _client.SendStream([(view, [new Vector3((float)t, 0, 0), Vector3.Zero, Quaternion.Identity])]);
                }
            }
            _client.Flush();
            Thread.Sleep(5);
        }
        Console.WriteLine($"{name}: room {_client.Room?.Name ?? "-"} as actor {_client.LocalPlayer?.ActorNumber ?? 0}, master {_client.IsMasterClient}; " +
            $"saw {_players} other players, {_properties} property updates, {_calls} calls, {_streams} transforms from others");
        // Each of the three kinds must have arrived at least once; _failed shortens the run but
        // does not itself decide the exit code.
        bool ok = _properties > 0 && _calls > 0 && _streams > 0;
        _client.Disconnect();
        _client.Pump();
        _client.Dispose();
        return ok ? 0 : 1;
    }

    public void OnConnectedToServer()
    {
        Console.WriteLine($"{_client.NickName}: connected");
        _client.JoinRandomRoom(new PropertyTable { ["demo"] = (byte)1 }, 0);
    }

    public void OnJoinFailed(OpCode operation, JoinFailure code, string message)
    {
        // A failed random join is answered by creating a room, whatever its code. A failure of any
        // other operation ends the run.
        if (operation == OpCode.JoinRandomRoom)
        {
            var props = new PropertyTable { ["demo"] = (byte)1 };
            // Carries the same key and byte value as the join filter and lists the key for the
            // lobby, so that a later client's random join can match this room.
            _client.CreateRoom(null, new RoomOptions { MaxPlayers = 8, CustomRoomProperties = props, CustomRoomPropertiesForLobby = ["demo"] });
        }
        else
        {
            Console.WriteLine($"{_client.NickName}: {operation} failed: {message}");
            _failed = true;
        }
    }

    public void OnJoinedRoom() => Console.WriteLine($"{_client.NickName}: joined {_client.Room!.Name} with {_client.Room.PlayerCount} players");

    public void OnPlayerEnteredRoom(NetPlayer player) => Console.WriteLine($"{_client.NickName}: {player.NickName} entered");

    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed)
    {
        // Without this check a client alone in the room could count its own color update as
        // another player's.
        if (player.IsLocal) return;
        _properties++;
        // Keeps the highest number of others seen at any update, so players who leave do not lower
        // it: 3 in the room gives 2.
        _players = Math.Max(_players, _client.Room!.PlayerCount - 1);
        Console.WriteLine($"{_client.NickName}: {player.NickName} set {string.Join(", ", changed.Select(kv => $"{kv.Key}={kv.Value}"))}");
    }

    public void OnRpc(RpcMessage call) => _calls++;

    public void OnStream(int senderActor, double serverTime, int viewId, object?[] values) => _streams++;

    public void OnDisconnected(NetDisconnect info)
    {
        // The Disconnect at the end of Run is the client's own request, so only other causes count
        // as failure.
        if (info.Cause != DisconnectCause.ClientRequest)
        {
            Console.WriteLine($"{_client.NickName}: disconnected: {info}");
            _failed = true;
        }
    }
}
