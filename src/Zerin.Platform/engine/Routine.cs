using System.Collections;

namespace Zerin.Platform;

/// <summary>A running routine of a component; yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Until, Child }

    internal IEnumerator _body;
    internal WaitKind _wait;
    internal long _readyFrame;
    internal double _resumeAt;
    internal Func<bool>? _until;
    internal Routine? _child;
    internal Routine? _waiter;
    internal Scheduler? _scheduler;
    internal bool _listed;         // in the scheduler's list until the frame's end, done or not
    internal bool _startedByWaiter; // made for an enumerator its waiter yielded
    internal bool _advancing;       // its body's step is running

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    /// <summary>A kept body's record before its first run, so that run makes none.</summary>
    internal Routine(RoutineBody body)
    {
        Owner = null!;
        _body = body;
        IsDone = true;
    }

    /// <summary>Makes a finished record ready for another run of the same body.</summary>
    internal void Rearm(Component owner, Scheduler scheduler)
    {
        Owner = owner;
        _scheduler = scheduler;
        IsDone = false;
        _wait = WaitKind.None;
        _readyFrame = 0;
        _resumeAt = 0;
        _until = null;
        _child = null;
        _waiter = null;
        _startedByWaiter = false;
    }

    public Component Owner { get; private set; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine (and the routine it waits for, when it started that one itself).</summary>
    public void Stop() => _scheduler?.Stop(this, resumeWaiter: false);
}

/// <summary>
/// A routine body its owner keeps and starts again for every event of a kind (a death, a pick-up), so an event
/// makes no new objects: the body and its <see cref="Routine"/> record are reused. One run at a time: start it
/// only while <see cref="IsRunning"/> is false, else make another body. A kept <see cref="Routine"/> handle of it
/// stands for its latest run.
/// </summary>
public abstract class RoutineBody : IEnumerator, IDisposable
{
    private int _step;
    private bool _cancelled;
    internal Routine _record;

    protected RoutineBody() => _record = new Routine(this);

    /// <summary>From <see cref="Restart"/> until the run ends or is stopped.</summary>
    public bool IsRunning { get; private set; }

    public object? Current { get; protected set; }

    /// <summary>Readies a new run; pass the result to <see cref="Component.StartRoutine"/>.</summary>
    public IEnumerator Restart()
    {
        if (IsRunning) throw new InvalidOperationException($"{GetType().Name} is still running.");
        _step = 0;
        _cancelled = false;
        Current = null;
        IsRunning = true;
        return this;
    }

    /// <summary>Ends the run at its next step without doing that step.</summary>
    public void Cancel() => _cancelled = true;

    /// <summary>Runs step <paramref name="step"/> (0 first); sets <see cref="Current"/> to what to wait for and
    /// returns true while there are more steps.</summary>
    protected abstract bool Step(int step);

    public bool MoveNext()
    {
        if (!IsRunning) return false;
        if (!_cancelled && Step(_step++)) return true;
        Current = null;
        IsRunning = false;
        return false;
    }

    public void Reset() => throw new NotSupportedException("Use Restart.");

    /// <summary>The scheduler's call when the run ends or is stopped.</summary>
    public void Dispose()
    {
        Current = null;
        IsRunning = false;
    }
}
