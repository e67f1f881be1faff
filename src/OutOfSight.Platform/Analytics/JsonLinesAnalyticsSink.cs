using System.Text;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Platform.Analytics;

/// <summary>
/// Appends each event as one line of JSON to a file. When the file passes <see cref="MaxBytes"/> it is renamed to
/// "name.1.jsonl" (the older ones move up to .2, .3 …) and a new one is begun; past <see cref="KeepPrevious"/> old
/// files the oldest is deleted, so the folder never holds more than about (KeepPrevious + 1) × MaxBytes. A failure to
/// write is logged once and the events are dropped; the game goes on.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public static string DefaultPath => Path.Combine(DataFolder.Path, "analytics", "events.jsonl");

    public string FilePath { get; }
    public long MaxBytes { get; }
    public int KeepPrevious { get; }
    private readonly Func<DateTimeOffset> clock;
    private readonly object gate = new();
    private bool failureLogged;

    public JsonLinesAnalyticsSink(string path, long maxBytes = 512 * 1024, int keepPrevious = 3, Func<DateTimeOffset>? clock = null)
    {
        FilePath = path;
        MaxBytes = Math.Max(256, maxBytes);
        KeepPrevious = Math.Max(0, keepPrevious);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The name of the n-th older file (1 = the most recent one set aside).</summary>
    public string RotatedPath(int n)
    {
        var dir = Path.GetDirectoryName(FilePath) ?? "";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(FilePath)}.{n}{Path.GetExtension(FilePath)}");
    }

    public void Send(AnalyticsEvent e)
    {
        var line = Encoding.UTF8.GetBytes(e.ToJsonLine(clock()) + "\n");
        lock (gate)
        {
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length > 0 && info.Length + line.Length > MaxBytes) Rotate();
                using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(line);
                failureLogged = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                if (failureLogged) return;
                failureLogged = true;
                Core.Log.Warning($"Analytics file {FilePath}: {ex.Message}; events are dropped until it can be written");
            }
        }
    }

    private void Rotate()
    {
        if (KeepPrevious == 0) { File.Delete(FilePath); return; }
        var oldest = RotatedPath(KeepPrevious);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = KeepPrevious - 1; n >= 1; n--)
        {
            var from = RotatedPath(n);
            if (File.Exists(from)) File.Move(from, RotatedPath(n + 1));
        }
        File.Move(FilePath, RotatedPath(1));
    }
}
