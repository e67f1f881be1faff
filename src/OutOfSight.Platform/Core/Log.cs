using System.Text;

namespace OutOfSight.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives every log line; tests read them through <see cref="MemoryLogSink"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line written into a reused buffer; a sink that can take the characters as they are need not make a string of them.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>
/// Keeps the lines of an engine's log in memory, the newest <see cref="MaxEntries"/> of them: past that the oldest half
/// goes, so that a game left running for hours (a line a frame while the camera travels) keeps what is recent.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>The most lines kept.</summary>
    public const int MaxEntries = 16384;

    private readonly List<LogEntry> entries = new(1024);
    // Lines written from a buffer keep their characters here, one after another, and become strings only when read:
    // an entry whose message is null stands for the characters from Start, Length long.
    private readonly List<(int Start, int Length)> spans = new(1024);
    private char[] chars = new char[4096];
    private int used;
    private bool reserved;

    /// <summary>The room <see cref="Reserve"/> makes for the characters of lines written from a buffer.</summary>
    public const int ReservedChars = MaxEntries * 48;

    /// <summary>
    /// Makes the room of a full log now, its lines and the characters of lines written from a buffer, so that logging
    /// through a race makes nothing new. Past that the characters' room no longer grows: a line that does not fit drops
    /// the oldest half of the lines first.
    /// </summary>
    public void Reserve()
    {
        lock (entries)
        {
            if (entries.Capacity < MaxEntries) entries.Capacity = MaxEntries;
            if (spans.Capacity < MaxEntries) spans.Capacity = MaxEntries;
            if (chars.Length < ReservedChars) Array.Resize(ref chars, ReservedChars);
            reserved = true;
        }
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) { Materialize(); return entries.ToArray(); } } }
    public void Write(LogLevel level, string message) { lock (entries) { MakeRoom(); entries.Add(new LogEntry(level, message)); spans.Add(default); } }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (entries)
        {
            MakeRoom();
            while (reserved && used + message.Length > chars.Length && entries.Count > 1) DropOldestHalf();
            if (used + message.Length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, used + message.Length));
            message.CopyTo(chars.AsSpan(used));
            entries.Add(new LogEntry(level, null!));
            spans.Add((used, message.Length));
            used += message.Length;
        }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (entries)
            for (int i = 0; i < entries.Count; i++)
                if ((level == null || entries[i].Level == level) && Text(i).Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lock (entries) { entries.Clear(); spans.Clear(); used = 0; } }

    /// <summary>At the limit, the oldest half of the lines goes and the characters of those left move to the front.</summary>
    private void MakeRoom()
    {
        if (entries.Count >= MaxEntries) DropOldestHalf();
    }

    private void DropOldestHalf()
    {
        int drop = entries.Count / 2;
        entries.RemoveRange(0, drop);
        spans.RemoveRange(0, drop);
        int first = -1;
        for (int i = 0; i < entries.Count && first < 0; i++) if (entries[i].Message == null) first = spans[i].Start;
        if (first < 0) { used = 0; return; }
        Array.Copy(chars, first, chars, 0, used - first);
        used -= first;
        for (int i = 0; i < spans.Count; i++) if (entries[i].Message == null) spans[i] = (spans[i].Start - first, spans[i].Length);
    }

    private ReadOnlySpan<char> Text(int i) => entries[i].Message is { } m ? m : chars.AsSpan(spans[i].Start, spans[i].Length);

    private void Materialize()
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Message == null) entries[i] = entries[i] with { Message = new string(Text(i)) };
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    /// <summary>Writes the line in pieces: a warning in a race makes no string of its own.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        lock (w)   // the console's writer takes the same lock for each call: the pieces stay one line
        {
            if (level != LogLevel.Info) { w.Write('['); w.Write(LevelName(level)); w.Write("] "); }
            w.WriteLine(message);
        }
    }

    internal static string LevelName(LogLevel level) => level switch { LogLevel.Info => "Info", LogLevel.Warning => "Warning", _ => "Error" };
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

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        Span<char> stamp = stackalloc char[16];
        DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture);
        lock (writer)
        {
            writer.Write(stamp[..n]);
            writer.Write(" [");
            writer.Write(ConsoleLogSink.LevelName(level));
            writer.Write("] ");
            writer.WriteLine(message);
        }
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

    [ThreadStatic] private static char[]? lineBuffer;

    /// <summary>
    /// A plain line of <paramref name="text"/> followed by <paramref name="value"/> as the invariant culture writes it
    /// (as <c>text + value.ToString(CultureInfo.InvariantCulture)</c> reads), put together in a reused buffer: a line
    /// written every frame makes no string of its own.
    /// </summary>
    public static void Info(string text, float value)
    {
        var buffer = lineBuffer ??= new char[256];
        if (text.Length + 32 > buffer.Length) { Info(text + value.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; }
        text.CopyTo(buffer);
        value.TryFormat(buffer.AsSpan(text.Length), out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        Write(LogLevel.Info, new ReadOnlySpan<char>(buffer, 0, text.Length + n));
    }

    public static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (ConsoleEnabled) console.Write(level, message);
        foreach (var s in snapshot) s.Write(level, message);
        Engine.Current?.LogSink.Write(level, message);
    }

    public static void Exception(Exception e, string context)
        => Error($"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
