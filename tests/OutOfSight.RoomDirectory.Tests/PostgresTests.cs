/*
 * Runs the room directory against a real PostgreSQL database, from silo start-up to two nodes
 * sharing a room. PostgresClusterFactAttribute decides whether the full cluster test can run, and
 * the Postgres helper builds the options for one silo. One test checks that a silo without its
 * tables reports an error instead of starting. The other starts two silos, gives each room-server
 * node its own, joins a room across them and then reads the Orleans tables directly.
 */
using Microsoft.Extensions.Hosting;
using Npgsql;
using OutOfSight.Leaderboard.Tests;
using OutOfSight.RoomServer;

namespace OutOfSight.RoomDirectory.Tests;

/// <summary>
/// A test of the directory on PostgreSQL with the Orleans scripts applied: skipped, with the reason, without a
/// PostgreSQL server or without the scripts (OUTOFSIGHT_ORLEANS_SQL names the folder that holds them).
/// </summary>
public sealed class PostgresClusterFactAttribute : FactAttribute
{
    /// <summary>
    /// Gives the folder only when every script listed in PostgresSchema.Scripts exists in it; an
    /// unset variable or a single missing file yields null, which the constructor turns into a
    /// skip.
    /// </summary>
    public static string? ScriptsFolder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("OUTOFSIGHT_ORLEANS_SQL");
            return !string.IsNullOrEmpty(folder) && PostgresSchema.Scripts.All(s => File.Exists(Path.Combine(folder, s))) ? folder : null;
        }
    }

    /// <summary>
    /// xUnit skips a test whose Skip is not null. The server's reason comes first, so the scripts
    /// are looked at only when a server is available.
    /// </summary>
    public PostgresClusterFactAttribute()
    {
        Skip = PostgresDatabase.Server.Value.SkipReason
            ?? (ScriptsFolder == null ? $"the Orleans PostgreSQL scripts are not here (OUTOFSIGHT_ORLEANS_SQL names the folder of {string.Join(", ", PostgresSchema.Scripts)})" : null);
    }
}

/// <summary>Nodes whose directory keeps its cluster membership and room grains on PostgreSQL.</summary>
public class PostgresTests
{

    /// <summary>
    /// Every call makes a new cluster id and picks free ports, so runs do not meet in one cluster
    /// and two silos can share a machine. Silos meant to form one cluster must therefore be given
    /// the same id afterwards.
    /// </summary>
    private static DirectoryClusterOptions Postgres(string connection, string scripts) => new()
    {
        Mode = "postgres", PostgresConnection = connection, SqlScripts = scripts, ClusterId = "test-" + Guid.NewGuid().ToString("N")[..8],
        SiloPort = DirectoryClusterOptions.FreeLoopbackPort(), GatewayPort = DirectoryClusterOptions.FreeLoopbackPort(),
    };

    /// <summary>
    /// Needs only the server, not the scripts, since their absence is what it tests.
    /// </summary>
    [PostgresFact]
    public async Task ANodeOnADatabaseWithoutTheOrleansTablesRefusesToStartAndSaysWhatIsMissing()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var noFolder = await PostgresSchema.EnsureAsync(db.ConnectionString, "");
        Assert.Contains("orleansquery", noFolder);
        Assert.Contains("PostgreSQL-Clustering.sql", noFolder);

        var empty = Directory.CreateTempSubdirectory("oos-sql-");
        try
        {
            // A failed start comes back as a null silo with an error text, not as an exception.
            var (silo, error) = await DirectoryCluster.StartSiloAsync(Postgres(db.ConnectionString, empty.FullName));
            Assert.Null(silo);
            // The folder exists but holds nothing, so the message names the full path of the
            // script that was not found.
            Assert.Equal(Path.Combine(empty.FullName, "PostgreSQL-Main.sql") + ": no such script", error);
        }
        finally { empty.Delete(true); }
    }

    [PostgresClusterFact]
    public async Task TwoNodesWithASiloEachShareTheirRoomsThroughPostgres()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        var first = Postgres(db.ConnectionString, PostgresClusterFactAttribute.ScriptsFolder!);
        var second = Postgres(db.ConnectionString, PostgresClusterFactAttribute.ScriptsFolder!);
        // Without this the two silos would keep the separate ids from Postgres and form two
        // clusters that do not see each other's rooms.
        second.ClusterId = first.ClusterId;
        // Filled as each silo starts, so the finally block also stops the first one when the
        // second fails to start.
        var silos = new List<IHost>();
        try
        {
            foreach (var options in new[] { first, second })
            {
                var (silo, error) = await DirectoryCluster.StartSiloAsync(options);
                Assert.True(silo != null, error);
                silos.Add(silo);
            }
            // Declared inside the try, so players and nodes are disposed before the finally block
            // stops the silos they talk to.
            using var nodes = new Nodes(new ClusterRoomDirectory(silos[0].Grains()));
            var a = nodes.Node("a");
            // Reaches the directory through the second silo, while "a" uses the first; the join
            // below works only if both see the same grains.
            var b = nodes.Node("b", via: new ClusterRoomDirectory(silos[1].Grains()));
            var host = nodes.Player(b, "host");
            host.net.CreateRoom(null, Player.Options);
            Assert.True(nodes.Run(() => host.net.InRoom));
            var joiner = nodes.Player(a, "joiner");
            joiner.net.JoinRandomRoom();
            Assert.True(nodes.Run(() => joiner.net.InRoom, seconds: 20), string.Join(", ", joiner.events));
            Assert.Equal(host.RoomName, joiner.RoomName);

            // The room's grain keeps its state in the database, and both silos are members of one cluster there.
            await using var conn = new NpgsqlConnection(db.ConnectionString);
            await conn.OpenAsync();
            await using var rows = new NpgsqlCommand("SELECT count(*) FROM orleansstorage", conn);
            // PostgreSQL returns count(*) as a bigint, hence the cast to long here and the 2L
            // below.
            Assert.True((long)(await rows.ExecuteScalarAsync())! >= 1, nodes.log.ToString());
            await using var members = new NpgsqlCommand("SELECT count(*) FROM orleansmembershiptable WHERE deploymentid = @c AND status = 3", conn);
            // Counting under the first silo's id finds two rows only if the second joined that
            // same cluster.
            members.Parameters.AddWithValue("c", first.ClusterId);
            Assert.Equal(2L, await members.ExecuteScalarAsync());
        }
        finally
        {
            // The database is declared outside the try, so it is still there while the silos shut
            // down.
            foreach (var s in silos) { await s.StopAsync(); s.Dispose(); }
        }
    }
}
