/*
 * Formats server events as JSON lines. The level methods differ only in the level text they pass
 * to Write, which builds the complete line in a buffer local to the call and takes the lock only
 * to output it.
 */
using System.Text.Json;

namespace OutOfSight.RoomServer;

/// <summary>
/// The server's structured log: one JSON object a line (<c>{"time":…,"level":…,"event":…, fields}</c>) on a text
/// writer, the console by default. Thread-safe; a null writer writes nothing.
/// </summary>
public sealed class RoomServerLog
{
    private readonly TextWriter? writer;
    private readonly object gate = new();

    public RoomServerLog(TextWriter? writer) { this.writer = writer; }

    /// <summary>
    /// Each read makes a new instance with its own gate, so callers that must exclude one another
    /// have to share one instance.
    /// </summary>
    public static RoomServerLog Console => new(System.Console.Out);
    public static RoomServerLog None => new(null);

    public void Info(string evt, params (string key, object? value)[] fields) => Write("info", evt, fields);
    public void Warn(string evt, params (string key, object? value)[] fields) => Write("warn", evt, fields);
    public void Error(string evt, params (string key, object? value)[] fields) => Write("error", evt, fields);

    private void Write(string level, string evt, (string key, object? value)[] fields)
    {
        if (writer == null) return;
        using var buffer = new MemoryStream();
        // Disposing the JSON writer flushes its pending bytes into the buffer, so this block must
        // end before the buffer is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O"));
            json.WriteString("level", level);
            json.WriteString("event", evt);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: json.WriteNull(key); break;
                    case int i: json.WriteNumber(key, i); break;
                    case long l: json.WriteNumber(key, l); break;
                    case double d: json.WriteNumber(key, d); break;
                    case bool b: json.WriteBoolean(key, b); break;
                    // Types without a case above become JSON strings: a float 1.5f is written
                    // quoted, an enum as its ToString text.
                    default: json.WriteString(key, value.ToString()); break;
                }
            }
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, unused tail included, hence the explicit
        // length.
        var line = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        lock (gate) { writer.WriteLine(line); writer.Flush(); }
    }
}
