using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace OutOfSight.Leaderboard.Tests;

/// <summary>
/// The service in this process, on Kestrel at an unused port of 127.0.0.1, over SQLite in a temporary folder (or the
/// PostgreSQL database given). Its log lines are kept, to show what it writes. Disposing stops it.
/// </summary>
public sealed class ServiceFixture : IAsyncDisposable, IDisposable
{
    public const string WriteCode = "test-write-code-ABCDEFGHIJKLMNOPQRSTUVWXYZ_0";
    public const string ReadCode = "abcdef0123456789abcdef01";

    /// <summary>The data folder; the caller's when given (it outlives the service), else a temporary one of its own.</summary>
    public readonly string DataFolder;
    /// <summary>The service in this process; null for a view of one running elsewhere.</summary>
    public readonly WebApplication? App;
    public readonly Uri Address;
    public readonly HttpClient Http;
    public readonly LogCollector Logs;

    private readonly TempDir? ownDir;

    private ServiceFixture(WebApplication? app, Uri address, LogCollector logs, string dataFolder, TempDir? ownDir)
    {
        App = app;
        DataFolder = dataFolder;
        this.ownDir = ownDir;
        Address = address;
        Logs = logs;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<ServiceFixture> StartAsync(string? postgres = null, int requestsPerSecond = 0, int burst = 0, string? dataFolder = null,
        int listingCacheMilliseconds = 0)
    {
        var own = dataFolder == null ? new TempDir() : null;
        dataFolder ??= own!.Path;
        var logs = new LogCollector();
        var app = LeaderboardApp.Create(new[] { "--urls", "http://127.0.0.1:0" }, out var problem, o =>
        {
            o.WriteCode = WriteCode;
            o.ReadCode = ReadCode;
            o.DataFolder = dataFolder;
            o.PostgresConnection = postgres ?? "";
            o.RequestsPerSecond = requestsPerSecond;
            o.RequestBurst = burst;
            o.ListingCacheMilliseconds = listingCacheMilliseconds;
        }, b => { b.Logging.ClearProviders(); b.Logging.AddProvider(logs); b.Logging.SetMinimumLevel(LogLevel.Trace); });
        Assert.True(app != null, problem);
        await app!.StartAsync();
        var address = new Uri(app.Urls.First());
        return new ServiceFixture(app, address, logs, dataFolder, own);
    }

    /// <summary>Requests to a service already running at <paramref name="address"/> (another process).</summary>
    public static ServiceFixture ForAddress(Uri address) => new(null, address, new LogCollector(), "", null);

    public string Add(string encodedName, int score) => $"/lb/{WriteCode}/add/{encodedName}/{score}";
    public string Delete(string encodedName) => $"/lb/{WriteCode}/delete/{encodedName}";
    public static string Listing => $"/lb/{ReadCode}/xml";
    public string Lookup(string encodedName) => $"/lb/{ReadCode}/pipe-get/{encodedName}";

    public async Task<(HttpStatusCode status, string body)> GetAsync(string path)
    {
        using var r = await Http.GetAsync(path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>A GET whose request target goes out byte for byte as given (HttpClient would tidy its escapes).</summary>
    public async Task<(HttpStatusCode status, string body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Address.Host, Address.Port);
        var stream = tcp.GetStream();
        var request = System.Text.Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {Address.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        var status = (HttpStatusCode)int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        int bodyAt = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyAt < 0 ? "" : text[(bodyAt + 4)..]);
    }

    /// <summary>Starts the service from a test that stays on one thread (the game's engine is per thread).</summary>
    public static ServiceFixture Start(string? postgres = null) => StartAsync(postgres).GetAwaiter().GetResult();

    public (HttpStatusCode status, string body) Get(string path) => GetAsync(path).GetAwaiter().GetResult();

    public List<(string name, int score)> List() => Contract.ListAsync(this).GetAwaiter().GetResult();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (App != null)
        {
            await App.StopAsync();
            await App.DisposeAsync();
        }
        ownDir?.Dispose();
    }
}

/// <summary>Every log line the service writes, with its category.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private readonly List<string> lines = new();
    public string[] Lines { get { lock (lines) return lines.ToArray(); } }
    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);
    public void Dispose() { }

    private sealed class Sink(LogCollector owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines) owner.lines.Add($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder on an unused loopback port, when the server's programs are on
/// this machine (CI installs them), or the server named by OUTOFSIGHT_TEST_POSTGRES. <see cref="SkipReason"/> says why
/// there is none.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public string? ConnectionString { get; }
    public string? SkipReason { get; }
    private readonly string? dataDir;
    private readonly string? binDir;
    private readonly bool asPostgresUser;

    public PostgresServer()
    {
        var given = Environment.GetEnvironmentVariable("OUTOFSIGHT_TEST_POSTGRES");
        if (!string.IsNullOrEmpty(given)) { ConnectionString = given; return; }
        binDir = FindBinDir();
        if (binDir == null) { SkipReason = "no PostgreSQL server here (install the postgresql package, or set OUTOFSIGHT_TEST_POSTGRES)"; return; }
        asPostgresUser = Environment.UserName == "root";
        dataDir = Path.Combine(Path.GetTempPath(), "outofsight-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        if (asPostgresUser && Run("chown", $"postgres {dataDir}", false) != 0) { SkipReason = "cannot hand a folder to the postgres user"; return; }
        int port = FreePorts.Tcp();
        if (Run(Path.Combine(binDir, "initdb"), $"-D {dataDir}/db -A trust -U postgres --no-sync", asPostgresUser) != 0) { SkipReason = "initdb failed"; return; }
        if (Run(Path.Combine(binDir, "pg_ctl"), $"-D {dataDir}/db -w -t 60 -l {dataDir}/log -o \"-p {port} -k {dataDir} -c listen_addresses=127.0.0.1\" start", asPostgresUser) != 0)
        { SkipReason = "the PostgreSQL server did not start: " + SafeRead($"{dataDir}/log"); return; }
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true";
    }

    private static string SafeRead(string path) { try { return File.ReadAllText(path); } catch (IOException) { return ""; } }

    private static string? FindBinDir()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "pg_ctl"))).OrderDescending().FirstOrDefault();
    }

    private static int Run(string file, string args, bool asPostgres)
    {
        var psi = asPostgres ? new ProcessStartInfo("runuser", $"-u postgres -- {file} {args}") : new ProcessStartInfo(file, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.WorkingDirectory = "/tmp";
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); return -1; }
        return p.ExitCode;
    }

    public void Dispose()
    {
        if (dataDir == null || binDir == null) return;
        if (ConnectionString != null) Run(Path.Combine(binDir, "pg_ctl"), $"-D {dataDir}/db -m immediate -w stop", asPostgresUser);
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A port that accepts connections and never answers: a service too slow to wait for.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> held = new();
    private readonly Task accepting;

    public SilentServer()
    {
        listener.Start();
        accepting = Task.Run(async () =>
        {
            try { while (true) { var c = await listener.AcceptTcpClientAsync(); lock (held) held.Add(c); } }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");

    /// <summary>An address where nothing listens: a port taken and released at once.</summary>
    public static Uri Closed() => new($"http://127.0.0.1:{FreePorts.Tcp()}");

    public void Dispose()
    {
        listener.Stop();
        accepting.Wait(5000);
        lock (held) foreach (var c in held) c.Dispose();
    }
}
