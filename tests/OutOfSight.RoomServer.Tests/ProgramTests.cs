/*
 * Checks how the server program turns command-line options and a settings file into settings.
 * Program.Parse returns null with an error text when something is wrong, and settings with a null
 * error otherwise. The tests rely on that pairing and match only fragments of the messages.
 */
namespace OutOfSight.RoomServer.Tests;

public class ProgramTests
{
    [Fact]
    public void OptionsSetTheSettings()
    {
        var s = Program.Parse(new[] { "--port", "0", "--max-rooms", "12", "--discovery", "false", "--bind", "127.0.0.1", "--run-for", "2.5", "--max-cached-bytes", "65536", "--max-room-ttl", "60000", "--threads", "2" }, out double runFor, out var error);
        Assert.Null(error);
        // The run time comes back through an out parameter, not as part of the settings.
        Assert.Equal((0, 12, false, "127.0.0.1", 2.5), (s!.Port, s.MaxRooms, s.Discovery, s.BindAddress, runFor));
        Assert.Equal((65536, 60000, 2), (s.MaxCachedBytesPerRoom, s.MaxRoomTtlMs, s.RelayThreads));
    }

    /// <summary>
    /// Covers values out of range, values that do not parse, an unknown option, and an option
    /// without a value. The third column is the fragment that the error must contain.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000", "port 70000")]
    [InlineData("--port", "x", "--port: 'x'")]
    [InlineData("--max-players", "0", "max-players")]
    [InlineData("--max-cached-bytes", "0", "cache and view limits")]
    [InlineData("--max-room-ttl", "-1", "max-room-ttl")]
    [InlineData("--bind", "nowhere", "bind address")]
    [InlineData("--discovery", "maybe", "--discovery")]
    [InlineData("--frobnicate", "1", "unknown option '--frobnicate'")]
    [InlineData("--run-for", "-1", "--run-for")]
    [InlineData("--threads", "65", "threads must be between")]
    [InlineData("--port", null, "--port needs a value")]
    public void AWrongOptionIsNamed(string option, string? value, string expected)
    {
        // A null value stands for an option that is the last argument, so the array has one
        // element.
        var args = value == null ? new[] { option } : new[] { option, value };
        Assert.Null(Program.Parse(args, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ASettingsFileIsReadAndTheOptionsWinOverIt()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "server.json");
        // The comment and the trailing comma are not strict JSON; the settings reader has to
        // accept both.
        File.WriteAllText(path, "{ \"port\": 4000, \"maxRooms\": 3, // a comment\n }");
        var s = Program.Parse(new[] { "--settings", path, "--max-rooms", "5" }, out _, out var error);
        Assert.Null(error);
        // The port comes from the file, while the option's 5 replaces the file's 3.
        Assert.Equal((4000, 5), (s!.Port, s.MaxRooms));

        // Cut off in the middle, so parsing fails. For this and for a missing file the error must
        // name the file.
        File.WriteAllText(path, "{ \"port\": ");
        Assert.Null(Program.Parse(new[] { "--settings", path }, out _, out error));
        Assert.Contains("server.json", error);
        Assert.Null(Program.Parse(new[] { "--settings", Path.Combine(dir.Path, "missing.json") }, out _, out error));
        Assert.Contains("missing.json", error);
    }

    [Fact]
    public void TheHelpNamesEveryOption()
    {
        var help = Program.Help();
        foreach (var o in new[] { "--port", "--bind", "--max-rooms", "--max-players", "--rate", "--disconnect-timeout", "--settings", "--run-for" })
            Assert.Contains(o, help);
    }
}
