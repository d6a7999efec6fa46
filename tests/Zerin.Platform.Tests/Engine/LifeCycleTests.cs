/*
 * Pins down when component hooks run, by stepping a headless host and comparing a journal of hook
 * names with the expected order. Probe writes each entry as tag, dot, hook, and several probes
 * share one list, so the order between objects can be checked too. Tests clear the journal between
 * phases to look at one phase alone. Further tests cover activation, deferred destruction, delayed
 * calls, the scaled clock, messages sent by name and component lookups in the object tree.
 */
using System.Collections;

namespace Zerin.Platform.Tests.Engine;

/// <summary>Writes every hook it receives to a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Must be set before the probe is added to an object, because Awake runs inside AddComponent
    /// and already writes here.
    /// </summary>
    public List<string> Journal = null!;
    public string Tag = "";
    /// <summary>
    /// Runs after the Update entry is written, so whatever it causes appears later in the journal
    /// than the probe's own Update.
    /// </summary>
    public Action<Probe>? OnUpdate;

    private void Add(string hook) => Journal.Add($"{Tag}.{hook}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDestroy() => Add("OnDestroy");
    /// <summary>
    /// Not a hook: the tests reach it by its name through Invoke and SendMessage.
    /// </summary>
    public void Ping() => Add("Ping");
}

public class LifeCycleTests
{
    /// <summary>
    /// Hands over a ready-made instance, since a probe built by AddComponent itself would meet
    /// Awake with a null Journal.
    /// </summary>
    private static Probe AddProbe(SceneObject o, List<string> journal, string tag) =>
        o.AddComponent(new Probe { Journal = journal, Tag = tag });

