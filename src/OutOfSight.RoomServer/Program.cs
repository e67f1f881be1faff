/*
 * Runs a room server as a console process, from arguments to exit code. Main hands the arguments
 * to Parse, which builds one RoomServerSettings from an optional JSON file and then from the
 * options, and names the first problem it meets. With valid settings it starts the directory's
 * silo if clustering is on, then the host on top of it, and blocks on an event until a signal or
 * the time limit sets it free. Shutdown goes the other way, host before silo. The Options table
 * drives both parsing and the help text, through reflection on the settings' properties.
 */
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Logging;
using OutOfSight.RoomDirectory;

namespace OutOfSight.RoomServer;

/// <summary>
/// The room server's program: <c>dotnet run --project src/OutOfSight.RoomServer -- [options]</c>. Settings come from
/// a JSON file (<c>--settings FILE</c>), then from the options; it runs until Ctrl+C or SIGTERM (or <c>--run-for S</c>
/// seconds) and logs one JSON object a line on standard output.
/// </summary>
public static class Program
{
    /// <summary>
    /// Each row's property is a path that Resolve looks up by reflection, so the quoted ones such
    /// as "Cluster.Mode" are not checked by the compiler and must follow any rename. The property
    /// must be an int, bool or string, the types TrySet can fill. Parse and Help both read the
    /// table, so a new row is enough to add an option.
    /// </summary>
    private static readonly (string option, string property, string help)[] Options =
    {
        ("--port", nameof(RoomServerSettings.Port), "UDP port (0 picks a free one)"),
        ("--bind", nameof(RoomServerSettings.BindAddress), "address to listen on"),
        ("--name", nameof(RoomServerSettings.ServerName), "name discovery answers with"),
        ("--discovery", nameof(RoomServerSettings.Discovery), "answer LAN discovery: true or false"),
        ("--max-peers", nameof(RoomServerSettings.MaxPeers), "connections at once"),
        ("--max-rooms", nameof(RoomServerSettings.MaxRooms), "rooms at once"),
        ("--max-players", nameof(RoomServerSettings.MaxPlayersPerRoom), "members of one room"),
        ("--max-message-bytes", nameof(RoomServerSettings.MaxMessageBytes), "bytes of one reliable message"),
        ("--max-stream-bytes", nameof(RoomServerSettings.MaxStreamBytes), "bytes of one state-stream message"),
        ("--rate", nameof(RoomServerSettings.MessagesPerSecond), "messages a second a peer may send"),
        ("--burst", nameof(RoomServerSettings.MessageBurst), "messages a peer may send at once above the rate"),
        ("--kick-after-dropped", nameof(RoomServerSettings.KickAfterDroppedPerSecond), "dropped messages a second that disconnect a peer"),
        ("--max-cached", nameof(RoomServerSettings.MaxCachedPerRoom), "messages a room keeps for late joiners"),
        ("--max-cached-bytes", nameof(RoomServerSettings.MaxCachedBytesPerRoom), "bytes a room keeps for late joiners"),
        ("--max-views", nameof(RoomServerSettings.MaxViewsPerRoom), "networked objects of one room"),
        ("--max-room-ttl", nameof(RoomServerSettings.MaxRoomTtlMs), "longest player or empty-room time-to-live, ms"),
        ("--disconnect-timeout", nameof(RoomServerSettings.DisconnectTimeoutMs), "milliseconds of silence before a peer is gone"),
        ("--verbose", nameof(RoomServerSettings.Verbose), "log every room event: true or false"),
        ("--cluster", "Cluster.Mode", "none (this server alone), localhost or postgres"),
        ("--node-id", nameof(RoomServerSettings.NodeId), "this node's name in the directory (empty: made up for each run)"),
        ("--advertised-host", nameof(RoomServerSettings.AdvertisedHost), "the address clients are sent to for this node's rooms"),
        ("--node-lease", nameof(RoomServerSettings.NodeLeaseMs), "milliseconds without a heartbeat before the node counts as lost"),
        ("--cluster-id", "Cluster.ClusterId", "the Orleans cluster id"),
        ("--service-id", "Cluster.ServiceId", "the Orleans service id"),
        ("--postgres", "Cluster.PostgresConnection", "PostgreSQL connection string (cluster postgres)"),
        ("--sql-scripts", "Cluster.SqlScripts", "folder of the Orleans PostgreSQL scripts, applied to an empty database"),
        ("--silo-address", "Cluster.SiloAddress", "the address other silos reach this one at"),
        ("--silo-port", "Cluster.SiloPort", "the silo's TCP port"),
        ("--gateway-port", "Cluster.GatewayPort", "the silo's client gateway TCP port"),
        ("--primary-silo-port", "Cluster.PrimarySiloPort", "localhost cluster: the first node's silo port (0 on the first)"),
        ("--threads", nameof(RoomServerSettings.RelayThreads), "sockets sharing the port, each with its threads (0: the server's choice)"),
    };

