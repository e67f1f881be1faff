using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace OutOfSight.Online.Tests;

/// <summary>One program running in its own process, its standard output and error gathered line by line.</summary>
public sealed class ProgramProcess : IDisposable
{
    public readonly string name;
    public readonly Process process;
    public readonly ConcurrentQueue<string> stdout = new(), stderr = new();
    private readonly TempDir? data;

    public ProgramProcess(string name, string dll, IEnumerable<string> args, TempDir? data = null)
    {
        this.name = name;
        this.data = data;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Each game client keeps its preferences and log in a folder of its own.
        if (data != null) start.Environment["OUTOFSIGHT_DATA_DIR"] = data.Path;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) stdout.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool Said(string text) => stderr.Any(l => l.Contains(text, StringComparison.Ordinal)) || stdout.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the process has written <paramref name="text"/>, it has exited, or the limit has passed.</summary>
    public bool WaitFor(string text, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!Said(text) && !process.HasExited && sw.Elapsed < limit) Thread.Sleep(50);
        return Said(text);
    }

    public string Output => $"--- {name} (exit {(process.HasExited ? process.ExitCode.ToString(CultureInfo.InvariantCulture) : "running")})\n{string.Join("\n", stderr)}\n{string.Join("\n", stdout)}";

    /// <summary>The JSON summary: the last line of standard output.</summary>
    public JsonElement Summary()
    {
        var last = stdout.LastOrDefault(l => l.StartsWith('{'));
        Assert.True(last != null, "no summary\n" + Output);
        return JsonDocument.Parse(last!).RootElement;
    }

    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        try { Kill(); } catch (InvalidOperationException) { }
        process.Dispose();
        data?.Dispose();
    }
}

/// <summary>
/// A room server on 127.0.0.1 (a free port) and the game clients of one test, each its own process; every process
/// is killed when the test ends.
/// </summary>
public sealed class OnlineProcesses : IDisposable
{
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    /// <summary>Game seconds every client plays each real second, unless a test asks for another pace.</summary>
    public const float DefaultPace = 3f;

    public readonly ProgramProcess server;
    public readonly int port;
    public readonly List<ProgramProcess> clients = new();
    private readonly List<IDisposable> others = new();

    public static string GameDll => typeof(Desktop.Program).Assembly.Location;
    public static string ServerDll => typeof(RoomServer.RoomServerHost).Assembly.Location;

    public OnlineProcesses()
    {
        server = new ProgramProcess("server", ServerDll, new[] { "--port", "0", "--bind", "127.0.0.1", "--discovery", "false", "--run-for", "900" });
        Assert.True(server.WaitFor("\"server.started\"", StartLimit), server.Output);
        var started = JsonDocument.Parse(server.stdout.First(l => l.Contains("\"server.started\"", StringComparison.Ordinal))).RootElement;
        port = started.GetProperty("port").GetInt32();
    }

    /// <summary>Starts a headless autopilot client through <paramref name="viaPort"/> (the server's own port unless a relay stands between).</summary>
    public ProgramProcess Client(string nick, int players, int? viaPort = null, float pace = DefaultPace)
    {
        var args = new[]
        {
            "--headless", "--autopilot", "--seed", "7", "--online", $"127.0.0.1:{viaPort ?? port}", "--name", nick,
            "--online-players", players.ToString(CultureInfo.InvariantCulture), "--online-pace", pace.ToString(CultureInfo.InvariantCulture), "--online-wait", "180",
        };
        var c = new ProgramProcess(nick, GameDll, args, new TempDir());
        clients.Add(c);
        return c;
    }

    /// <summary>Starts the clients one after another, each in the room before the next connects (so they meet in one room).</summary>
    public void JoinInTurn(float pace, params (string nick, int? viaPort)[] who)
    {
        foreach (var (nick, via) in who)
        {
            var c = Client(nick, who.Length, via, pace);
            Assert.True(c.WaitFor("OnJoinedRoom", StartLimit), AllOutput);
        }
    }

    public T Keep<T>(T disposable) where T : IDisposable { others.Add(disposable); return disposable; }

    /// <summary>Waits for every client still running to exit, within <paramref name="limit"/>.</summary>
    public bool WaitForClients(TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        foreach (var c in clients)
        {
            var left = limit - sw.Elapsed;
            if (left < TimeSpan.Zero || !c.process.WaitForExit(left)) return false;
        }
        return true;
    }

    public string AllOutput => string.Join("\n", clients.Select(c => c.Output)) + "\n" + server.Output;

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        server.Dispose();
        foreach (var o in others) o.Dispose();
    }
}
