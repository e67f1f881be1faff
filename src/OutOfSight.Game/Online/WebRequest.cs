using System.Net.Http;
using OutOfSight.Platform.Scheduling;

namespace OutOfSight.Game.Online;

/// <summary>
/// One asynchronous GET with a time limit. A timed sequence yields it and resumes, on the main thread, once it has
/// completed; then its outcome is read: the status code and body when an answer came, or the error when none did.
/// Nothing here throws: a refused connection, a time-out or a malformed answer is an error with its text.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    /// <summary>The most a body may hold; a longer answer counts as malformed.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxResponseHeadersLength = 64,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxBodyBytes };

    private sealed record Outcome(long ResponseCode, string Text, string? Error);

    private readonly Task<Outcome> task;

    public string url { get; }
    public bool isDone => task.IsCompleted;
    public override bool KeepWaiting => !task.IsCompleted;

    /// <summary>The status code of the answer; 0 when none arrived (or still in flight).</summary>
    public long responseCode => isDone ? task.Result.ResponseCode : 0;
    /// <summary>The body of the answer; empty when none arrived.</summary>
    public string text => isDone ? task.Result.Text : "";
    /// <summary>Why no answer arrived (connection, time limit, malformed answer); null when one did.</summary>
    public string? error => isDone ? task.Result.Error : null;
    /// <summary>No answer arrived.</summary>
    public bool isNetworkError => isDone && task.Result.Error != null;
    /// <summary>An answer arrived with a status from 200 to 298: what the leaderboard counts as reachable.</summary>
    public bool isSuccess => isDone && task.Result.Error == null && task.Result.ResponseCode is >= 200 and <= 298;

    private WebRequest(string url, TimeSpan timeout)
    {
        this.url = url;
        // Unusable settings send nothing: a code with characters a path cannot carry would reach the wrong request.
        task = LeaderboardSettings.Problem is { } problem ? Task.FromResult(new Outcome(0, "", problem)) : Run(url, timeout);
    }

    /// <summary>Starts a GET of <paramref name="url"/>, given up after <paramref name="timeoutSeconds"/> (the settings' limit when not given).</summary>
    public static WebRequest Get(string url, float? timeoutSeconds = null)
        => new(url, TimeSpan.FromSeconds(Math.Max(0.05f, timeoutSeconds ?? LeaderboardSettings.requestTimeoutSeconds)));

    private static async Task<Outcome> Run(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(0, "", "not an http(s) address"); // the address holds a code: it stays out of the log
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return new Outcome((long)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) { return new Outcome(0, "", $"no answer within {timeout.TotalSeconds:0.##} s"); }
        catch (HttpRequestException e) { return new Outcome(0, "", e.Message); }
        catch (InvalidOperationException e) { return new Outcome(0, "", e.Message); }
        catch (IOException e) { return new Outcome(0, "", e.Message); }
    }
}