    /// <summary>
    /// Exits with 0 after help or a normal run, 1 when the silo or the host does not start, and 2
    /// when the arguments or settings are refused.
    /// </summary>
    public static int Main(string[] args)
    {
        var log = RoomServerLog.Console;
        // Looked for before parsing, so help is printed even when the other arguments are wrong.
        if (args.Contains("--help") || args.Contains("-h")) { Console.Out.Write(Help()); return 0; }
        var settings = Parse(args, out double runFor, out string? error);
        if (settings == null)
        {
            // Goes to standard error, because standard output carries the JSON log.
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("--help lists the options");
            return 2;
        }
        // Declared before the host so that it is disposed after it: the host's directory works
        // through this silo's grains. Null means either no clustering or a failed start, and the
        // next line tells the two apart.
        using var cluster = settings.IsClustered ? StartCluster(settings, log) : null;
        if (settings.IsClustered && cluster == null) return 1;
        using var host = new RoomServerHost(settings, log, cluster == null ? null : new ClusterRoomDirectory(cluster.Grains()));
        if (!host.Start()) return 1;
        using var stop = new ManualResetEventSlim();
        // Cancelling the event's default action keeps the process alive, so that Main can wake up
        // and run the shutdown below.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        // Parse leaves runFor at 0 when --run-for is absent and refuses a 0 given by hand, so 0
        // here means no time limit.
        if (runFor > 0) stop.Wait(TimeSpan.FromSeconds(runFor));
        else stop.Wait();
        host.Stop();
        // Comes after the host has stopped, since the host uses the silo. The wait is bounded, so
        // a silo that is slow to stop delays the exit by 30 seconds at most.
        cluster?.StopAsync().Wait(TimeSpan.FromSeconds(30));
        return 0;
    }

    /// <summary>The directory's silo in this process, or null (with the reason logged) when it cannot start.</summary>
    private static Microsoft.Extensions.Hosting.IHost? StartCluster(RoomServerSettings settings, RoomServerLog log)
    {
        // Blocks on the asynchronous start because Main is synchronous. The provider passes the
        // silo's own log lines to the server's log.
        var (silo, error) = DirectoryCluster.StartSiloAsync(settings.Cluster, b => b.AddProvider(new ClusterLogProvider(log))).GetAwaiter().GetResult();
        if (silo == null) log.Error("cluster.start-failed", ("cluster", settings.Cluster.Mode), ("problem", error));
        else log.Info("cluster.joined", ("cluster", settings.Cluster.Mode), ("clusterId", settings.Cluster.ClusterId), ("siloPort", settings.Cluster.SiloPort));
        return silo;
    }

    /// <summary>
    /// The defaults shown are read from a fresh settings object, so they follow the code.
    /// --settings and --run-for are written out by hand because they are not in the table.
    /// </summary>
    public static string Help()
    {
        var s = new System.Text.StringBuilder("Out of Sight room server\n\nOptions:\n  --settings FILE  a JSON object of settings (names as in docs/roomserver.md), read before the options\n  --run-for S      stop after S seconds\n");
        var defaults = new RoomServerSettings();
        foreach (var (option, property, help) in Options)
        {
            var (target, p) = Resolve(defaults, property);
            s.Append(CultureInfo.InvariantCulture, $"  {option,-22} {help} (default {p.GetValue(target)})\n");
        }
        return s.ToString();
    }

