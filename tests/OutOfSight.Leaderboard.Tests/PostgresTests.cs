/*
 * Repeats the shared Contract checks on PostgreSQL and adds cases where two service instances use
 * one database. PostgresFact asks for the shared server when the attribute is created, which
 * starts or finds it once per run, and skips the test with a reason if there is none. A test then
 * creates its own PostgresDatabase, passes its connection string to one or more ServiceFixtures,
 * and lets the disposals run in reverse: services first, then the database is dropped.
 */
using System.Net;
using Npgsql;

namespace OutOfSight.Leaderboard.Tests;

/// <summary>A test that needs PostgreSQL: skipped, with the reason, where no server can be started or reached.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// A null reason leaves the test enabled. Reading Value here means the server may be started as
    /// soon as tests are discovered.
    /// </summary>
    public PostgresFactAttribute() { Skip = PostgresDatabase.Server.Value.SkipReason; }
}

/// <summary>A fresh database on the shared test server, dropped on dispose.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    /// <summary>One server for the whole run, stopped when the process exits.</summary>
    public static readonly Lazy<PostgresServer> Server = new(() =>
    {
        // Lazy runs this once even when several threads ask together; the others wait for the same
        // server.
        var s = new PostgresServer();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => s.Dispose();
        return s;
    });

    /// <summary>
    /// Connection string of the server's own database, used to create and drop: PostgreSQL refuses
    /// to drop the database a session is connected to.
    /// </summary>
    private readonly string admin;
    private readonly string name;
    public string ConnectionString { get; }

    private PostgresDatabase(string admin, string name)
    {
        this.admin = admin;
        this.name = name;
        // Keeps the host, user and other settings and changes only the database.
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        // Not null here, because the server sets either a connection string or a skip reason, and
        // with a reason the tests are skipped.
        var admin = Server.Value.ConnectionString!;
        // The "N" format gives 32 hexadecimal digits without hyphens, so the name has 35
        // characters and is a valid identifier without quotes. That matters because it goes into
        // the SQL text: CREATE DATABASE takes no parameter for the name.
        var db = new PostgresDatabase(admin, "lb_" + Guid.NewGuid().ToString("N"));
        await using var conn = new NpgsqlConnection(admin);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {db.name}", conn);
        await cmd.ExecuteNonQueryAsync();
        return db;
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections stay open after the services stop and would keep the database in use.
        // The pools are cleared for the whole process, and FORCE ends sessions that remain.
        NpgsqlConnection.ClearAllPools();
        await using var conn = new NpgsqlConnection(admin);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", conn);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>The same requests on PostgreSQL, and several service instances sharing one database.</summary>
[Collection("postgres")]
public class PostgresTests
{
    /// <summary>
    /// The service is declared after the database and so is disposed before it, also when the test
    /// fails.
    /// </summary>
    private static async Task OnFreshDatabase(Func<ServiceFixture, Task> test)
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var f = await ServiceFixture.StartAsync(postgres: db.ConnectionString);
        await test(f);
    }

    [PostgresFact]
    public async Task EveryAcceptedNameIsKeptAsSent()
    {
        // A fact takes no data rows, so the loop walks them itself, with a new database for each;
        // the first failing row ends the test.
        foreach (object[] row in (IEnumerable<object[]>)Contract.AcceptedNames) await OnFreshDatabase(f => Contract.NameIsKeptAsSent(f, (string)row[0]));
    }

    [PostgresFact]
    public async Task EveryMalformedRequestGetsA400AndChangesNothing()
    {
        foreach (object[] row in (IEnumerable<object[]>)Contract.RefusedWrites) await OnFreshDatabase(f => Contract.RefusedAndNothingChanges(f, (string)row[0], (string)row[1]));
    }

    [PostgresFact]
    public Task AWrongCodeGetsA403AndChangesNothing() => OnFreshDatabase(Contract.WrongCodesChangeNothing);

    [PostgresFact]
    public Task AnAddReplacesTheNamesScoreAndTheListingIsInRankOrder() => OnFreshDatabase(Contract.ReplacesAndOrders);

    [PostgresFact]
    public async Task InstancesSharingTheDatabaseSeeEachOthersWritesAndConcurrentAddsLeaveOneEntryPerName()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var a = await ServiceFixture.StartAsync(postgres: db.ConnectionString);
        await using var b = await ServiceFixture.StartAsync(postgres: db.ConnectionString);
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync(a.Add("Ana", 5))).status);
        // A lookup on b must see what a has just written, and a must then see b's delete. A
        // missing name is answered with OK and an empty body, not with 404.
        Assert.Equal((HttpStatusCode.OK, "Ana|5"), await b.GetAsync(b.Lookup("Ana")));
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync(b.Delete("Ana"))).status);
        Assert.Equal((HttpStatusCode.OK, ""), await a.GetAsync(a.Lookup("Ana")));
        // Ana is gone again by now, so the concurrent adds through both instances begin on an
        // empty board.
        await Contract.ConcurrentAddsLeaveOneEntryPerName(a, b);
    }

    [PostgresFact]
    public async Task WithoutACacheTimeAWriteOnOneInstanceShowsInTheOthersNextListing()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var a = await ServiceFixture.StartAsync(postgres: db.ConnectionString, listingCacheMilliseconds: 0);
        await using var b = await ServiceFixture.StartAsync(postgres: db.ConnectionString, listingCacheMilliseconds: 0);
        // Makes b list the empty board before the write; had it kept that answer, the next listing
        // would lack Ana. The last listing checks the same after a delete.
        Assert.Empty(await Contract.ListAsync(b));
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync(a.Add("Ana", 5))).status);
        Assert.Equal(new[] { ("Ana", 5) }, await Contract.ListAsync(b));
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync(a.Delete("Ana"))).status);
        Assert.Empty(await Contract.ListAsync(b));
    }

    [PostgresFact]
    public async Task TheCodesAndThePasswordNeverReachTheLog()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        // The throwaway cluster trusts local connections and asks for no password, so this made-up
        // one does no harm there and gives the log search a distinctive text to look for.
        var withPassword = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Password = "not-in-the-log" }.ConnectionString;
        await using var f = await ServiceFixture.StartAsync(postgres: withPassword);
        await f.GetAsync(f.Add("Ana", 1));
        await f.GetAsync(ServiceFixture.Listing);
        // Proves that log lines were collected before their content is ruled out.
        Assert.Contains(f.Logs.Lines, l => l.Contains("Leaderboard on PostgreSQL"));
        Assert.DoesNotContain(f.Logs.Lines, l => l.Contains("not-in-the-log") || l.Contains(ServiceFixture.WriteCode) || l.Contains(ServiceFixture.ReadCode));
    }
}
