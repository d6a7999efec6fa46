using LiteNetLib;

namespace Zerin.Platform.Net;

/// <summary>
/// Replaces LiteNetLib's console logging, which under garbage traffic writes tens of thousands of
/// lines: errors are counted and at most one line per second is passed on.
/// </summary>
internal sealed class LiteNetLogSink : INetLogger
{
    private static readonly object Gate = new();
    private static LiteNetLogSink? _installed;
    private long _count;
    private long _lastLineTicks;

    /// <summary>Receives the rate-limited lines; by default standard error.</summary>
    public static Action<string> Output { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Installs the sink once per process (LiteNetLib's logger is process-wide).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed != null) return;
            _installed = new LiteNetLogSink();
            NetDebug.Logger = _installed;
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Interlocked.Increment(ref _count);
        if (level == NetLogLevel.Trace || level == NetLogLevel.Info) return;
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref _lastLineTicks);
        if (now - last < 1000 || Interlocked.CompareExchange(ref _lastLineTicks, now, last) != last) return;
        string text;
        try
        {
            text = args.Length == 0 ? str : string.Format(str, args);
        }
        catch (FormatException)
        {
            text = str;
        }
        Output($"warning: network library: {text} ({Interlocked.Read(ref _count)} messages so far)");
    }
}
