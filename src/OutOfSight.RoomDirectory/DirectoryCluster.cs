using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace OutOfSight.RoomDirectory;

/// <summary>How a room-server node joins the directory's Orleans cluster. docs/operations.md explains each setting.</summary>
public sealed class DirectoryClusterOptions
{
    public const string None = "none";

    /// <summary>"none": no cluster; "localhost": clustering among silos on this machine, state in memory (development); "postgres": both on PostgreSQL.</summary>
    public string Mode { get; set; } = None;
    public string ClusterId { get; set; } = "outofsight";
    public string ServiceId { get; set; } = "outofsight-rooms";
    /// <summary>The PostgreSQL connection string, for "postgres".</summary>
    public string PostgresConnection { get; set; } = "";
    /// <summary>A folder holding the Orleans ADO.NET providers' PostgreSQL scripts, applied at start when their tables are missing; empty: the tables must exist.</summary>
    public string SqlScripts { get; set; } = "";
    /// <summary>The address other silos reach this one at (postgres mode).</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";
    public int SiloPort { get; set; } = 11111;
    public int GatewayPort { get; set; } = 30000;
    /// <summary>Localhost mode: the silo port of the first silo, which the others find the cluster through; 0 on the first itself.</summary>
    public int PrimarySiloPort { get; set; }

    /// <summary>A TCP port free on 127.0.0.1 just now, for the silo and gateway ports of tests and benchmarks.</summary>
    public static int FreeLoopbackPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public string? Problem()
    {
        if (Mode is not (None or "localhost" or "postgres")) return $"cluster '{Mode}' is not none, localhost or postgres";
        if (Mode == "postgres" && string.IsNullOrWhiteSpace(PostgresConnection)) return "cluster postgres needs a PostgreSQL connection string";
        if (SiloPort is < 1 or > 65535 || GatewayPort is < 1 or > 65535 || PrimarySiloPort is < 0 or > 65535) return "the silo, gateway and primary silo ports must be between 1 and 65535";
        if (SiloPort == GatewayPort) return "the silo and gateway ports must differ";
        if (!IPAddress.TryParse(SiloAddress, out _)) return $"silo address '{SiloAddress}' is not an IP address";
        if (ClusterId.Length == 0 || ServiceId.Length == 0) return "the cluster and service ids must not be empty";
        return null;
    }
}

/// <summary>Puts the directory's grains, their storage and the cluster's membership on a silo.</summary>
public static class DirectoryCluster
{
    public const string Invariant = "Npgsql";

    /// <summary>Configures <paramref name="silo"/> as one of the directory's silos.</summary>
    public static ISiloBuilder AddRoomDirectory(this ISiloBuilder silo, DirectoryClusterOptions options)
    {
        if (options.Mode == "postgres")
        {
            silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = options.ServiceId; });
            silo.UseAdoNetClustering(o => { o.Invariant = Invariant; o.ConnectionString = options.PostgresConnection; });
            silo.ConfigureEndpoints(IPAddress.Parse(options.SiloAddress), options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: true);
            silo.AddAdoNetGrainStorage(DirectoryGrains.Storage, o => { o.Invariant = Invariant; o.ConnectionString = options.PostgresConnection; });
        }
        else
        {
            IPEndPoint? primary = options.PrimarySiloPort == 0 ? null : new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort);
            silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, primary, options.ServiceId, options.ClusterId);
            silo.AddMemoryGrainStorage(DirectoryGrains.Storage);
        }
        return silo;
    }

    /// <summary>
    /// Starts a silo of the directory in this process (applying the PostgreSQL scripts first when asked); null with
    /// <paramref name="error"/> when it cannot start. Its log goes through <paramref name="logging"/> (warnings and up
    /// by default).
    /// </summary>
    public static async Task<(IHost? host, string? error)> StartSiloAsync(DirectoryClusterOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        var problem = options.Mode == DirectoryClusterOptions.None ? "no cluster asked for" : options.Problem();
        if (problem != null) return (null, problem);
        if (options.Mode == "postgres")
        {
            var schemaError = await PostgresSchema.EnsureAsync(options.PostgresConnection, options.SqlScripts, cancel);
            if (schemaError != null) return (null, schemaError);
        }
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.UseOrleans(silo => silo.AddRoomDirectory(options));
        var host = builder.Build();
        try
        {
            await host.StartAsync(cancel);
            return (host, null);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            host.Dispose();
            return (null, "the directory's silo did not start: " + e.Message);
        }
    }

    public static IGrainFactory Grains(this IHost host) => host.Services.GetRequiredService<IGrainFactory>();
}
