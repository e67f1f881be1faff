/*
 * Checks that a failure to open a window or write a screenshot shows in the exit code and on
 * standard error. WindowStartTests launches the built program as a child process, because it
 * changes the DISPLAY variable and data folder for that run alone. ScreenshotExitTests needs a
 * working window and goes through ProgramRun, with paths that cannot be written and times before
 * and after the window closes.
 */
using System.Diagnostics;

namespace OutOfSight.Desktop.Tests;

/// <summary>The windowed game as a separate process: how it ends when no window can be had.</summary>
[Collection("program")]
public class WindowStartTests
{
    private static (int code, string stderr) RunProgramProcess(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "OutOfSight.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so a null display has to remove the
        // variable explicitly.
        if (display == null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        var data = Directory.CreateTempSubdirectory("oos-start-").FullName;
        psi.Environment["OUTOFSIGHT_DATA_DIR"] = data;
        try
        {
            using var p = Process.Start(psi)!;
            // Both streams are drained while the child runs; a full pipe would block it and the
            // wait would time out. Only the error text is kept.
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the program did not end within a minute"); }
            return (p.ExitCode, stderr.Result);
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData(":4711", "the X display ':4711' cannot be reached")]
    [InlineData(null, "no display (DISPLAY is not set")]
    public void WithoutADisplayToOpenAWindowOnTheGameSaysWhyAndExits1(string? display, string message)
    {
        // Should a window open after all, the program quits after a second and the test fails on
        // its exit code, not on the one-minute limit.
        var (code, stderr) = RunProgramProcess(display, "--quit-after", "1");
        Assert.True(code == 1, $"exit code {code}: {stderr}");
        Assert.Contains($"the window could not be opened: {message}", stderr);
    }
}

/// <summary>Screenshots asked for on the command line: one that is not written fails the run, loudly.</summary>
[Collection("program")]
public class ScreenshotExitTests
{
    /// <summary>
    /// The folder names are fixed and existing entries are accepted, so this can run repeatedly and
    /// finds the same obstacles in place.
    /// </summary>
    public static TheoryData<string, string> Unwritable()
    {
        var root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "oos-unwritable-shots")).FullName;
        var file = Path.Combine(root, "a-file");
        if (!File.Exists(file)) File.WriteAllText(file, "not a folder");
        var folder = Directory.CreateDirectory(Path.Combine(root, "a-folder.png")).FullName;
        return new TheoryData<string, string>
        {
            { Path.Combine(file, "shot.png"), "could not be written" }, // its folder cannot be made: a file is in the way
            { folder, "could not be written" },                         // the path is a folder
            { "/proc/oos-shot.png", "could not be written" },            // not writable, even by root
        };
    }

    [WindowTheory]
    [MemberData(nameof(Unwritable))]
    public void AScreenshotThatCannotBeWrittenIsAnErrorAndTheExitCodeSaysSo(string path, string message)
    {
        var (code, _, stderr) = ProgramRun.Run("--quit-after", "0.5", "--screenshot", "0.2", path);
        Assert.Equal(1, code);
        Assert.Contains($"[Error] the screenshot at", stderr);
        Assert.Contains(message, stderr);
        Assert.Contains(path, stderr);
    }

    /// <summary>
    /// The window closes at 0.5 s, so a shot at 0.2 s is taken while one at 3 s never comes due and
    /// must give exit code 1.
    /// </summary>
    [WindowTheory]
    [InlineData("0.2", 0, null)]
    [InlineData("3", 1, "was not taken (the window closed before then)")]
    public void AScreenshotIsWrittenIntoANewFolderOrItsAbsenceIsAnError(string at, int expectedCode, string? message)
    {
        // The unique folder and its "new" subfolder do not exist yet, so the program has to create
        // two levels.
        var path = Path.Combine(Path.GetTempPath(), $"oos-shots-{Guid.NewGuid():N}", "new", "shot.png");
        try
        {
            var (code, _, stderr) = ProgramRun.Run("--quit-after", "0.5", "--screenshot", at, path);
            Assert.True(code == expectedCode, $"exit code {code}: {stderr}");
            Assert.Equal(expectedCode == 0, File.Exists(path));
            if (message != null) Assert.Contains(message, stderr);
        }
        finally
        {
            // Two steps up from shot.png lead past "new" to the unique folder, which is removed
            // whole. It may be missing when no shot was taken.
            var dir = Path.GetDirectoryName(Path.GetDirectoryName(path))!;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
