/*
 * Tests routines, which are enumerators that a component runs and that pause at each yielded wait.
 * Make supplies a host and a component, the test starts bodies on it, and stepping the host
 * resumes them while a log or counter records what happened. Starting a routine runs it at once to
 * its first wait, so some effects appear before any step. The tests cover the kinds of wait,
 * nesting, stopping, failure and RoutineBody objects that can be started repeatedly.
 */
using System.Collections;

namespace Zerin.Platform.Tests.Engine;

public class RoutineTests
{
    private sealed class Host : Component;

    /// <summary>
    /// The caller owns the host and has to dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    private static (HeadlessHost, Host) Make()
    {
        // The host comes first, because the object below is made without naming an engine and
        // joins the one that is running.
        var host = new HeadlessHost();
        var c = new SceneObject("r").AddComponent<Host>();
        return (host, c);
    }

    [Fact]
    public void EachWaitKindResumesAtItsMoment()
    {
        var (host, c) = Make();
        using var _ = host;
        var log = new List<string>();
        bool flag = false;
        IEnumerator Body()
        {
            log.Add($"start@{host.Engine.Time.FrameCount}");
            yield return null;
            log.Add($"next@{host.Engine.Time.FrameCount}");
            yield return Wait.Seconds(0.1f);
            log.Add("seconds");
            yield return Wait.Until(() => flag);
            log.Add("until");
            yield return Wait.EndOfFrame;
            log.Add("eof");
        }
        c.StartRoutine(Body());
        Assert.Equal(["start@0"], log); // runs to its first wait at once
        host.StepSeconds(0.05f);
        // The count is still 0 here, as it goes up only after the routines of the first frame have
        // run.
        Assert.Equal(["start@0", "next@0"], log);
        host.StepSeconds(0.05f);
        // The 0.1 s wait began in the first step, so one further step of 0.05 s is not enough and
        // the second one ends it.
        Assert.Equal(2, log.Count);
        host.StepSeconds(0.05f);
        Assert.Equal("seconds", log[^1]);
        // Time alone must not end a wait on a condition: three more frames pass while flag is
        // false.
        host.StepSeconds(0.05f, 3);
        Assert.Equal("seconds", log[^1]);
        flag = true;
        host.StepSeconds(0.05f);
        // One step yields both entries: the condition is met in the routine phase, and the end of
        // that same frame resumes the body once more.
        Assert.Equal(["start@0", "next@0", "seconds", "until", "eof"], log);
    }

