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

public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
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
