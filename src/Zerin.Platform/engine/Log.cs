namespace Zerin.Platform;

/// <summary>How much a log line matters. Debug lines (the platform libraries' own chatter) go to the log file and to
/// listeners, never to standard error.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// A log of one engine: lines go to standard error, to an optional file, and to listeners (tests read them).
/// Writing never throws; a file that cannot be written is dropped after one note on standard error.
/// </summary>
public sealed class Logger
{
    private readonly object _fileLock = new();
    private StreamWriter? _file;

    /// <summary>Every line, as written. Test code subscribes here.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Whether lines go to standard error too.</summary>
    public bool WriteToStandardError { get; set; } = true;

    /// <summary>Lines at or above this level are written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Also append lines to <paramref name="path"/>; its folder is created when missing.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            lock (_fileLock)
            {
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: log file {path} cannot be written: {e.Message}");
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string prefix = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"{prefix}: {message}";
        if (WriteToStandardError && level > LogLevel.Debug) Console.Error.WriteLine(line);
        lock (_fileLock)
        {
            try { _file?.WriteLine($"{DateTime.UtcNow:O} {line}"); }
            catch (IOException) { _file = null; }
        }
        Written?.Invoke(new LogEntry(level, message));
    }

    internal void Close()
    {
        lock (_fileLock) { _file?.Dispose(); _file = null; }
    }
}

/// <summary>The log of the engine running on this thread (or a process-wide fallback outside any engine).</summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    /// <summary>The logger that calls on this thread reach.</summary>
    public static Logger Current => Engine.Current?.Log ?? Fallback;

    public static void Debug(string message) => Current.Debug(message);
    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
}
