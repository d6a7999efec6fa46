/*
 * Checks how a remote call received by name finds its method and how wire values are converted to
 * the parameter type. The constructor puts three objects in an offline room: one with
 * single-parameter methods, one with two methods claiming the same name, and one with private,
 * overridden and throwing methods. Call sends through the room so that arguments are encoded and
 * decoded. The tests then compare the journal, which shows what ran, with the log, which shows
 * what was dropped or failed.
 */
using System.Globalization;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

/// <summary>Remote calls with one parameter each, to see what a wire value binds to.</summary>
public sealed class BindingTarget : NetworkBehaviour
{
    /// <summary>
    /// Taking a FormattableString leaves the formatting to this method, so 1.5 is written with a
    /// point whatever the machine's culture.
    /// </summary>
    private void W(FormattableString line) => Journal.Write(Engine, line.ToString(CultureInfo.InvariantCulture));

    [RemoteCall] public void TakeByte(byte v) => W($"TakeByte {v}");
    [RemoteCall] public void TakeShort(short v) => W($"TakeShort {v}");
    [RemoteCall] public void TakeInt(int v) => W($"TakeInt {v}");
    [RemoteCall] public void TakeUInt(uint v) => W($"TakeUInt {v}");
    [RemoteCall] public void TakeLong(long v) => W($"TakeLong {v}");
    [RemoteCall] public void TakeFloat(float v) => W($"TakeFloat {v}");
    [RemoteCall] public void TakeDouble(double v) => W($"TakeDouble {v}");
    /// <summary>
    /// A null would otherwise format as empty text, so it is spelled out to tell a call that
    /// received null from one with a missing value.
    /// </summary>
    [RemoteCall] public void TakeMaybe(short? v) => W($"TakeMaybe {v?.ToString(CultureInfo.InvariantCulture) ?? "null"}");
    [RemoteCall] public void TakeShorts(short[] v) => W($"TakeShorts {string.Join(",", v)}");
    [RemoteCall] public void TakeInts(int[] v) => W($"TakeInts {string.Join(",", v)}");
    [RemoteCall] public void TakeMode(NetLane v) => W($"TakeMode {v}");

    // The wire name differs from the method's, which would hide the engine's own Destroy.
    [RemoteCall("Destroy")] public void RemoteDestroy(short delay) => W($"RemoteDestroy {delay}");
}

/// <summary>Two methods that claim one wire name.</summary>
public sealed class ClashingCalls : Component
{
    /// <summary>
    /// This method claims "Boom" through the attribute and the next one through its own name. Their
    /// parameter counts differ, yet that does not settle the clash.
    /// </summary>
    [RemoteCall("Boom")] public void Explode() => Journal.Write(Engine, "Explode");
    [RemoteCall] public void Boom(int power) => Journal.Write(Engine, $"Boom {power}");
}

/// <summary>Remote calls declared the ways a game declares them: private, virtual and overridden, throwing.</summary>
public class DeclaredCallsBase : Component
{
    /// <summary>
    /// The attribute stands only on the base method. The override in DeclaredCalls has none, and
    /// calls to "Turn" must still reach it rather than this body.
    /// </summary>
    [RemoteCall] protected virtual void Turn(int n) => Journal.Write(Engine, $"base Turn {n}");
}

public sealed class DeclaredCalls : DeclaredCallsBase
{
    [RemoteCall] private void Hidden(short n) => Journal.Write(Engine, $"Hidden {n}");
    protected override void Turn(int n) => Journal.Write(Engine, $"Turn {n}");
    [RemoteCall] public void Fail(short n) => throw new InvalidOperationException($"fail {n}");
}

/// <summary>A second component answering "Fail", to see that a throwing sibling does not stop it.</summary>
public sealed class FailListener : Component
{
    [RemoteCall] public void Fail(short n) => Journal.Write(Engine, $"listener Fail {n}");
}

