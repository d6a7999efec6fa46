using System.Collections;

namespace Zerin.Platform;

/// <summary>A running routine of a component; yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Until, Child }

    internal readonly IEnumerator _body;
    internal WaitKind _wait;
    internal long _readyFrame;
    internal double _resumeAt;
    internal Func<bool>? _until;
    internal Routine? _child;
    internal Routine? _waiter;
    internal Scheduler? _scheduler;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine (and the routine it waits for, when it started that one itself).</summary>
    public void Stop() => _scheduler?.Stop(this, resumeWaiter: false);
}
