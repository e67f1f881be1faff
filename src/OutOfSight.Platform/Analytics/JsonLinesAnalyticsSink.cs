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
    /// <summary>The data folder's analytics file, as the folder is now.</summary>
    public static string DefaultPath => Path.Combine(DataFolder.Path, "analytics", "events.jsonl");

    /// <summary>The file written now.</summary>
    public string FilePath => pathOf();
    public long MaxBytes { get; }
    public int KeepPrevious { get; }
    private readonly Func<DateTimeOffset> clock;
    private readonly Func<string> pathOf;
    private readonly object gate = new();
    private bool failureLogged;

    public JsonLinesAnalyticsSink(string path, long maxBytes = 512 * 1024, int keepPrevious = 3, Func<DateTimeOffset>? clock = null)
        : this(() => path, maxBytes, keepPrevious, clock) { }

    /// <summary>A sink whose file is found again at every event (the data folder's, which a run may move).</summary>
    public JsonLinesAnalyticsSink(Func<string> pathOf, long maxBytes = 512 * 1024, int keepPrevious = 3, Func<DateTimeOffset>? clock = null)
    {
        this.pathOf = pathOf;
        MaxBytes = Math.Max(256, maxBytes);
        KeepPrevious = Math.Max(0, keepPrevious);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The name of the n-th older file (1 = the most recent one set aside).</summary>
    public string RotatedPath(int n) => RotatedPath(FilePath, n);

    private static string RotatedPath(string file, int n)
    {
        var dir = Path.GetDirectoryName(file) ?? "";
        return Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(file)}.{n}{Path.GetExtension(file)}");
    }

    public void Send(AnalyticsEvent e)
    {
        var line = Encoding.UTF8.GetBytes(e.ToJsonLine(clock()) + "\n");
        lock (gate)
        {
            var file = FilePath;
            try
            {
                var dir = Path.GetDirectoryName(file);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var info = new FileInfo(file);
                if (info.Exists && info.Length > 0 && info.Length + line.Length > MaxBytes) Rotate(file);
                using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(line);
                failureLogged = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                if (failureLogged) return;
                failureLogged = true;
                Core.Log.Warning($"Analytics file {file}: {ex.Message}; events are dropped until it can be written");
            }
        }
    }

    private void Rotate(string file)
    {
        if (KeepPrevious == 0) { File.Delete(file); return; }
        var oldest = RotatedPath(file, KeepPrevious);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = KeepPrevious - 1; n >= 1; n--)
        {
            var from = RotatedPath(file, n);
            if (File.Exists(from)) File.Move(from, RotatedPath(file, n + 1));
        }
        File.Move(file, RotatedPath(file, 1));
    }
}
