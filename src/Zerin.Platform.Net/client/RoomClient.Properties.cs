using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zerin.Platform.Net;

public sealed partial class RoomClient
{
    // This client's property writes that the server has not answered yet, oldest first. The server
    // answers each one, in order on the reliable lane: with the change it sends the whole room, or
    // with a refusal to this client alone. Their keys wait in one queue, in the same order: a write
    // a frame must not cost a record and a key array. Sized for a match's master, which writes for
    // every tank it hits: growing them later would allocate in a frame.
    private readonly Queue<PendingWrite> _writes = new(64);
    private readonly Queue<string> _writeKeys = new(128);

    // Per table, the keys with writes of this client in flight: the server's latest value (what a
    // refusal restores) and how many of those writes are unanswered. While a key has one, echoes of
    // other clients' writes change only its remembered value: the server applies ours after them.
    private readonly Dictionary<PropertyTable, Dictionary<string, PendingKey>> _pendingKeys = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Dictionary<string, PendingKey>> _freeKeyTables = new();

    // Room for the keys a table holds (a player's five, the room's few): a reused key table never grows.
    private const int KeyTableCapacity = 8;

    /// <summary>
    /// Makes a key table for every table this client may write, the room's and each player's (the master writes
    /// everyone's), as players come: a table's first write mid-match then makes none.
    /// </summary>
    private void ReserveWriteTables()
    {
        int tables = (Room?.PlayerMap.Count ?? 0) + 1;
        _pendingKeys.EnsureCapacity(tables);
        while (_freeKeyTables.Count + _pendingKeys.Count < tables)
            _freeKeyTables.Push(new Dictionary<string, PendingKey>(KeyTableCapacity, StringComparer.Ordinal));
    }

    private readonly record struct PendingWrite(OpCode Op, int Actor, PropertyTable? Table, int KeyCount);

    private struct PendingKey
    {
        public object? Confirmed;
        public int InFlight;
    }

    /// <summary>Shows a write of this client in its own table at once and remembers it until the server answers.</summary>
    private void ApplyOwnWrite(OpCode op, int actor, PropertyTable? table, Dictionary<string, object?> update)
    {
        _writes.Enqueue(new PendingWrite(op, actor, table, update.Count));
        foreach (var key in update.Keys) _writeKeys.Enqueue(key);
        if (table == null) return;
        if (!_pendingKeys.TryGetValue(table, out var byKey))
            _pendingKeys[table] = byKey = _freeKeyTables.TryPop(out var free) ? free : new(KeyTableCapacity, StringComparer.Ordinal);
        foreach (var key in update.Keys)
        {
            ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(byKey, key, out bool exists);
            if (!exists) state.Confirmed = table.Get(key);
            state.InFlight++;
        }
        table.Merge(update);
    }

    /// <summary>
    /// Takes a change the server sent the room into <paramref name="table"/>. The echo of this
    /// client's oldest write answers it: the table already shows that write (and maybe later ones).
    /// A null table (a player this client does not know) only answers the write.
    /// </summary>
    private void ApplyChange(int sender, OpCode op, int actor, PropertyTable? table, PropertyTable update)
    {
        bool own = false;
        if (sender == LocalPlayer?.ActorNumber && _writes.TryPeek(out var first) && first.Op == op && first.Actor == actor)
        {
            own = first.Table == table;
            Settle(_writes.Dequeue(), null, null);
        }
        if (table == null) return;
        _pendingKeys.TryGetValue(table, out var byKey);
        foreach (var kv in update)
        {
            ref var state = ref byKey == null ? ref Unsafe.NullRef<PendingKey>() : ref CollectionsMarshal.GetValueRefOrNullRef(byKey, kv.Key);
            if (!Unsafe.IsNullRef(ref state)) state.Confirmed = kv.Value;
            else if (own) continue; // showing it since the write; the game may hold that very value
            else if (kv.Value is null) table.Remove(kv.Key);
            else table[kv.Key] = kv.Value;
        }
    }

    /// <summary>
    /// Counts an answered write off its keys (taking them off the key queue); the keys it left with no write in
    /// flight go to <paramref name="settled"/> with their server values, and every key of it to <paramref name="keys"/>.
    /// </summary>
    private void Settle(PendingWrite write, PropertyTable? settled, List<string>? keys)
    {
        Dictionary<string, PendingKey>? byKey = null;
        if (write.Table != null) _pendingKeys.TryGetValue(write.Table, out byKey);
        for (int i = 0; i < write.KeyCount; i++)
        {
            var key = _writeKeys.Dequeue();
            keys?.Add(key);
            if (byKey == null) continue;
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(byKey, key);
            if (Unsafe.IsNullRef(ref state) || --state.InFlight > 0) continue;
            if (settled != null) settled[key] = state.Confirmed;
            byKey.Remove(key);
        }
        if (byKey != null && byKey.Count == 0)
        {
            _pendingKeys.Remove(write.Table!);
            _freeKeyTables.Push(byKey);
        }
    }

    /// <summary>
    /// Undoes this client's oldest write after the server refused it: keys no later write covers get
    /// the server's value back, with a change notification for them. False when no write waits for
    /// this refusal.
    /// </summary>
    private bool UndoRefusedWrite(OpCode op, string reason)
    {
        if (op is not (OpCode.SetRoomProperties or OpCode.SetPlayerProperties) || !_writes.TryPeek(out var first) || first.Op != op) return false;
        var write = _writes.Dequeue();
        var restored = new PropertyTable();
        var keys = new List<string>(write.KeyCount);
        Settle(write, restored, keys);
        _warn($"the server refused {op}: {reason}; undone here: {string.Join(", ", keys)}");
        if (write.Table == null || restored.Count == 0) return true;
        write.Table.Merge(restored);
        if (op == OpCode.SetRoomProperties)
        {
            if (Room?.Properties == write.Table) Listener?.OnRoomPropertiesChanged(restored);
        }
        else if (Room?.GetPlayer(write.Actor) is { } player && player.Properties == write.Table)
        {
            Listener?.OnPlayerPropertiesChanged(player, restored);
        }
        return true;
    }

    private void ResetWrites()
    {
        _writes.Clear();
        _writeKeys.Clear();
        _pendingKeys.Clear();
    }
}
