using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cameras;

[Collection("process-wide")]
public class CameraResolutionTests
{
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2000, 1000, 0.0556f, 0f, 0.8889f, 1f)]
    [InlineData(1080, 1920, 0f, 0.3418f, 1f, 0.3164f)]
    public void SharedCameraKeepsA16By9PictureWithBars(int width, int height, float x, float y, float w, float h)
    {
        using var scene = new CameraScene(GameManager.GameMode.Mission, screenWidth: width, screenHeight: height);
        scene.Engine.RunFrames(1);
        var r = scene.Rig.Camera.rect;
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(w, r.width, 3);
        Assert.Equal(h, r.height, 3);
        Assert.Equal(16f / 9f, scene.Rig.Camera.aspect, 3);
        Assert.Equal(width, scene.Rig.Resolution.ScreenSizeX);
        Assert.Equal(height, scene.Rig.Resolution.ScreenSizeY);
    }

    public static TheoryData<int, int, Rect?> Viewports => new()
    {
        { 1, 1, new Rect(0f, 0f, 1f, 1f) },
        { 2, 1, new Rect(0f, 0f, 0.5f, 1f) },
        { 2, 2, new Rect(0.5f, 0f, 0.5f, 1f) },
        { 3, 1, new Rect(0f, 0.5f, 0.5f, 0.5f) },
        { 3, 2, new Rect(0.5f, 0.5f, 0.5f, 0.5f) },
        { 3, 3, new Rect(0f, 0f, 0.5f, 0.5f) },
        { 3, 4, new Rect(0.5f, 0f, 0.5f, 0.5f) },
        { 4, 1, new Rect(0f, 0.5f, 0.5f, 0.5f) },
        { 4, 2, new Rect(0.5f, 0.5f, 0.5f, 0.5f) },
        { 4, 3, new Rect(0f, 0f, 0.5f, 0.5f) },
        { 4, 4, new Rect(0.5f, 0f, 0.5f, 0.5f) },
        { 2, 3, null },
        { 1, 2, null },
        { 0, 1, null },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void LapRaceSplitsTheScreenByPlayers(int players, int playerNum, Rect? expected)
    {
        using var scene = new CameraScene(GameManager.GameMode.Race, players: players, screenWidth: 1024, screenHeight: 768);
        var rig = playerNum == 1 ? scene.Rig : scene.AddViewport(playerNum);
        var untouched = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        rig.Camera.rect = untouched;
        scene.Engine.RunFrames(1);
        Assert.Equal(expected ?? untouched, rig.Camera.rect);
    }
}
