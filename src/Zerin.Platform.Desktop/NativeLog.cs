using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Zerin.Platform.Desktop;

/// <summary>
/// Keeps the native libraries' own chatter out of the terminal: raylib's trace log, and what the sound library
/// prints on the process's standard error while it probes for a device, go to the game's log at debug level (the
/// log file keeps them; the game says what matters in its own words). Lines that come before an engine's log is
/// attached wait in a short queue.
/// </summary>
internal static unsafe class NativeLog
{
    private const int QueueCap = 256;
    private static readonly object Gate = new();
    private static readonly Queue<(LogLevel Level, string Text)> Early = new();
    private static Logger? _target;
    private static bool _installed;

    /// <summary>Routes raylib's trace log here; call before the window opens.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Where lines go from now on; the queued early ones are written first.</summary>
    public static void Attach(Logger? log)
    {
        lock (Gate)
        {
            _target = log;
            if (log == null) return;
            while (Early.TryDequeue(out var e)) log.Write(e.Level, e.Text);
        }
    }

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (_target != null) { _target.Write(level, text); return; }
            if (Early.Count >= QueueCap) Early.Dequeue();
            Early.Enqueue((level, text));
        }
    }

    /// <summary>Runs <paramref name="probe"/> with the process's standard error caught (Linux: the sound library's
    /// ALSA messages are written there by C code); each caught line goes to the log at debug level.</summary>
    public static void CatchStandardError(string source, Action probe)
    {
        if (!OperatingSystem.IsLinux()) { probe(); return; }
        string path = Path.Combine(Path.GetTempPath(), $"zerin-stderr-{Environment.ProcessId}-{Environment.TickCount64}.txt");
        int saved = -1, file = -1;
        try
        {
            saved = Libc.dup(2);
            file = Libc.open(path, 0x41 | 0x200, 0x180); // O_WRONLY | O_CREAT | O_TRUNC, 0600
            if (saved < 0 || file < 0 || Libc.dup2(file, 2) < 0) { probe(); return; }
            try { probe(); }
            finally { Libc.dup2(saved, 2); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            probe();
            return;
        }
        finally
        {
            if (file >= 0) Libc.close(file);
            if (saved >= 0) Libc.close(saved);
        }
        try
        {
            foreach (var line in File.ReadAllLines(path))
                if (line.Length > 0) Write(LogLevel.Debug, $"{source}: {line}");
        }
        catch (IOException) { }
        finally { try { File.Delete(path); } catch (IOException) { } }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message;
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = OperatingSystem.IsWindows() ? -1 : Libc.vsnprintf(buffer, size, text, args);
            message = n >= 0 ? Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1)) : new string(text);
            // raylib's own errors matter to the developer; its notes and warnings are the chatter.
            Write(level >= (int)TraceLogLevel.Error ? LogLevel.Warning : LogLevel.Debug, "raylib: " + message.TrimEnd());
        }
        catch (Exception)
        {
            // Never let an exception cross back into native code.
        }
    }

    private static class Libc
    {
        [DllImport("libc", SetLastError = true)] public static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int dup2(int fd, int fd2);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        [DllImport("libc")] public static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
    }
}
