using System.Text;

namespace OutOfSight.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line; tests read them through <see cref="MemoryLogSink"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (entries) entries.Add(new LogEntry(level, message)); }
    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (entries)
            foreach (var e in entries)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
    public void Clear() { lock (entries) entries.Clear(); }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>
/// Writes the log to a file. Opened with earlier logs to keep, it first shifts them along (log.txt becomes log.1.txt,
/// log.1.txt becomes log.2.txt, …, the oldest dropped), so the log of the session before is still there to read.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    /// <summary>Starts the log at <paramref name="path"/> afresh.</summary>
    public FileLogSink(string path) : this(path, keepPrevious: 0) { }

    /// <summary>Starts the log at <paramref name="path"/>, keeping the last <paramref name="keepPrevious"/> logs beside it.</summary>
    public FileLogSink(string path, int keepPrevious)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keepPrevious);
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // When the last log cannot be moved along, the new one goes on after it rather than over it.
        var mode = keepPrevious == 0 || Rotate(path, keepPrevious) ? FileMode.Create : FileMode.Append;
        writer = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>The name of the <paramref name="n"/>-th earlier log: "log.txt" gives "log.1.txt".</summary>
    public static string PreviousLogPath(string path, int n)
        => Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    /// <summary>Shifts the earlier logs along by one; false when the current log is still in place afterwards.</summary>
    private static bool Rotate(string path, int keep)
    {
        try
        {
            File.Delete(PreviousLogPath(path, keep));
            for (int n = keep - 1; n >= 1; n--)
            {
                var from = PreviousLogPath(path, n);
                if (File.Exists(from)) File.Move(from, PreviousLogPath(path, n + 1), overwrite: true);
            }
            if (File.Exists(path)) File.Move(path, PreviousLogPath(path, 1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return !File.Exists(path);
    }

    public void Write(LogLevel level, string message)
    {
        lock (writer) writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
    }
    public void Dispose() { lock (writer) writer.Dispose(); }
}

/// <summary>Process-wide log. Plain lines, warnings and errors go to every registered sink.</summary>
public static class Log
{
    private static readonly List<ILogSink> sinks = new();
    private static ILogSink[] snapshot = Array.Empty<ILogSink>();
    /// <summary>When false (the default under a test host) nothing goes to the console.</summary>
    public static bool ConsoleEnabled { get; set; }
    private static readonly ConsoleLogSink console = new();

    public static void AddSink(ILogSink sink) { lock (sinks) { sinks.Add(sink); snapshot = sinks.ToArray(); } }
    public static void RemoveSink(ILogSink sink) { lock (sinks) { sinks.Remove(sink); snapshot = sinks.ToArray(); } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (ConsoleEnabled) console.Write(level, message);
        foreach (var s in snapshot) s.Write(level, message);
        Engine.Current?.LogSink.Write(level, message);
    }

    public static void Exception(Exception e, string context)
        => Error($"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
