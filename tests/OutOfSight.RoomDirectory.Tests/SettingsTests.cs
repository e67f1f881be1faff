/*
 * Feeds command lines and a settings file to the room server's Parse and checks the resulting
 * settings. Parse returns the settings, or null together with an error text, so the tests pass
 * that text along as the failure message or compare it exactly.
 */
using OutOfSight.RoomServer;
using ServerProgram = OutOfSight.RoomServer.Program;

namespace OutOfSight.RoomDirectory.Tests;

/// <summary>The room server's cluster options: where they land, and what is refused.</summary>
public class SettingsTests
{
    [Fact]
    public void ClusterOptionsSetTheNestedClusterSettingsAndTheNodesOwn()
    {
        var s = ServerProgram.Parse(new[] { "--cluster", "postgres", "--postgres", "Host=db", "--node-id", "a-1", "--silo-port", "11112", "--gateway-port", "30001",
            "--advertised-host", "10.0.0.11", "--node-lease", "3000" }, out _, out var error);
        Assert.True(s != null, error);
        // The silo and gateway options end up in the nested Cluster object, whereas node id,
        // advertised host and lease belong to the server settings themselves.
        Assert.Equal(("postgres", "Host=db", 11112, 30001), (s.Cluster.Mode, s.Cluster.PostgresConnection, s.Cluster.SiloPort, s.Cluster.GatewayPort));
        Assert.Equal(("a-1", "10.0.0.11", 3000), (s.NodeId, s.AdvertisedHost, s.NodeLeaseMs));
        Assert.True(s.IsClustered);
        // An empty command line is valid and leaves the server on its own, outside a cluster.
        Assert.False(ServerProgram.Parse(Array.Empty<string>(), out _, out _)!.IsClustered);
    }

    /// <summary>
    /// Arguments are joined with '|' instead of spaces, so "a b" reaches Parse as one value. The
    /// row with only --silo-port 30000 clashes because the gateway port defaults to 30000.
    /// </summary>
    [Theory]
    [InlineData("--cluster|swarm", "cluster 'swarm' is not none, localhost or postgres")]
    [InlineData("--cluster|postgres", "cluster postgres needs a PostgreSQL connection string")]
    [InlineData("--cluster|localhost|--silo-port|30000", "the silo and gateway ports must differ")]
    [InlineData("--cluster|localhost|--primary-silo-port|70000", "the silo, gateway and primary silo ports must be between 1 and 65535")]
    [InlineData("--node-id|a b", "node id 'a b': at most 32 letters, digits, '-' or '_'")]
    [InlineData("--node-lease|50", "node-lease must be at least 200 ms")]
    [InlineData("--silo-port|many", "--silo-port: 'many' is not a valid int32")]
    public void AWrongClusterSettingIsNamed(string args, string expected)
    {
        Assert.Null(ServerProgram.Parse(args.Split('|'), out _, out var error));
        // Compared in full, so rewording a message in the parser means changing the row here too.
        Assert.Equal(expected, error);
    }

    [Fact]
    public void ASettingsFileNestsTheClusterSettings()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{ "NodeId": "b", "Cluster": { "Mode": "localhost", "PrimarySiloPort": 11111, "SiloPort": 11112, "GatewayPort": 30001 } }""");
            // The gateway port is given twice, 30001 in the file and 30002 on the command line;
            // the command line wins, and the values it does not mention stay as the file has them.
            var s = ServerProgram.Parse(new[] { "--settings", file, "--gateway-port", "30002" }, out _, out var error);
            Assert.True(s != null, error);
            Assert.Equal(("b", "localhost", 11111, 30002), (s.NodeId, s.Cluster.Mode, s.Cluster.PrimarySiloPort, s.Cluster.GatewayPort));
        }
        finally { File.Delete(file); }
    }
}
