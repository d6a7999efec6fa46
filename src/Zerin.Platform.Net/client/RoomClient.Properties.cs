namespace Zerin.Platform.Net;

public sealed partial class RoomClient
{
    // This client's property writes that the server has not answered yet, oldest first. The server
    // answers each one, in order on the reliable lane: with the change it sends the whole room, or
    // with a refusal to this client alone.
    private readonly Queue<PendingWrite> _writes = new();

    // Per table, the keys with writes of this client in flight: the server's latest value (what a
    // refusal restores) and how many of those writes are unanswered. While a key has one, echoes of
    // other clients' writes change only its remembered value: the server applies ours after them.
    private readonly Dictionary<PropertyTable, Dictionary<string, PendingKey>> _pendingKeys = new(ReferenceEqualityComparer.Instance);

    private sealed record PendingWrite(OpCode Op, int Actor, PropertyTable? Table, string[] Keys);

    private sealed class PendingKey(object? confirmed)
    {
        public object? Confirmed { get; set; } = confirmed;
        public int InFlight { get; set; }
    }

    /// <summary>Shows a write of this client in its own table at once and remembers it until the server answers.</summary>
    private void ApplyOwnWrite(OpCode op, int actor, PropertyTable? table, IReadOnlyDictionary<string, object?> update)
    {
        _writes.Enqueue(new PendingWrite(op, actor, table, update.Keys.ToArray()));
        if (table == null) return;
        if (!_pendingKeys.TryGetValue(table, out var byKey)) _pendingKeys[table] = byKey = new(StringComparer.Ordinal);
        foreach (var key in update.Keys)
        {
            if (!byKey.TryGetValue(key, out var state)) byKey[key] = state = new PendingKey(table.Get(key));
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
        PendingWrite? own = null;
        if (sender == LocalPlayer?.ActorNumber && _writes.TryPeek(out var first) && first.Op == op && first.Actor == actor)
        {
            own = _writes.Dequeue();
            Settle(own, null);
        }
        if (table == null) return;
        _pendingKeys.TryGetValue(table, out var byKey);
        foreach (var kv in update)
        {
            if (byKey != null && byKey.TryGetValue(kv.Key, out var state)) state.Confirmed = kv.Value;
            else if (own?.Table == table) continue; // showing it since the write; the game may hold that very value
            else if (kv.Value is null) table.Remove(kv.Key);
            else table[kv.Key] = kv.Value;
        }
    }

    /// <summary>Counts an answered write off its keys; the keys it left with no write in flight go to <paramref name="settled"/> with their server values.</summary>
    private void Settle(PendingWrite write, PropertyTable? settled)
    {
        if (write.Table == null || !_pendingKeys.TryGetValue(write.Table, out var byKey)) return;
        foreach (var key in write.Keys)
        {
            if (!byKey.TryGetValue(key, out var state) || --state.InFlight > 0) continue;
            byKey.Remove(key);
            if (settled != null) settled[key] = state.Confirmed;
        }
        if (byKey.Count == 0) _pendingKeys.Remove(write.Table);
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
        Settle(write, restored);
        _warn($"the server refused {op}: {reason}; undone here: {string.Join(", ", write.Keys)}");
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
        _pendingKeys.Clear();
    }
}
