using System.Globalization;
using System.Text;
using System.Text.Json;

namespace OutOfSight.Platform.Analytics;

/// <summary>Which service an event is meant for: the engine's standard and custom events, or the design and progression events.</summary>
public enum AnalyticsChannel { Engine, Design, Progression }

/// <summary>
/// One analytics report: its channel, its kind ("levelStart", "custom", "design", "start", …), its name, an optional
/// number and optional named parameters. Values are texts, whole numbers, numbers or true/false.
/// </summary>
public sealed record AnalyticsEvent(AnalyticsChannel Channel, string Kind, string Name, double? Value = null,
    IReadOnlyList<KeyValuePair<string, object>>? Data = null)
{
    /// <summary>The value of parameter <paramref name="key"/>, or null.</summary>
    public object? this[string key]
    {
        get
        {
            if (Data == null) return null;
            foreach (var kv in Data) if (kv.Key == key) return kv.Value;
            return null;
        }
    }

    /// <summary>The event as one line of JSON (no line break inside), stamped with <paramref name="at"/>.</summary>
    public string ToJsonLine(DateTimeOffset at)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("at", at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("channel", Channel.ToString().ToLowerInvariant());
            w.WriteString("kind", Kind);
            w.WriteString("name", Name);
            if (Value is double v && double.IsFinite(v)) w.WriteNumber("value", v);
            if (Data is { Count: > 0 })
            {
                w.WriteStartObject("data");
                foreach (var kv in Data)
                {
                    switch (kv.Value)
                    {
                        case bool b: w.WriteBoolean(kv.Key, b); break;
                        case int i: w.WriteNumber(kv.Key, i); break;
                        case long l: w.WriteNumber(kv.Key, l); break;
                        case float f when float.IsFinite(f): w.WriteNumber(kv.Key, f); break;
                        case double d when double.IsFinite(d): w.WriteNumber(kv.Key, d); break;
                        default: w.WriteString(kv.Key, Convert.ToString(kv.Value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>Where analytics events go. A sink never throws and never blocks the frame for long.</summary>
public interface IAnalyticsSink
{
    void Send(AnalyticsEvent e);
}

/// <summary>
/// The process's analytics: every report goes to <see cref="Sink"/>, by default a local JSON-lines file in the data
/// folder. A failing sink is reported once in the log and play goes on.
/// </summary>
public static class Analytics
{
    private static IAnalyticsSink? sink;
    private static readonly object gate = new();
    private static bool failureLogged;

    /// <summary>The address of our analytics service; when set, events go there as well as to the local file.</summary>
    public const string EndpointVariable = "OUTOFSIGHT_ANALYTICS_URL";

    /// <summary>
    /// The sink in use; the first use without one opens the local file in the data folder, and posts to the service
    /// named by <see cref="EndpointVariable"/> too when that holds an http or https address.
    /// </summary>
    public static IAnalyticsSink Sink
    {
        get { lock (gate) return sink ??= DefaultSink(); }
        set { lock (gate) { sink = value; failureLogged = false; } }
    }

    private static IAnalyticsSink DefaultSink()
    {
        IAnalyticsSink local = new JsonLinesAnalyticsSink(() => JsonLinesAnalyticsSink.DefaultPath);
        var url = Environment.GetEnvironmentVariable(EndpointVariable);
        if (string.IsNullOrWhiteSpace(url)) return local;
        if (Uri.TryCreate(url, UriKind.Absolute, out var endpoint) && (endpoint.Scheme == Uri.UriSchemeHttp || endpoint.Scheme == Uri.UriSchemeHttps))
            return new FanOutAnalyticsSink(local, new HttpAnalyticsSink(endpoint));
        Core.Log.Warning($"{EndpointVariable} is '{url}', not an http or https address: analytics stay in the local file");
        return local;
    }

    public static void Send(AnalyticsEvent e)
    {
        try { Sink.Send(e); }
        catch (Exception ex)
        {
            if (failureLogged) return;
            failureLogged = true;
            Core.Log.Warning($"Analytics: the event '{e.Name}' could not be sent ({ex.Message}); later failures are not logged");
        }
    }

    /// <summary>Forgets the sink, so that the next use opens the default one again.</summary>
    public static void Reset() { lock (gate) { (sink as IDisposable)?.Dispose(); sink = null; failureLogged = false; } }
}

/// <summary>Keeps every event in memory, for tests and tools.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsEvent> events = new();
    public void Send(AnalyticsEvent e) { lock (events) events.Add(e); }
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (events) return events.ToArray(); } }
    public void Clear() { lock (events) events.Clear(); }
}

/// <summary>Sends every event to each of several sinks.</summary>
public sealed class FanOutAnalyticsSink : IAnalyticsSink, IDisposable
{
    private readonly IAnalyticsSink[] sinks;
    public FanOutAnalyticsSink(params IAnalyticsSink[] sinks) { this.sinks = sinks; }
    public void Send(AnalyticsEvent e) { foreach (var s in sinks) s.Send(e); }
    public void Dispose() { foreach (var s in sinks) (s as IDisposable)?.Dispose(); }
}