    /// <summary>The settings the arguments give, or null with <paramref name="error"/> naming what is wrong.</summary>
    public static RoomServerSettings? Parse(string[] args, out double runFor, out string? error)
    {
        runFor = 0;
        error = null;
        var settings = new RoomServerSettings();
        // The file is loaded before the loop, wherever its option stands, so options win over it:
        // with "--port 7000 --settings a.json" the port is 7000 whatever the file says.
        int settingsAt = Array.IndexOf(args, "--settings");
        if (settingsAt >= 0)
        {
            if (settingsAt + 1 >= args.Length) { error = "--settings needs a file"; return null; }
            var loaded = LoadFile(args[settingsAt + 1], out error);
            if (loaded == null) return null;
            settings = loaded;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Arguments are taken in pairs, and the increment below steps over the value. A lone
            // last argument, such as a final "--port", ends here.
            if (i + 1 >= args.Length) { error = $"{a} needs a value"; return null; }
            string value = args[++i];
            // The file is already loaded; only its pair needs skipping.
            if (a == "--settings") continue;
            if (a == "--run-for")
            {
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out runFor) || runFor <= 0) { error = $"--run-for: '{value}' is not a positive number of seconds"; return null; }
                continue;
            }
            int o = Array.FindIndex(Options, x => x.option == a);
            if (o < 0) { error = $"unknown option '{a}'"; return null; }
            var (target, property) = Resolve(settings, Options[o].property);
            // The type in the message is the runtime's name in lower case: "--port abc" reports
            // that 'abc' is not a valid int32.
            if (!TrySet(target, property, value)) { error = $"{a}: '{value}' is not a valid {property.PropertyType.Name.ToLowerInvariant()}"; return null; }
        }
        // Checked once everything is applied, so that the file and the options are judged together
        // and their order does not matter.
        var problem = settings.Problem();
        if (problem != null) { error = problem; return null; }
        return settings;
    }

    /// <summary>
    /// Converts the text to the property's own type and checks nothing else: "-5" passes as an int
    /// here, while "1,000" and "1.5" do not. A bool takes true or false in any case, but not 1 or
    /// 0.
    /// </summary>
    private static bool TrySet(object settings, PropertyInfo property, string value)
    {
        object? parsed = null;
        if (property.PropertyType == typeof(int) && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) parsed = n;
        else if (property.PropertyType == typeof(bool) && bool.TryParse(value, out bool b)) parsed = b;
        else if (property.PropertyType == typeof(string)) parsed = value;
        // A string value is never null here, even when empty, so null means that the conversion
        // failed or the type is not handled.
        if (parsed == null) return false;
        property.SetValue(settings, parsed);
        return true;
    }

    /// <summary>The object and property a setting's name (<c>Port</c>, or <c>Cluster.Mode</c> for a nested one) stands for.</summary>
    private static (object target, PropertyInfo property) Resolve(RoomServerSettings settings, string path)
    {
        // Walks every name but the last. "Cluster.Mode" takes one step, to the nested object, and
        // returns it with its Mode property; "Port" takes none and stays on the settings. The
        // caller must read or set the property on the returned target, not on the settings.
        object target = settings;
        var names = path.Split('.');
        for (int i = 0; i < names.Length - 1; i++) target = target.GetType().GetProperty(names[i])!.GetValue(target)!;
        return (target, target.GetType().GetProperty(names[^1])!);
    }

    /// <summary>
    /// Properties the file leaves out keep their defaults. Names match in any case, and comments
    /// and trailing commas are accepted.
    /// </summary>
    private static RoomServerSettings? LoadFile(string path, out string? error)
    {
        error = null;
        try
        {
            var s = System.Text.Json.JsonSerializer.Deserialize<RoomServerSettings>(File.ReadAllText(path),
                new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            // A file holding just the JSON literal null deserializes to null without an exception,
            // so it needs its own message.
            if (s == null) error = $"{path}: no settings object";
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException)
        {
            // Unreadable files and bad JSON become a message for the user; exceptions outside the
            // filter still propagate.
            error = $"{path}: {e.Message}";
            return null;
        }
    }
}
