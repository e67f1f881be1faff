using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Raylib.Tests.Rendering;

[Collection("window")]
public class TestSceneWindowTests
{
    [WindowFact]
    public void The_test_scene_draws_a_varied_picture_and_saves_it()
    {
        var shot = WindowHarness.Capture("test-scene", RenderTestScene.Build, 640, 360, at: 1f);
        Assert.Equal(640, shot.Width);
        Assert.Equal(360, shot.Height);
        Assert.True(File.Exists(shot.Path));
        Assert.True(shot.DistinctColors() > 200, $"only {shot.DistinctColors()} colours");
    }
}
