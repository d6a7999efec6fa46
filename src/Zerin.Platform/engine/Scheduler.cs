using System.Collections;

namespace Zerin.Platform;

/// <summary>Runs routines, delayed calls and timed destruction for one engine.</summary>
internal sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<PendingCall> _calls = new();
    private readonly Dictionary<Component, int> _routineCounts = new(ReferenceEqualityComparer.Instance);
    private long _callSeq;
    private int _phase; // 6 while running due routines, 8 while running end-of-frame ones

    private struct PendingCall
    {
        public Component? Owner;
        public SceneObject? DestroyTarget;
        public string? Name;
        public Action<object>? Call;
        public double Due;
        public long Seq;
        public bool Cancelled;
    }

    public Scheduler(Engine engine) => _engine = engine;

    /// <summary>Room for a routine and a delayed call per component, and for every component among the routine
    /// owners, so a new high of them mid-match (a wave of deaths, a volley of shots) grows nothing.</summary>
    public void Reserve(int components)
    {
        _routines.EnsureCapacity(components);
        _calls.EnsureCapacity(components);
        // A dictionary sizes to exactly what it is asked: double, so adding components one by one stays linear.
        int room = _routineCounts.EnsureCapacity(0);
        if (room < components) _routineCounts.EnsureCapacity(Math.Max(components, 2 * room));
    }

    public int RoutineCount => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = Record(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine of {owner} not started: its object is inactive.");
            r.IsDone = true;
            Release(r);
            return r;
        }
        _routines.Add(r);
        r._listed = true;
        _routineCounts[owner] = _routineCounts.GetValueOrDefault(owner) + 1;
        Advance(r);
        return r;
    }

    /// <summary>A kept body's record once its last run has left the list; a new one otherwise.</summary>
    private Routine Record(Component owner, IEnumerator body)
    {
        if (body is not RoutineBody kept) return new Routine(owner, body) { _scheduler = this };
        if (kept._record is { _listed: false, IsDone: true } r)
        {
            r.Rearm(owner, this);
            return r;
        }
        return kept._record = new Routine(owner, body) { _scheduler = this };
    }

    private void Advance(Routine r)
    {
        if (r.IsDone) return;
        bool more;
        r._advancing = true;
        try { more = r._body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"Routine of {r.Owner} failed: {e}");
            more = false;
        }
        finally { r._advancing = false; }
        if (r.IsDone)
        {
            // Stopped from inside its own step: its body is let go now that the step has returned.
            Release(r);
            return;
        }
        if (!more) { Finish(r, resumeWaiter: true); return; }
        Park(r, r._body.Current);
    }

    private void Park(Routine r, object? value)
    {
        // Between frames, the next frame is the one about to run.
        long frame = _engine.InFrame ? _engine.Time.FrameCount : _engine.Time.FrameCount - 1;
        switch (value)
        {
            case null:
                r._wait = Routine.WaitKind.NextFrame; r._readyFrame = frame + 1; break;
            case WaitSeconds s when s.Seconds > 0:
                r._wait = Routine.WaitKind.Seconds; r._resumeAt = _engine.Time.TimeAsDouble + s.Seconds; r._readyFrame = frame + 1; break;
            case WaitSeconds:
                r._wait = Routine.WaitKind.NextFrame; r._readyFrame = frame + 1; break;
            case WaitUntil u:
                r._wait = Routine.WaitKind.Until; r._until = u.Condition; r._readyFrame = _phase >= 6 ? frame + 1 : frame; break;
            case IEnumerator child:
                var c = Start(r.Owner, child);
                c._startedByWaiter = true;
                WaitFor(r, c);
                break;
            case Routine other:
                WaitFor(r, other);
                break;
            default:
                if (ReferenceEquals(value, Wait.EndOfFrame))
                {
                    r._wait = Routine.WaitKind.EndOfFrame; r._readyFrame = _phase >= 8 ? frame + 1 : frame;
                }
                else { r._wait = Routine.WaitKind.NextFrame; r._readyFrame = frame + 1; }
                break;
        }
    }

    private void WaitFor(Routine r, Routine other)
    {
        if (other.IsDone) { Advance(r); return; }
        r._wait = Routine.WaitKind.Child;
        r._child = other;
        other._waiter = r;
    }

    private void Finish(Routine r, bool resumeWaiter)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r._wait = Routine.WaitKind.None;
        Release(r);
        if (_routineCounts.TryGetValue(r.Owner, out int n))
        {
            if (n <= 1) _routineCounts.Remove(r.Owner); else _routineCounts[r.Owner] = n - 1;
        }
        var waiter = r._waiter;
        r._waiter = null;
        if (waiter != null && !waiter.IsDone && waiter._child == r)
        {
            waiter._child = null;
            if (resumeWaiter) Advance(waiter); else Finish(waiter, false);
        }
    }

    /// <summary>Lets the body clean up (an iterator's pending finally blocks, a kept body's running flag).</summary>
    private void Release(Routine r)
    {
        if (r._advancing || r._body is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { Log.Error($"Routine of {r.Owner} failed to end: {e}"); }
    }

    public void Stop(Routine r, bool resumeWaiter)
    {
        if (r.IsDone) return;
        var child = r._child;
        r._child = null;
        Finish(r, resumeWaiter);
        // A child it made from a yielded enumerator nobody else can reach: it ends with its waiter.
        if (child != null && child._waiter == r && child._startedByWaiter)
        {
            child._waiter = null;
            Stop(child, false);
        }
    }

    public void StopAll(Component owner)
    {
        if (!_routineCounts.ContainsKey(owner)) return;
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner && !_routines[i].IsDone) Stop(_routines[i], false);
    }

    /// <summary>Stops the routines of every component of <paramref name="obj"/> (not of its descendants: the caller walks them).</summary>
    public void StopAllOf(SceneObject obj)
    {
        if (_routineCounts.Count == 0) return;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++) StopAll(comps[i]);
    }

    /// <summary>Frame phase 6: routines waiting for the next frame, seconds or a condition; due delayed calls.</summary>
    public void RunDue()
    {
        _phase = 6;
        long frame = _engine.Time.FrameCount;
        double now = _engine.Time.TimeAsDouble;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r._readyFrame > frame) continue;
            switch (r._wait)
            {
                case Routine.WaitKind.NextFrame: Advance(r); break;
                case Routine.WaitKind.Seconds when now >= r._resumeAt - 1e-9: Advance(r); break;
                case Routine.WaitKind.Until:
                    bool ok;
                    try { ok = r._until!(); }
                    catch (Exception e) { Log.Error($"Wait condition of {r.Owner} failed: {e}"); Stop(r, false); break; }
                    if (ok) Advance(r);
                    break;
            }
        }
        RunDueCalls(now);
        _phase = 7;
    }

    /// <summary>Frame phase 8: routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        _phase = 8;
        long frame = _engine.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r._wait == Routine.WaitKind.EndOfFrame && r._readyFrame <= frame) Advance(r);
        }
    }

    public void EndFrame()
    {
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) r._listed = false;
            else _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
        _phase = 0;
    }

    public void Invoke(Component owner, string name, float delay)
    {
        if (!owner._kind.Messages.TryGetValue(name, out var call))
        {
            Log.Warning($"Delayed call '{name}' not found on {owner}.");
            return;
        }
        _calls.Add(new PendingCall { Owner = owner, Name = name, Call = call, Due = _engine.Time.TimeAsDouble + Math.Max(0, delay), Seq = _callSeq++ });
    }

    public void DestroyAfter(SceneObject target, float delay) =>
        _calls.Add(new PendingCall { DestroyTarget = target, Due = _engine.Time.TimeAsDouble + Math.Max(0, delay), Seq = _callSeq++ });

    public void CancelInvokes(Component owner, string? name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (name == null || span[i].Name == name)) span[i].Cancelled = true;
    }

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    private void RunDueCalls(double now)
    {
        if (_calls.Count == 0) return;
        // Due calls run in order of due time, then of request; calls made while running wait for the next frame.
        int count = _calls.Count;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < count; i++)
            {
                var c = _calls[i];
                if (c.Cancelled || c.Due > now + 1e-9) continue;
                if (best < 0 || c.Due < _calls[best].Due || (c.Due == _calls[best].Due && c.Seq < _calls[best].Seq)) best = i;
            }
            if (best < 0) break;
            var call = _calls[best];
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
            span[best].Cancelled = true;
            if (call.DestroyTarget != null) { call.DestroyTarget.Destroy(); continue; }
            if (call.Owner == null || call.Owner.IsDestroyed) continue;
            try { call.Call!(call.Owner); }
            catch (Exception e) { Log.Error($"Delayed call '{call.Name}' of {call.Owner} failed: {e}"); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    /// <summary>Drops everything owned by a destroyed component.</summary>
    public void Forget(Component c)
    {
        StopAll(c);
        CancelInvokes(c, null);
    }
}
