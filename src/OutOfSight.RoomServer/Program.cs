using System.Globalization;
using System.Reflection;

namespace OutOfSight.RoomServer;

/// <summary>
/// The room server's program: <c>dotnet run --project src/OutOfSight.RoomServer -- [options]</c>. Settings come from
/// a JSON file (<c>--settings FILE</c>), then from the options; it runs until Ctrl+C or SIGTERM (or <c>--run-for S</c>
/// seconds) and logs one JSON object a line on standard output.
/// </summary>
public static class Program
{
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
        ("--threads", nameof(RoomServerSettings.RelayThreads), "sockets sharing the port, each with its threads (0: the server's choice)"),
    };

    public static int Main(string[] args)
    {
        var log = RoomServerLog.Console;
        if (args.Contains("--help") || args.Contains("-h")) { Console.Out.Write(Help()); return 0; }
        var settings = Parse(args, out double runFor, out string? error);
        if (settings == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("--help lists the options");
            return 2;
        }
        using var host = new RoomServerHost(settings, log);
        if (!host.Start()) return 1;
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        if (runFor > 0) stop.Wait(TimeSpan.FromSeconds(runFor));
        else stop.Wait();
        host.Stop();
        return 0;
    }

    public static string Help()
    {
        var s = new System.Text.StringBuilder("Out of Sight room server\n\nOptions:\n  --settings FILE  a JSON object of settings (names as in docs/roomserver.md), read before the options\n  --run-for S      stop after S seconds\n");
        var defaults = new RoomServerSettings();
        foreach (var (option, property, help) in Options)
            s.Append(CultureInfo.InvariantCulture, $"  {option,-22} {help} (default {typeof(RoomServerSettings).GetProperty(property)!.GetValue(defaults)})\n");
        return s.ToString();
    }

    /// <summary>The settings the arguments give, or null with <paramref name="error"/> naming what is wrong.</summary>
    public static RoomServerSettings? Parse(string[] args, out double runFor, out string? error)
    {
        runFor = 0;
        error = null;
        var settings = new RoomServerSettings();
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
            if (i + 1 >= args.Length) { error = $"{a} needs a value"; return null; }
            string value = args[++i];
            if (a == "--settings") continue;
            if (a == "--run-for")
            {
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out runFor) || runFor <= 0) { error = $"--run-for: '{value}' is not a positive number of seconds"; return null; }
                continue;
            }
            int o = Array.FindIndex(Options, x => x.option == a);
            if (o < 0) { error = $"unknown option '{a}'"; return null; }
            var property = typeof(RoomServerSettings).GetProperty(Options[o].property)!;
            if (!TrySet(settings, property, value)) { error = $"{a}: '{value}' is not a valid {property.PropertyType.Name.ToLowerInvariant()}"; return null; }
        }
        var problem = settings.Problem();
        if (problem != null) { error = problem; return null; }
        return settings;
    }

    private static bool TrySet(RoomServerSettings settings, PropertyInfo property, string value)
    {
        object? parsed = null;
        if (property.PropertyType == typeof(int) && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) parsed = n;
        else if (property.PropertyType == typeof(bool) && bool.TryParse(value, out bool b)) parsed = b;
        else if (property.PropertyType == typeof(string)) parsed = value;
        if (parsed == null) return false;
        property.SetValue(settings, parsed);
        return true;
    }

    private static RoomServerSettings? LoadFile(string path, out string? error)
    {
        error = null;
        try
        {
            var s = System.Text.Json.JsonSerializer.Deserialize<RoomServerSettings>(File.ReadAllText(path),
                new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            if (s == null) error = $"{path}: no settings object";
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }
}
