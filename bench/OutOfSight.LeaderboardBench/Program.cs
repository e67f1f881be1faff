/*
 * Runs the leaderboard service inside the bench process and loads it over HTTP from the same
 * process, so client and server share the cores. The steps depend on their order: start the
 * service, fill it with entries, warm up, measure the phases through PerSecond, then stop it and
 * delete its folder. Adds are measured last because they put new players into the store that the
 * listing reads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using OutOfSight.Leaderboard;

// Listing requests and adds per second against the service on 127.0.0.1 (SQLite in a temporary folder, rate limits
// off), each phase beside a baseline in the same run: a request the service answers 404 without touching the store.
//   dotnet run -c Release --project bench/OutOfSight.LeaderboardBench -- --seconds 3 --connections 32 --entries 100
var total = Stopwatch.StartNew();
int seconds = 3, connections = 32, entries = 100;
// Values out of range are clamped, not refused: --connections 1000 runs with 256.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--seconds": seconds = Math.Clamp(v, 1, 60); break;
        case "--connections": connections = Math.Clamp(v, 1, 256); break;
        case "--entries": entries = Math.Clamp(v, 0, 100_000); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var folder = Directory.CreateTempSubdirectory("oos-lb-bench-").FullName;
const string write = "bench-write-code-0123456789abcdefghijklmnopqrs", read = "0123456789abcdef0123abcd";
// Port 0 lets the system pick a free port, so the real address can be read from app.Urls only
// after the start.
var app = LeaderboardApp.Create(new[] { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" }, out var problem, o =>
{
    o.DataFolder = folder;
    o.WriteCode = write;
    o.ReadCode = read;
    o.RequestsPerSecond = 0;
});
if (app == null) { Console.Error.WriteLine(problem); return 1; }
await app.StartAsync();
var address = new Uri(app.Urls.First());
// As many connections as workers, so that no worker waits for another's connection.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false }) { BaseAddress = address };

// GetStringAsync throws on an error status, so a failed fill ends the bench before anything is
// measured.
for (int i = 0; i < entries; i++) await http.GetStringAsync($"/lb/{write}/add/player{i}/{i * 7}");

// Each worker sends its next request once the last is answered; path gets the worker's index and
// its own request number.
async Task<double> PerSecond(Func<int, long, string> path)
{
    long done = 0, failed = 0;
    var until = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        for (long n = 0; until.Elapsed.TotalSeconds < seconds; n++)
        {
            using var r = await http.GetAsync(path(w, n), HttpCompletionOption.ResponseContentRead);
            // A 404 counts as done because it is the expected answer in the baseline phase.
            if (r.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound) Interlocked.Increment(ref done);
            else Interlocked.Increment(ref failed);
        }
    })));
    if (failed > 0) Console.Error.WriteLine($"{failed} requests failed");
    // Requests begun just before the deadline finish after it, so the rate uses the time really
    // elapsed.
    return done / until.Elapsed.TotalSeconds;
}

// Warm up, then measure.
await PerSecond((_, _) => $"/lb/{read}/xml");
double baseline = await PerSecond((_, _) => "/none");
double listing = await PerSecond((_, _) => $"/lb/{read}/xml");
// Each worker cycles through 1000 names: worker 2 at request 1005 sends w2n5 again, with score
// 1005.
double adds = await PerSecond((w, n) => $"/lb/{write}/add/w{w}n{n % 1000}/{n}");

Console.WriteLine($"connections {connections}, {entries} entries, {seconds} s a phase, {Environment.ProcessorCount} cores");
Console.WriteLine($"baseline (404, no store):   {baseline,10:0} requests/s");
Console.WriteLine($"listing (/xml):             {listing,10:0} requests/s  ({listing / baseline:0.00} of the baseline; goal 20000: {(listing >= 20000 ? "met" : "not met")})");
Console.WriteLine($"adds (durable upserts):     {adds,10:0} requests/s  ({adds / baseline:0.000} of the baseline)");
// The service is stopped and disposed first, so that it no longer holds files in the folder when
// that is deleted.
await app.StopAsync();
await app.DisposeAsync();
try { Directory.Delete(folder, true); } catch (IOException) { }
Console.WriteLine($"whole command: {total.Elapsed.TotalSeconds:0.0} s");
return 0;
