using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace OutOfSight.Leaderboard;

/// <summary>
/// Builds the service: settings, the store (SQLite in the data folder, or PostgreSQL when a connection string is set),
/// per-client rate limits, the health endpoint and the leaderboard requests. Tests build it with their own settings
/// and port 0.
/// </summary>
public static class LeaderboardApp
{
    /// <summary>
    /// The application, or null with the reason when the settings are unusable. <paramref name="configure"/> changes
    /// settings after they are read (tests).
    /// </summary>
    public static WebApplication? Create(string[] args, out string? problem, Action<LeaderboardOptions>? configure = null,
        Action<WebApplicationBuilder>? builderHook = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The request line carries a code: the host's per-request logs never reach the output, whatever the settings say.
        builder.Logging.AddFilter(HostCategories, LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.None);
        builder.Services.AddOptions<LoggerFilterOptions>().PostConfigure<IEnumerable<ILoggerProvider>>(KeepHostQuiet);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(LeaderboardOptions.DefaultUrl);
        builderHook?.Invoke(builder);

        var options = new LeaderboardOptions();
        builder.Configuration.GetSection("Leaderboard").Bind(options);
        configure?.Invoke(options);
        problem = options.Problem();
        if (problem != null) return null;

        IScoreStore store;
        try
        {
            store = options.PostgresConnection.Length > 0
                ? new PostgresScoreStore(options.PostgresConnection)
                : new SqliteScoreStore(options.DataFolder.Length > 0 ? options.DataFolder : Path.Combine(AppContext.BaseDirectory, "data"));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"the database cannot be opened: {e.Message}";
            return null;
        }
        // SQLite has one writer, this instance: its listing stays good until the next write. Other instances write to
        // PostgreSQL, so there a listing lives for the cache time only (none at 0).
        var cache = new ListingCache(options.PostgresConnection.Length > 0
            ? TimeSpan.FromMilliseconds(Math.Max(0, options.ListingCacheMilliseconds))
            : Timeout.InfiniteTimeSpan);

        if (options.RequestsPerSecond > 0)
        {
            builder.Services.AddRateLimiter(o =>
            {
                o.RejectionStatusCode = (int)HttpStatusCode.TooManyRequests;
                o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(http =>
                    RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress ?? IPAddress.None, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(1, options.RequestBurst),
                        TokensPerPeriod = options.RequestsPerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
                o.OnRejected = async (ctx, ct) =>
                {
                    ctx.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                    await ctx.HttpContext.Response.WriteAsync("Too many requests; slow down.", ct);
                };
            });
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("OutOfSight.Leaderboard");
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        if (options.RequestsPerSecond > 0) app.UseRateLimiter();

        var endpoints = new LeaderboardEndpoints(store, cache, options, log);
        app.MapGet("/health", async (HttpContext http) =>
        {
            bool ok = await store.IsHealthyAsync(http.RequestAborted);
            return ok ? Results.Text("ok") : Results.Text("database unavailable", statusCode: 503);
        });
        app.MapGet("/lb/{**rest}", endpoints.Handle);

        log.LogInformation("Leaderboard on {Store}", store.Description);
        if (options.UsesDevelopmentCodes)
            log.LogWarning("The write or read code is the development default: set Leaderboard:WriteCode and Leaderboard:ReadCode for a deployment");
        return app;
    }

    private const string HostCategories = "Microsoft.AspNetCore";

    /// <summary>
    /// Settings may lower the host's level, also for one provider (`Logging:Console:LogLevel:Default=Trace`), and a
    /// provider's own rule beats every general one. So every rule that could let a host line below Warning through is
    /// dropped, and each provider gets the host rules for itself.
    /// </summary>
    private static void KeepHostQuiet(LoggerFilterOptions o, IEnumerable<ILoggerProvider> providers)
    {
        foreach (var r in o.Rules.Where(r => r.LogLevel is null or < LogLevel.Warning && MayMatchHost(r.CategoryName)).ToList()) o.Rules.Remove(r);
        var hostRules = o.Rules.Where(r => r.ProviderName == null && r.CategoryName != null && r.CategoryName.StartsWith(HostCategories, StringComparison.OrdinalIgnoreCase)).ToList();
        foreach (var provider in providers)
        {
            var name = provider.GetType().FullName;
            o.Rules.Add(new LoggerFilterRule(name, HostCategories, LogLevel.Warning, null));
            foreach (var r in hostRules) o.Rules.Add(new LoggerFilterRule(name, r.CategoryName, r.LogLevel, null));
        }
    }

    /// <summary>Whether a rule's category (with at most one '*') takes in some category under Microsoft.AspNetCore.</summary>
    private static bool MayMatchHost(string? category)
    {
        if (category == null) return false; // the default rule: shorter than every host rule, so it never wins
        int star = category.IndexOf('*');
        if (star < 0) return category.StartsWith(HostCategories, StringComparison.OrdinalIgnoreCase);
        var prefix = category[..star];
        return prefix.StartsWith(HostCategories, StringComparison.OrdinalIgnoreCase) || HostCategories.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && star + 1 < category.Length;
    }
}