public sealed class RemoteCallBindingTests : IDisposable
{
    private const int TargetView = 9;
    private const int ClashView = 10;
    private const int DeclaredView = 11;
    private readonly NetHarness _net = new(Transport.Memory, new Zerin.Platform.Net.Server.ServerSettings());
    private readonly EngineClient _client;

    public RemoteCallBindingTests()
    {
        _client = _net.Engine("solo");
        _client.Do(e =>
        {
            // Offline mode is set before joining, so the room is a local one and no connection
            // step is needed.
            Network.OfflineMode = true;
            Network.JoinRandomRoom();
            var target = new SceneObject("Target", e);
            target.AddComponent<NetworkIdentity>().ViewId = TargetView;
            target.AddComponent<BindingTarget>();
            var clash = new SceneObject("Clash", e);
            clash.AddComponent<NetworkIdentity>().ViewId = ClashView;
            clash.AddComponent<ClashingCalls>();
            var declared = new SceneObject("Declared", e);
            declared.AddComponent<NetworkIdentity>().ViewId = DeclaredView;
            // The throwing component is added ahead of FailListener, so the throw happens before
            // the listener's turn.
            declared.AddComponent<DeclaredCalls>();
            declared.AddComponent<FailListener>();
        });
    }

    public void Dispose() => _net.Dispose();

    /// <summary>Sends through the room (offline: the local server), so the arguments arrive decoded from the wire.</summary>
    private void Call(int view, string method, params object?[] args) =>
        _client.Do(_ => Network.GetIdentity(view)!.Rpc(method, RpcTarget.AllViaServer, args));

