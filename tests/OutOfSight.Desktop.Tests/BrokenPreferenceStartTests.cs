using System.Diagnostics;
using System.Text;
using OutOfSight.Platform.Storage;

namespace OutOfSight.Desktop.Tests;

/// <summary>The program starts and plays whatever the data folder's preference file holds, and keeps the log of the start before.</summary>
[Collection("program")]
public class BrokenPreferenceStartTests
{
    private static readonly string[] Line = "--headless --mode ffa --players 2 --autopilot --seed 3 --quit-after 5".Split(' ');

    /// <summary>
    /// Runs the program on <paramref name="data"/> as a player would start it: the preference store is the one the
    /// program opens there itself. A start that blocks fails the test (the pipe is opened from the other end to free it).
    /// </summary>
    private static (int code, string stdout, string stderr) Start(string data)
    {
        var oldOut = Console.Out; var oldErr = Console.Error;
        var oldData = Environment.GetEnvironmentVariable(DataFolder.OverrideVariable);
        var previousStore = PreferenceStore.Default;
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, data);
        PreferenceStore.Default = null;
        using var o = new StringWriter(); using var e = new StringWriter();
        Console.SetOut(o); Console.SetError(e);
        try
        {
            var run = Task.Run(() => Program.Main(Line));
            if (!run.Wait(TimeSpan.FromSeconds(120)))
            {
                using (new FileStream(Path.Combine(data, "prefs.json"), FileMode.Open, FileAccess.Write)) { }
                Assert.Fail("the start blocked");
            }
            return (run.Result, o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(oldOut); Console.SetError(oldErr);
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, oldData);
            PreferenceStore.Default = previousStore;
        }
    }

    [Theory]
    [InlineData("wrong kinds", "3 bad values dropped")]
    [InlineData("pipe", "not a regular file")]
    public void ABrokenPreferenceFileIsReportedOnceAndTheMatchIsPlayed(string kind, string problem)
    {
        var data = Directory.CreateTempSubdirectory("oos-prefs-run-").FullName;
        try
        {
            var prefs = Path.Combine(data, "prefs.json");
            byte[]? bytes = null;
            if (kind == "pipe")
            {
                using var p = Process.Start("mkfifo", [prefs]);
                p.WaitForExit();
            }
            else
            {
                bytes = Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"TotalScore\":{\"int\":\"350\"},\"VolumePrefs\":{\"float\":true},"
                                               + "\"ControlsPlayer1\":{\"text\":{}},\"PlayerName\":{\"text\":\"Zé\"}}}");
                File.WriteAllBytes(prefs, bytes);
            }

            var (code, stdout, stderr) = Start(data);

            Assert.True(code == 0, stderr);
            Assert.Equal("ffa", ProgramRun.LastLineJson(stdout).GetProperty("mode").GetString());
            var warning = Assert.Single(stderr.Split('\n'), l => l.Contains(prefs, StringComparison.Ordinal));
            Assert.Contains(problem, warning);
            Assert.DoesNotContain("[Error]", stderr);
            if (bytes != null)
            {
                Assert.Equal(bytes, File.ReadAllBytes(prefs + ".bad-1"));
                Assert.Equal("Zé", new PreferenceStore(prefs).GetString("PlayerName"));
            }
            else Assert.True(File.Exists(prefs + ".bad-1"));

            // The next start finds the file the game saved; the log of the start before is kept beside the new one.
            var (code2, _, stderr2) = Start(data);
            Assert.True(code2 == 0, stderr2);
            Assert.DoesNotContain(prefs, stderr2);
            Assert.False(File.Exists(prefs + ".bad-2"));
            Assert.Contains(problem, File.ReadAllText(Path.Combine(data, "log.1.txt")));
            Assert.DoesNotContain(prefs, File.ReadAllText(Path.Combine(data, "log.txt")));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
