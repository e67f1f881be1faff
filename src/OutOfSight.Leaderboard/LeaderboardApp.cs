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
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.None);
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
        var cache = new ListingCache(options.PostgresConnection.Length > 0 ? TimeSpan.FromMilliseconds(Math.Max(0, options.ListingCacheMilliseconds)) : TimeSpan.Zero);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(options);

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
}