    /// <summary>
    /// Each row holds a method, the argument sent and the expected journal line, or null when the
    /// call must be dropped. The rule is that the value must survive unchanged: 200 fits a short,
    /// while 70000 exceeds its maximum of 32767. A float cannot hold 16777217, which is 2^24 + 1,
    /// but a double can. One bad element, such as 40000 for a short array, drops the whole call.
    /// </summary>
    public static TheoryData<string, object?, string?> Conversions => new()
    {
        // integers widen, and narrow when the value fits
        { "TakeShort", 5, "TakeShort 5" },
        { "TakeShort", (byte)200, "TakeShort 200" },
        { "TakeInt", (short)-3, "TakeInt -3" },
        { "TakeLong", 70000, "TakeLong 70000" },
        { "TakeUInt", 7, "TakeUInt 7" },
        { "TakeByte", 255, "TakeByte 255" },
        { "TakeMaybe", 5, "TakeMaybe 5" },
        { "TakeMaybe", null, "TakeMaybe null" },
        { "TakeShort", 70000, null },
        { "TakeShort", -32769, null },
        { "TakeByte", -1, null },
        { "TakeUInt", -1, null },
        // floating types take integers they hold exactly, and f32 widens to f64; nothing else
        { "TakeFloat", 3, "TakeFloat 3" },
        { "TakeFloat", (short)-7, "TakeFloat -7" },
        { "TakeFloat", 16777217, null },
        { "TakeDouble", 16777217, "TakeDouble 16777217" },
        { "TakeDouble", 1.5f, "TakeDouble 1.5" },
        { "TakeFloat", 0.5, null },
        { "TakeInt", 2f, null },
        // neither bools, strings nor enums are numbers
        { "TakeInt", true, null },
        { "TakeMode", 1, null },
        { "TakeShort", "7", null },
        // arrays convert when every element does
        { "TakeShorts", new[] { 1, -2 }, "TakeShorts 1,-2" },
        { "TakeInts", new byte[] { 1, 255 }, "TakeInts 1,255" },
        { "TakeShorts", new[] { 1, 40000 }, null },
        { "TakeInts", new[] { 1f }, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void AnArgumentBindsWhenItsValueSurvivesTheConversionElseTheCallIsDroppedWithAWarning(string method, object? arg, string? ran)
    {
        // The argument is typed object?, so it is wrapped as one element of the params array. A
        // null thus arrives as one null argument, and an int[] as one array rather than several
        // arguments.
        Call(TargetView, method, arg);
        // The space after the name matters: without it, "TakeShort" would also match lines from
        // TakeShorts.
        var lines = _client.JournalLines.Where(l => l.StartsWith(method + " ", StringComparison.Ordinal)).ToList();
        if (ran != null)
        {
            Assert.Equal([ran], lines);
            Assert.Empty(_client.LogLines);
        }
        else
        {
            Assert.Empty(lines);
            Assert.Contains(_client.LogLines, l => l.StartsWith("Warning:") && l.Contains($"remote call {method}") && l.Contains("dropped"));
        }
    }

    [Fact]
    public void AWireNameReplacesTheMethodsNameAndLeavesTheEnginesDestroyAlone()
    {
        Call(TargetView, "Destroy", (short)2);
        Assert.Contains("RemoteDestroy 2", _client.JournalLines);
        // Destruction may not take effect at once, so the test lets the frame count pass the
        // current one by more than two before looking for the object. Had the call reached the
        // engine's Destroy, the object could be gone by then.
        long frame = _client.Get(e => e.Time.FrameCount);
        _client.WaitFor(e => e.Time.FrameCount > frame + 2, "two more frames");
        Assert.NotNull(_client.Get(e => e.FindObject("Target")));

        // Once a wire name is given, the method's own name no longer answers, and the call is
        // logged as having no receiver.
        Call(TargetView, "RemoteDestroy", (short)3);
        Assert.DoesNotContain("RemoteDestroy 3", _client.JournalLines);
        Assert.Contains(_client.LogLines, l => l.Contains("remote call RemoteDestroy") && l.Contains("no component has a [RemoteCall] method of that name"));
    }

    [Fact]
    public void TwoMethodsWithOneWireNameAreAnErrorAndNeitherRuns()
    {
        // One call passes an argument and the other none, so each fits exactly one of the two
        // methods. Both must still be rejected.
        Call(ClashView, "Boom", 4);
        Call(ClashView, "Boom");
        Assert.DoesNotContain(_client.JournalLines, l => l.StartsWith("Explode") || l.StartsWith("Boom"));
        var errors = _client.LogLines.Where(l => l.StartsWith("Error:") && l.Contains("ClashingCalls") && l.Contains("\"Boom\"")).ToList();
        // The error is logged for each call, not just the first, hence two.
        Assert.Equal(2, errors.Count);
        // The opening parenthesis tells the listed method Boom from the quoted wire name, which is
        // in the message anyway.
        Assert.All(errors, e => Assert.True(e.Contains("Explode") && e.Contains("Boom("), e));
    }

    [Fact]
    public void PrivateOverriddenAndThrowingCallsRunOnEveryCallAndAThrowIsLoggedWithoutStoppingTheNextComponent()
    {
        // Three rounds: a method's first, second and later calls may take different paths through an invoker.
        for (short i = 1; i <= 3; i++)
        {
            Call(DeclaredView, "Hidden", i);
            Call(DeclaredView, "Turn", (int)i);
            Call(DeclaredView, "Fail", i);
        }
        // Lines starting with "probe:" are not written by these components, so they are filtered
        // out before the exact comparison.
        var lines = _client.JournalLines.Where(l => !l.StartsWith("probe:", StringComparison.Ordinal)).ToList();
        // The throwing Fail writes nothing, so each round leaves three lines; round 2 gives
        // "Hidden 2", "Turn 2" and "listener Fail 2". A "base Turn" line would break the match.
        Assert.Equal(Enumerable.Range(1, 3).SelectMany(i => new[] { $"Hidden {i}", $"Turn {i}", $"listener Fail {i}" }), lines);
        var errors = _client.LogLines.Where(l => l.StartsWith("Error:") && l.Contains("remote call Fail")).ToList();
        Assert.Equal(3, errors.Count);
        // The index starts at 0 and the rounds at 1, so the first error must carry "fail 1". This
        // also shows that the method's own exception is logged, not a wrapper that hides it.
        Assert.All(errors.Select((e, i) => (e, i)), x => Assert.Contains($"InvalidOperationException: fail {x.i + 1}", x.e));
    }
}
