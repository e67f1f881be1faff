using System.Text;

namespace OutOfSight.Platform.Analytics;

/// <summary>
/// Posts events to an analytics service of our own: batches of JSON lines ("application/x-ndjson") to one address, from
/// a background task, so that the frame never waits on the network. At most <see cref="MaxQueued"/> events wait; past
/// that the oldest are dropped. A failed post is logged once (until one succeeds again) and its batch dropped.
/// </summary>
public sealed class HttpAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const int MaxQueued = 1000, MaxBatch = 100;
    public Uri Endpoint { get; }
    private readonly HttpClient http;
    private readonly bool ownsClient;
    private readonly Queue<string> queue = new();
    private readonly object gate = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private int inFlight;
    private bool failureLogged;

    /// <summary>Events dropped because the queue was full.</summary>
    public int Dropped { get; private set; }

    public HttpAnalyticsSink(Uri endpoint, HttpClient? client = null)
    {
        Endpoint = endpoint;
        ownsClient = client == null;
        http = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        worker = Task.Run(RunAsync);
    }

    public void Send(AnalyticsEvent e)
    {
        var line = e.ToJsonLine(DateTimeOffset.UtcNow);
        lock (gate)
        {
            if (queue.Count >= MaxQueued) { queue.Dequeue(); Dropped++; }
            queue.Enqueue(line);
        }
        signal.Release();
    }

    /// <summary>Waits until every queued event has been posted (or dropped), at most <paramref name="timeout"/>; true when none is left.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (gate) if (queue.Count == 0 && inFlight == 0) return true;
            Thread.Sleep(10);
        }
        lock (gate) return queue.Count == 0 && inFlight == 0;
    }

    private async Task RunAsync()
    {
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            try { await signal.WaitAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            var batch = new StringBuilder();
            lock (gate)
            {
                for (int n = 0; n < MaxBatch && queue.Count > 0; n++) batch.Append(queue.Dequeue()).Append('\n');
                if (batch.Length == 0) continue;
                inFlight++;
            }
            try
            {
                using var content = new StringContent(batch.ToString(), Encoding.UTF8, "application/x-ndjson");
                using var response = await http.PostAsync(Endpoint, content, token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) Fail($"the service answered {(int)response.StatusCode}");
                else failureLogged = false;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException) { Fail(ex.Message); }
            finally
            {
                lock (gate)
                {
                    inFlight--;
                    // More than one batch may be waiting behind a single signal.
                    if (queue.Count > 0 && signal.CurrentCount == 0) signal.Release();
                }
            }
        }
    }

    private void Fail(string why)
    {
        if (failureLogged) return;
        failureLogged = true;
        Core.Log.Warning($"Analytics service {Endpoint}: {why}; events are dropped until it answers");
    }

    public void Dispose()
    {
        stop.Cancel();
        try { worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        if (ownsClient) http.Dispose();
        stop.Dispose();
        signal.Dispose();
    }
}