    [Fact]
    public void WaitingForAnotherRoutineResumesWhenItEnds()
    {
        var (host, c) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner(string name, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            log.Add(name);
        }
        IEnumerator Outer()
        {
            // Yielding a bare enumerator runs it as a child routine, while the later yield waits
            // on a routine started separately; both hold Outer until they end.
            yield return Inner("a", 2);
            log.Add("after a");
            yield return c.StartRoutine(Inner("b", 1));
            log.Add("after b");
        }
        var outer = c.StartRoutine(Outer());
        host.Step(5);
        Assert.Equal(["a", "after a", "b", "after b"], log);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void ReusedWaitObjectStartsAfreshEachTime()
    {
        var (host, c) = Make();
        using var _ = host;
        var wait = Wait.Seconds(0.2f);
        var stamps = new List<float>();
        IEnumerator Body()
        {
            // The same wait object is yielded three times, so its deadline must be counted from
            // each yield. A deadline kept from the first use would let the later waits end early.
            for (int i = 0; i < 3; i++) { yield return wait; stamps.Add(host.Engine.Time.Time); }
        }
        c.StartRoutine(Body());
        host.StepSeconds(0.1f, 10);
        Assert.Equal([0.2f, 0.4f, 0.6f], stamps.Select(s => MathF.Round(s, 3)));
    }

    [Fact]
    public void OneDurationIsOneWaitObjectYetEveryRoutineWaitsItsOwnFullTime()
    {
        var (host, c) = Make();
        using var _ = host;
        // Wait.Seconds returns a shared object for equal durations, so the object itself cannot
        // hold the deadline of any one routine.
        Assert.Same(Wait.Seconds(0.25f), Wait.Seconds(0.25f));
        var ends = new List<(string Name, float At)>();
        IEnumerator Body(string name)
        {
            yield return Wait.Seconds(0.25f);
            ends.Add((name, host.Engine.Time.Time));
        }
        c.StartRoutine(Body("early"));
        // 0.125 has an exact float form, so the end times can be compared without rounding. The
        // late routine starts at 0.125 and ends at 0.375.
        host.StepSeconds(0.125f);
        c.StartRoutine(Body("late"));
        host.StepSeconds(0.125f, 3);
        Assert.Equal([("early", 0.25f), ("late", 0.375f)], ends);
    }

    [Fact]
    public void StopAllEndsEveryRoutineOfTheComponent()
    {
        var (host, c) = Make();
        using var _ = host;
        int n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        // Two routines raise the same counter, so one that survived the stop would still show.
        c.StartRoutine(Count());
        c.StartRoutine(Count());
        host.Step();
        int seen = n;
        c.StopAllRoutines();
        host.Step(3);
        Assert.Equal(seen, n);
    }

    [Fact]
    public void RoutineOnInactiveObjectDoesNotStart()
    {
        var (host, c) = Make();
        using var _ = host;
        var logs = new List<LogEntry>();
        host.Engine.Log.Written += logs.Add;
        c.SceneObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        var r = c.StartRoutine(Body());
        Assert.False(ran);
        // The refused start returns a finished handle and not null, so a caller can wait on it or
        // check it as usual.
        Assert.True(r.IsDone);
        Assert.Single(logs, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndDoesNotStopTheFrame()
    {
        var (host, c) = Make();
        using var _ = host;
        var logs = new List<LogEntry>();
        host.Engine.Log.Written += logs.Add;
        // The throw comes after a wait, so it happens inside a frame and not inside StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = c.StartRoutine(Bad());
        host.Step(2);
        Assert.True(r.IsDone);
        Assert.Contains(logs, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void StoppingARoutineEndsTheChildItMadeAndRunsPendingFinallyBlocks()
    {
        var (host, c) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Loop(string name)
        {
            try { while (true) { log.Add(name); yield return null; } }
            finally { log.Add(name + " ended"); }
        }
        Routine? shared = null;
        IEnumerator Outer(bool own)
        {
            // The first form leaves the child to its waiter; the second keeps a handle in shared,
            // through which the loop can be stopped on its own.
            if (own) yield return Loop("own");
            else yield return shared = c.StartRoutine(Loop("shared"));
        }
        var a = c.StartRoutine(Outer(own: true));
        var b = c.StartRoutine(Outer(own: false));
        host.Step();
        a.Stop();
        b.Stop();
        // Drops the entries made so far, including the end of the owned loop, so that only loops
        // still running write to the log.
        log.Clear();
        host.Step(2);
        // The child made from a yielded enumerator ends with its waiter; a routine with a handle of its own does not.
        Assert.Equal(["shared", "shared"], log);
        Assert.False(shared!.IsDone);
        shared.Stop();
        // Stop runs the finally block before it returns, so no step is needed to see the entry.
        Assert.Equal("shared ended", log[^1]);

        // A routine that stops itself mid-step finishes that step before its finally block runs, and runs it once.
        log.Clear();
        IEnumerator StopsItself()
        {
            try { log.Add("a"); c.StopAllRoutines(); log.Add("b"); yield return null; log.Add("never"); }
            finally { log.Add("fin"); }
        }
        c.StartRoutine(StopsItself());
        host.Step(2);
        Assert.Equal(["a", "b", "fin"], log);
    }

    /// <summary>
    /// A body written as numbered steps instead of an iterator, so one object can be run
    /// repeatedly. With Frames at 2 it logs step0, step1 and step2, and the last of these ends it.
    /// </summary>
    private sealed class Ticks(List<string> log) : RoutineBody
    {
        public int Frames = 2;

        protected override bool Step(int step)
        {
            log.Add($"step{step}");
            if (step >= Frames) return false;
            // A null Current means a wait until the next frame, as yielding null does in an
            // iterator.
            Current = null;
            return true;
        }
    }

    [Fact]
    public void AKeptBodyRunsAgainForEachStartEvenInTheFrameItEnded()
    {
        var (host, c) = Make();
        using var _ = host;
        var log = new List<string>();
        var body = new Ticks(log);
        // A body that is already running refuses a second Restart. The first one still counts as a
        // run, so Dispose ends it before the real test begins.
        Assert.Throws<InvalidOperationException>(() => { body.Restart(); body.Restart(); });
        body.Dispose();

        // Ends in a frame's routine phase and is started again in the same frame, before the frame's end.
        c.StartRoutine(body.Restart());
        var restarter = new SceneObject("again").AddComponent<Host>();
        // Watches IsRunning from another component and starts the body again in the frame in which
        // it ended.
        IEnumerator Again() { yield return Wait.Until(() => !body.IsRunning); log.Add("restart"); c.StartRoutine(body.Restart()); }
        restarter.StartRoutine(Again());
        host.Step(5);
        Assert.Equal(["step0", "step1", "step2", "restart", "step0", "step1", "step2"], log); // once per frame, never twice
        Assert.False(body.IsRunning);

        // Stopped from outside: free to start again; cancelled: ends at its next step without doing it.
        log.Clear();
        body.Frames = 5;
        c.StartRoutine(body.Restart());
        c.StopAllRoutines();
        Assert.False(body.IsRunning);
        c.StartRoutine(body.Restart());
        body.Cancel();
        host.Step(3);
        // One step0 comes from each of the two starts; neither the stopped run nor the cancelled
        // run gets as far as step1.
        Assert.Equal(["step0", "step0"], log);
        Assert.False(body.IsRunning);
    }
}
