namespace OutOfSight.Testing;

/// <summary>
/// The names of the collections whose tests run one at a time. xunit finds a collection's definition only in the test
/// assembly itself, so each test project that needs one declares it (see tests/README.md) under one of these names.
/// </summary>
public static class TestCollections
{
    /// <summary>Tests that read or write process-wide state: the game's class-wide settings, the render settings, the log sinks.</summary>
    public const string ProcessWide = "process-wide";

    /// <summary>Tests that open the window or the sound device: raylib has one of each a process, on one thread.</summary>
    public const string Window = "window";

    /// <summary>Tests that run the program, in this process or as a child process.</summary>
    public const string Program = "program";
}
