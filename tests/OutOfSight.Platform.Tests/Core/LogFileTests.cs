/*
 * Checks how FileLogSink treats earlier logs when a new one starts. Session stands for one run of
 * a program: it opens the sink, writes a line and closes it. Each test repeats sessions in a
 * temporary Folder and then reads the files they left.
 */
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Tests.Core;

public class LogFileTests
{
    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("oos-log-").FullName;
        public string Log => System.IO.Path.Combine(Path, "log.txt");
        public string Previous(int n) => System.IO.Path.Combine(Path, $"log.{n}.txt");
        /// <summary>
        /// A folder that can't be deleted must not turn a finished test into a failure, so the
        /// IOException is dropped.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    private static void Session(string path, string line, int keepPrevious)
    {
        // Disposed on return, so the file is closed before the next session tries to rename it.
        using var sink = new FileLogSink(path, keepPrevious);
        sink.Write(LogLevel.Info, line);
    }

    [Fact]
    public void EachStartKeepsTheLastThreeLogsAndDropsTheOldest()
    {
        using var dir = new Folder();
        // After five sessions log.txt holds 5, log.1.txt holds 4, log.2.txt holds 3 and log.3.txt
        // holds 2; session 1 has been dropped, which leaves four files.
        for (int i = 1; i <= 5; i++) Session(dir.Log, $"session {i}", keepPrevious: 3);

        Assert.EndsWith("[Info] session 5", File.ReadAllText(dir.Log).Trim());
        Assert.EndsWith("[Info] session 4", File.ReadAllText(dir.Previous(1)).Trim());
        Assert.EndsWith("[Info] session 3", File.ReadAllText(dir.Previous(2)).Trim());
        Assert.EndsWith("[Info] session 2", File.ReadAllText(dir.Previous(3)).Trim());
        Assert.False(File.Exists(dir.Previous(4)));
        Assert.Equal(4, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void ALogThatCannotBeMovedAlongIsContinuedNotOverwritten()
    {
        using var dir = new Folder();
        Session(dir.Log, "first", keepPrevious: 3);
        // Something that is no log holds the first earlier log's name, so the last log has nowhere to go.
        Directory.CreateDirectory(dir.Previous(1));

        Session(dir.Log, "second", keepPrevious: 3);

        var lines = File.ReadAllLines(dir.Log);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first", lines[0]);
        Assert.EndsWith("second", lines[1]);
    }
}