    [Fact]
    public void HooksRunInFrameOrder()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        AddProbe(obj, journal, "a");
        // Awake and OnEnable run at once when the component is added, before any frame; Start
        // waits for the first step.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        journal.Clear();
        host.StepSeconds(0.02f); // exactly one physics step
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], journal.Where(j => j != "a.FixedUpdate").ToList());
        // The first physics step comes before the component's first frame, so it is skipped.
        Assert.DoesNotContain("a.FixedUpdate", journal);

        journal.Clear();
        host.StepSeconds(0.02f);
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = AddProbe(new SceneObject("spawner"), journal, "s");
        bool spawned = false;
        // The flag limits this to one child, although the callback runs again in the second frame.
        spawner.OnUpdate = _ =>
        {
            if (spawned) return;
            spawned = true;
            AddProbe(new SceneObject("child"), journal, "c");
        };
        host.Step();
        // The child wakes in the middle of the spawner's Update but gets no Start, Update or
        // LateUpdate in this frame.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "c.Awake", "c.OnEnable", "s.LateUpdate"], journal);
        journal.Clear();
        host.Step();
        // Queued first frames run before any frame step of the frame.
        Assert.Equal(["c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate"],
            journal.Where(j => !j.EndsWith("FixedUpdate")).ToList());
    }

    [Fact]
    public void DeactivatingParentDisablesDescendantsAndStopsTheirRoutines()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = parent.CreateChild("child");
        var p = AddProbe(parent, journal, "p");
        var c = AddProbe(child, journal, "c");
        int ticks = 0;
        // Runs to its first yield inside StartRoutine, so ticks is 1 before any frame and grows
        // with the frames after that.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        c.StartRoutine(Tick());
        host.Step(2);
        // Taken after the routine has run for a while, so that a routine still alive after the
        // deactivation would raise ticks above it.
        int before = ticks;
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], journal);
        // The child keeps its own flag and is inactive only through its parent, which is why
        // activating the parent is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.Step(3);
        Assert.Equal(before, ticks);
        Assert.DoesNotContain(journal, j => j.EndsWith("Update"));

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], journal);
        host.Step();
        Assert.Equal(before, ticks); // stopped routines stay stopped
        Assert.Contains("c.Update", journal);
    }

    [Fact]
    public void ComponentDisabledBeforeItsFirstFrameStartsWhenEnabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var probe = AddProbe(obj, journal, "a");
        // OnEnable has already run by now, but Start is still outstanding and must wait while the
        // component is disabled.
        probe.Enabled = false;
        host.Step(2);
        Assert.DoesNotContain("a.Start", journal);
        probe.Enabled = true;
        host.Step();
        Assert.Single(journal, "a.Start");
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = new SceneObject("victim");
        var child = victim.CreateChild("child");
        AddProbe(victim, journal, "v");
        AddProbe(child, journal, "c");
        var killer = AddProbe(new SceneObject("killer"), journal, "k");
        // Destroy is called during the killer's Update, in the middle of the frame, so the
        // victim's later hooks show whether removal really waits.
        killer.OnUpdate = _ => victim.Destroy();
        host.Step();
        // The victim still got its frame and late frame before going.
        int destroyAt = journal.IndexOf("v.OnDestroy");
        Assert.True(destroyAt > journal.IndexOf("v.LateUpdate"));
        Assert.True(journal.IndexOf("v.OnDisable") < destroyAt);
        // Only the parent was told to go; the child is destroyed along with it.
        Assert.Contains("c.OnDestroy", journal);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Engine.FindObject("victim"));
        // Stops the killer from calling Destroy again on an object that is already destroyed.
        killer.OnUpdate = null;
        journal.Clear();
        host.Step();
        Assert.DoesNotContain(journal, j => j.StartsWith("v.") || j.StartsWith("c."));
    }

    [Fact]
    public void DelayedCallsRunByNameOnTheGameClock()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probe = AddProbe(new SceneObject("a"), journal, "a");
        probe.Invoke("Ping", 0.5f);
        // Four steps of 0.1 s reach 0.4 s, short of the 0.5 s delay; the two steps after them
        // reach 0.6 s and pass it.
        host.StepSeconds(0.1f, 4);
        Assert.DoesNotContain("a.Ping", journal);
        host.StepSeconds(0.1f, 2);
        Assert.Single(journal, "a.Ping");

        probe.Invoke("Ping", 0.2f);
        probe.CancelInvoke("Ping");
        host.StepSeconds(0.1f, 5);
        // Still the one entry from the first call: the cancelled one would have been due after 0.2
        // s, well within these 0.5 s.
        Assert.Single(journal, "a.Ping");
    }

    [Fact]
    public void TimeScaleSlowsGameClockButNotRealTime()
    {
        using var host = new HeadlessHost();
        host.Engine.Time.TimeScale = 0.5f;
        // Ten steps of 0.1 s are 1 s of real time, and at half scale 0.5 s of game time.
        host.StepSeconds(0.1f, 10);
        Assert.Equal(0.5f, host.Engine.Time.Time, 3);
        Assert.Equal(1f, host.Engine.Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void MessagesReachObjectAndDescendantsIncludingInactive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new SceneObject("root");
        var kid = root.CreateChild("kid");
        kid.SetActive(false);
        AddProbe(root, journal, "r");
        AddProbe(kid, journal, "k");
        // A component without a Ping method sits among the receivers, so the message has to pass
        // it by without failing.
        root.AddComponent<Empty>();
        journal.Clear();
        root.SendMessage("Ping");
        // A name that no component knows is ignored: it adds nothing to the journal and throws
        // nothing.
        root.SendMessage("NoSuchOperation");
        Assert.Equal(["r.Ping", "k.Ping"], journal);
    }

    /// <summary>
    /// Has no methods of its own; it serves as a receiver that knows no message and as a type to
    /// look up.
    /// </summary>
    private sealed class Empty : Component;

    // Which method a name reaches: the most derived parameterless one returning nothing, overrides through the
    // base's slot, a hidden base method never.
    [Theory]
    [InlineData(typeof(MessageBase), "Shared", "base.Shared")]
    [InlineData(typeof(MessageDerived), "Shared", "derived.Shared")]
    [InlineData(typeof(MessageDerived), "Hidden", "derived.Hidden")]
    [InlineData(typeof(MessageDerived), "OnlyBase", "base.OnlyBase")]
    [InlineData(typeof(MessageDerived), "Valued", "base.Valued")]
    [InlineData(typeof(MessageDerived), "WithArgument", "")]
    [InlineData(typeof(MessageDerived), "Generic", "")]
    [InlineData(typeof(MessageDerived), "Missing", "")]
    public void AMessageReachesTheMostDerivedParameterlessOperation(Type type, string name, string expected)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        // The type is known only at run time, so the instance is made by reflection and added
        // through the overload that takes a component.
        var c = (MessageBase)o.AddComponent((Component)Activator.CreateInstance(type)!);
        o.SendMessage(name);
        Assert.Equal(expected, string.Join(",", c.Journal));
        c.Journal.Clear();
        // The same name goes through Invoke with no delay, which must pick the same method as
        // SendMessage; the call is made during the next step.
        c.Invoke(name, 0);
        host.Step();
        Assert.Equal(expected, string.Join(",", c.Journal));
    }

    private class MessageBase : Component
    {
        public readonly List<string> Journal = new();
        public virtual void Shared() => Journal.Add("base.Shared");
        public void Hidden() => Journal.Add("base.Hidden");
        /// <summary>
        /// Private, yet a message sent to the derived type still finds it, so the search has to
        /// look at the base class's own non-public methods.
        /// </summary>
        private void OnlyBase() => Journal.Add("base.OnlyBase");
        public void Valued() => Journal.Add("base.Valued");
    }

    private sealed class MessageDerived : MessageBase
    {
        public override void Shared() => Journal.Add("derived.Shared");
        public new void Hidden() => Journal.Add("derived.Hidden");
        /// <summary>
        /// Hides the base method but returns a value, so it does not qualify and the name falls
        /// through to base.Valued.
        /// </summary>
        public new int Valued() { Journal.Add("derived.Valued"); return 1; }
        /// <summary>
        /// Neither this method nor the generic one below can be called without an argument or a
        /// type argument, so their names reach nothing.
        /// </summary>
        public void WithArgument(int n) => Journal.Add("derived.WithArgument");
        public void Generic<T>() => Journal.Add("derived.Generic");
    }

    [Fact]
    public void ComponentLookupsFollowTheTree()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new SceneObject("root");
        var a = root.CreateChild("a");
        var b = a.CreateChild("b");
        var probe = AddProbe(b, journal, "b");
        // Makes b inactive through its parent, so the lookups below miss the probe unless inactive
        // objects are asked for.
        a.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(host.Engine.FindObjectsOfType<Probe>());
        Assert.Single(host.Engine.FindObjectsOfType<Probe>(includeInactive: true));
        // Nothing up the tree has this component yet; once it is added to the root, the same
        // search from b climbs two levels to it.
        Assert.Null(b.GetComponentInParent<Empty>());
        var e = root.AddComponent<Empty>();
        Assert.Same(e, b.GetComponentInParent<Empty>());
    }
}
