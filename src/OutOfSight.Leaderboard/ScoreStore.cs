using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace OutOfSight.Leaderboard;

/// <summary>One leaderboard entry.</summary>
public readonly record struct ScoreEntry(string Name, int Score);

/// <summary>
/// Where the entries live: one score per name. Every write has reached stable storage when its task completes, so an
/// acknowledged request survives the process being killed. The listing is in rank order: the higher score first, then
/// whoever reached that score first, then the name.
/// </summary>
public interface IScoreStore : IDisposable
{
    /// <summary>A short description for the start-up log (never a password).</summary>
    string Description { get; }
    Task SetAsync(string name, int score, CancellationToken ct);
    Task DeleteAsync(string name, CancellationToken ct);
    Task<ScoreEntry?> GetAsync(string name, CancellationToken ct);
    Task<List<ScoreEntry>> ListAsync(CancellationToken ct);
    Task<bool> IsHealthyAsync(CancellationToken ct);
}

/// <summary>The SQL both databases share: one table, an upsert that keeps the time a score was first reached.</summary>
internal abstract class SqlScoreStore : IScoreStore
{
    protected const string Table = "leaderboard_scores";
    public abstract string Description { get; }
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private async Task<T> WithCommand<T>(string sql, Action<DbCommand> bind, Func<DbCommand, Task<T>> run, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        bind(cmd);
        return await run(cmd);
    }

    public Task SetAsync(string name, int score, CancellationToken ct) => WithCommand(
        $"INSERT INTO {Table} (name, score, reached) VALUES (@name, @score, @reached) " +
        $"ON CONFLICT (name) DO UPDATE SET reached = CASE WHEN {Table}.score = excluded.score THEN {Table}.reached ELSE excluded.reached END, " +
        "score = excluded.score",
        c => { Add(c, "@name", name); Add(c, "@score", score); Add(c, "@reached", DateTime.UtcNow.Ticks); },
        c => c.ExecuteNonQueryAsync(ct), ct);

    public Task DeleteAsync(string name, CancellationToken ct) => WithCommand(
        $"DELETE FROM {Table} WHERE name = @name", c => Add(c, "@name", name), c => c.ExecuteNonQueryAsync(ct), ct);

    public Task<ScoreEntry?> GetAsync(string name, CancellationToken ct) => WithCommand(
        $"SELECT name, score FROM {Table} WHERE name = @name", c => Add(c, "@name", name),
        async c =>
        {
            await using var r = await c.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct) ? new ScoreEntry(r.GetString(0), r.GetInt32(1)) : (ScoreEntry?)null;
        }, ct);

    public Task<List<ScoreEntry>> ListAsync(CancellationToken ct) => WithCommand(
        $"SELECT name, score FROM {Table} ORDER BY score DESC, reached ASC, name ASC", _ => { },
        async c =>
        {
            var list = new List<ScoreEntry>();
            await using var r = await c.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(new ScoreEntry(r.GetString(0), r.GetInt32(1)));
            return list;
        }, ct);

    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        try { return await WithCommand($"SELECT COUNT(*) FROM {Table} WHERE 1 = 0", _ => { }, c => c.ExecuteScalarAsync(ct), ct) != null; }
        catch (DbException) { return false; }
    }

    protected const string CreateTable =
        $"CREATE TABLE IF NOT EXISTS {Table} (name TEXT NOT NULL PRIMARY KEY, score INTEGER NOT NULL, reached BIGINT NOT NULL)";

    public abstract void Dispose();
}

/// <summary>
/// The embedded database: one SQLite file in write-ahead-log mode with full synchronisation, so a write is on disk
/// before it is acknowledged. One service instance owns the file.
/// </summary>
internal sealed class SqliteScoreStore : SqlScoreStore
{
    private readonly string connectionString;
    public string FilePath { get; }
    public override string Description => $"SQLite at {FilePath}";

    public SqliteScoreStore(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, "leaderboard.db");
        connectionString = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = true, DefaultTimeout = 30 }.ToString();
        using var conn = new SqliteConnection(connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " + CreateTable + ";";
        cmd.ExecuteNonQuery();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        // Per connection: a commit returns once the log is synced; a writer waits for another instead of failing.
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
    }

    public override void Dispose() => SqliteConnection.ClearAllPools();
}

/// <summary>
/// PostgreSQL for a deployment of several instances: the upsert is atomic in the database, so concurrent adds of one
/// name from different instances leave one entry; a commit is durable as PostgreSQL's synchronous commit makes it.
/// </summary>
internal sealed class PostgresScoreStore : SqlScoreStore
{
    private readonly NpgsqlDataSource source;
    public override string Description { get; }

    public PostgresScoreStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL database {b.Database} on {b.Host}:{b.Port}";
        source = NpgsqlDataSource.Create(b.ConnectionString);
        using var conn = source.OpenConnection();
        using var tx = conn.BeginTransaction();
        using var cmd = conn.CreateCommand();
        // Instances starting together would race on CREATE TABLE IF NOT EXISTS; a transaction lock orders them.
        cmd.CommandText = "SELECT pg_advisory_xact_lock(2417240); " + CreateTable + ";";
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    public override void Dispose() => source.Dispose();
}
