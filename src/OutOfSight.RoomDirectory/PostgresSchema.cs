using Npgsql;

namespace OutOfSight.RoomDirectory;

/// <summary>
/// The tables the Orleans ADO.NET providers use on PostgreSQL. Their scripts come with Orleans (PostgreSQL-Main.sql,
/// PostgreSQL-Clustering.sql, PostgreSQL-Persistence.sql, and the migrations of the release the provider asks for;
/// docs/operations.md says where): given the folder that holds them, a node starting on an empty database applies the
/// three, then every other PostgreSQL-*.sql of the folder in name order, under an advisory lock so that nodes starting
/// together apply them once.
/// </summary>
public static class PostgresSchema
{
    /// <summary>The scripts, in the order they are applied.</summary>
    public static readonly string[] Scripts = { "PostgreSQL-Main.sql", "PostgreSQL-Clustering.sql", "PostgreSQL-Persistence.sql" };

    /// <summary>The tables that show the scripts have been applied.</summary>
    private static readonly string[] Tables = { "orleansquery", "orleansmembershiptable", "orleansstorage" };

    private const long LockKey = 0x4F4F535244495221;   // "OOSRDIR!"

    /// <summary>Null when the tables are there (or were just made); otherwise what is wrong, naming the script or table.</summary>
    public static async Task<string?> EnsureAsync(string connectionString, string scriptsFolder, CancellationToken cancel = default)
    {
        try
        {
            await using var db = new NpgsqlConnection(connectionString);
            await db.OpenAsync(cancel);
            await Exec(db, $"SELECT pg_advisory_lock({LockKey})", cancel);
            try
            {
                var missing = await MissingTables(db, cancel);
                if (missing.Count == 0) return null;
                if (string.IsNullOrEmpty(scriptsFolder))
                    return $"the database has no table {string.Join(", ", missing)}: apply the Orleans PostgreSQL scripts ({string.Join(", ", Scripts)}) or name their folder in the sql-scripts setting";
                if (missing.Count < Tables.Length)
                    return $"the database has some of the Orleans tables but not {string.Join(", ", missing)}: finish applying the scripts by hand";
                foreach (var script in Scripts)
                    if (!File.Exists(Path.Combine(scriptsFolder, script))) return $"{Path.Combine(scriptsFolder, script)}: no such script";
                var migrations = Directory.GetFiles(scriptsFolder, "PostgreSQL-*.sql").Select(Path.GetFileName).Where(f => !Scripts.Contains(f)).Order(StringComparer.Ordinal);
                foreach (var script in Scripts.Concat(migrations!))
                {
                    try { await Exec(db, await File.ReadAllTextAsync(Path.Combine(scriptsFolder, script!), cancel), cancel); }
                    catch (PostgresException e) { return $"{Path.Combine(scriptsFolder, script!)}: {e.MessageText}"; }
                }
                missing = await MissingTables(db, cancel);
                return missing.Count == 0 ? null : $"the scripts in {scriptsFolder} made no table {string.Join(", ", missing)}";
            }
            finally
            {
                await Exec(db, $"SELECT pg_advisory_unlock({LockKey})", CancellationToken.None);
            }
        }
        catch (Exception e) when (e is NpgsqlException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return "PostgreSQL: " + e.Message;
        }
    }

    private static async Task<List<string>> MissingTables(NpgsqlConnection db, CancellationToken cancel)
    {
        var missing = new List<string>();
        foreach (var table in Tables)
        {
            await using var q = new NpgsqlCommand("SELECT to_regclass(@t) IS NOT NULL", db);
            q.Parameters.AddWithValue("t", table);
            if (await q.ExecuteScalarAsync(cancel) is not true) missing.Add(table);
        }
        return missing;
    }

    private static async Task Exec(NpgsqlConnection db, string sql, CancellationToken cancel)
    {
        await using var c = new NpgsqlCommand(sql, db);
        await c.ExecuteNonQueryAsync(cancel);
    }
}
