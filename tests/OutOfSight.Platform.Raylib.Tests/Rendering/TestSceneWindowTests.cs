/*
 * Renders the shared test scene through WindowHarness and checks the saved picture, then runs a
 * host against an X display name that does not answer and checks that Run returns false and logs
 * an error.
 */
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

[Collection("window")]
public class TestSceneWindowTests
{
    [WindowFact]
    public void TheTestSceneDrawsAVariedPictureAndSavesIt()
    {
        var shot = WindowHarness.Capture("test-scene", RenderTestScene.Build, 640, 360, at: 1f);
        Assert.Equal(640, shot.Width);
        Assert.Equal(360, shot.Height);
        Assert.True(File.Exists(shot.Path));
        Assert.True(shot.DistinctColors() > 200, $"only {shot.DistinctColors()} colours");
    }
}

[Collection("window")]
public class UnreachableDisplayTests
{
    [WindowFact]
    public void ADisplayThatCannotBeReachedIsLoggedAndNothingCrashes()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // The variable belongs to the whole process, so the finally block puts the old value
            // back for later window tests; a null old value removes it again.
            Environment.SetEnvironmentVariable("DISPLAY", ":4321");
            using var engine = new OutOfSight.Platform.Core.Engine();
            Assert.False(new RaylibHost { QuitAfter = 0.1f }.Run(engine));
            Assert.True(engine.LogSink.Contains("the X display ':4321' cannot be reached", OutOfSight.Platform.Core.LogLevel.Error));
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
    }
}
