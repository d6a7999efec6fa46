using System.Collections;
using Zerin.Platform;

namespace Zerin;

/// <summary>
/// An ordered list of pooled instances with constant-time membership, append, removal and take-first, so a pool
/// with thousands of instances out costs no more per hand-out than one with three. Order is insertion order.
/// Indexing walks from the nearer end: fine for inspection, not for hot loops.
/// Once grown to its largest size it allocates nothing more.
/// </summary>
public sealed class PoolInstanceList : IReadOnlyList<SceneObject>
{
    // A doubly linked list threaded through arrays; freed slots are reused.
    private readonly Dictionary<SceneObject, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private SceneObject?[] _items = new SceneObject?[4];
    private int[] _prev = new int[4];
    private int[] _next = new int[4];
    private int _head = -1, _tail = -1, _free = -1, _used, _count, _version;

    public int Count => _count;

    public SceneObject First => _head >= 0 ? _items[_head]! : throw new InvalidOperationException("The list is empty.");
    public SceneObject Last => _tail >= 0 ? _items[_tail]! : throw new InvalidOperationException("The list is empty.");

    public bool Contains(SceneObject instance) => _slotOf.ContainsKey(instance);

    /// <summary>Appends at the end. An instance already listed is an error of the caller.</summary>
    public void Add(SceneObject instance)
    {
        int slot = AllocSlot();
        _slotOf.Add(instance, slot);
        _items[slot] = instance;
        _prev[slot] = _tail;
        _next[slot] = -1;
        if (_tail >= 0) _next[_tail] = slot; else _head = slot;
        _tail = slot;
        _count++;
        _version++;
    }

    /// <summary>Removes the instance; false when it was not listed.</summary>
    public bool Remove(SceneObject instance)
    {
        if (!_slotOf.Remove(instance, out int slot)) return false;
        Unlink(slot);
        return true;
    }

    public SceneObject RemoveFirst()
    {
        var first = First;
        _slotOf.Remove(first);
        Unlink(_head);
        return first;
    }

    public SceneObject RemoveLast()
    {
        var last = Last;
        _slotOf.Remove(last);
        Unlink(_tail);
        return last;
    }

    public void Clear()
    {
        _slotOf.Clear();
        Array.Clear(_items);
        _head = _tail = _free = -1;
        _used = _count = 0;
        _version++;
    }

    public SceneObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {_count}.");
            int slot;
            if (index < _count / 2)
            {
                slot = _head;
                for (int i = 0; i < index; i++) slot = _next[slot];
            }
            else
            {
                slot = _tail;
                for (int i = _count - 1; i > index; i--) slot = _prev[slot];
            }
            return _items[slot]!;
        }
    }

    /// <summary>A snapshot in order (allocates; for tests and tools).</summary>
    public List<SceneObject> ToList()
    {
        var list = new List<SceneObject>(_count);
        foreach (var o in this) list.Add(o);
        return list;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Makes room for <paramref name="capacity"/> instances, so adding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        _slotOf.EnsureCapacity(capacity);
        if (capacity <= _items.Length) return;
        Array.Resize(ref _items, capacity);
        Array.Resize(ref _prev, capacity);
        Array.Resize(ref _next, capacity);
    }

    private int AllocSlot()
    {
        if (_free >= 0)
        {
            int s = _free;
            _free = _next[s];
            return s;
        }
        if (_used == _items.Length)
        {
            int size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _prev, size);
            Array.Resize(ref _next, size);
        }
        return _used++;
    }

    private void Unlink(int slot)
    {
        int p = _prev[slot], n = _next[slot];
        if (p >= 0) _next[p] = n; else _head = n;
        if (n >= 0) _prev[n] = p; else _tail = p;
        _items[slot] = null;
        _next[slot] = _free;
        _free = slot;
        _count--;
        _version++;
    }

    /// <summary>Walks in order; changing the list while walking it throws.</summary>
    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly PoolInstanceList _list;
        private readonly int _version;
        private int _slot;
        private bool _started;

        internal Enumerator(PoolInstanceList list)
        {
            _list = list;
            _version = list._version;
            _slot = -1;
            _started = false;
            Current = null!;
        }

        public SceneObject Current { get; private set; }
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The list changed while it was walked.");
            _slot = _started ? (_slot >= 0 ? _list._next[_slot] : -1) : _list._head;
            _started = true;
            if (_slot < 0) { Current = null!; return false; }
            Current = _list._items[_slot]!;
            return true;
        }

        public void Reset()
        {
            _slot = -1;
            _started = false;
        }

        public readonly void Dispose() { }
    }
}
