/*
 * Checks which part of the window each camera draws to, given as fractions of the window. In
 * Mission mode the one shared camera keeps a 16:9 picture and leaves bars, while in Race mode the
 * window is split by the number of players and no bars are added. The tests set the window size
 * when the scene is built or report a new one through GraphicsSettings, run at least one frame so
 * that the rig can react, and then read Camera.rect.
 */
using OutOfSight.Game.Cameras;
using OutOfSight.Game.Match;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Tests.Cameras;

[Collection("process-wide")]
public class CameraResolutionTests
{
    /// <summary>
    /// Compares to three decimals, since shares such as 0.8889 are rounded in the test data.
    /// </summary>
    private static void AssertRect(float x, float y, float w, float h, Rect r)
    {
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(w, r.width, 3);
        Assert.Equal(h, r.height, 3);
    }

    /// <summary>
    /// At 1024x768 a 16:9 picture is 1024 * 9 / 16 = 576 high, a share of 0.75, and the remaining
    /// 0.25 is halved into 0.125 on either side. At 2000x1000 the width is the limit: 1777.8 / 2000
    /// = 0.8889, with 0.0556 on either side.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2000, 1000, 0.0556f, 0f, 0.8889f, 1f)]
    [InlineData(1080, 1920, 0f, 0.3418f, 1f, 0.3164f)]
    public void SharedCameraKeepsA16By9PictureWithBars(int width, int height, float x, float y, float w, float h)
    {
        using var scene = new CameraScene(GameManager.GameMode.Mission, screenWidth: width, screenHeight: height);
        scene.Engine.RunFrames(1);
        AssertRect(x, y, w, h, scene.Rig.Camera.rect);
        Assert.Equal(16f / 9f, scene.Rig.Camera.aspect, 3);
        Assert.Equal(width, scene.Rig.Resolution.ScreenSizeX);
        Assert.Equal(height, scene.Rig.Resolution.ScreenSizeY);
    }

    /// <summary>
    /// Each row gives the player count, the viewport number and its share of the window. Three
    /// players use the same quarters as four. Null stands for a combination that has no viewport,
    /// where the rect must stay as it was.
    /// </summary>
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
        // The scene already comes with the rig of player 1, so only the others need a viewport
        // added.
        var rig = playerNum == 1 ? scene.Rig : scene.AddViewport(playerNum);
        // Matches none of the expected shares, so a rect that was left alone can be told from one
        // that was set.
        var untouched = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        rig.Camera.rect = untouched;
        scene.Engine.RunFrames(1);
        Assert.Equal(expected ?? untouched, rig.Camera.rect);
    }

    [Theory]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2000, 1000, 0.0556f, 0f, 0.8889f, 1f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    public void SharedPictureFollowsAWindowResizedMidRace(int width, int height, float x, float y, float w, float h)
    {
        using var scene = new CameraScene(GameManager.GameMode.Mission, screenWidth: 1280, screenHeight: 720);
        scene.Engine.RunFrames(30);
        // 1280x720 is already 16:9, so the picture starts out filling the window and any bars
        // below come from the resize.
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), scene.Rig.Camera.rect);
        scene.Engine.GetSystem<GraphicsSettings>().ReportWindowSize(width, height, false);
        scene.Engine.RunFrames(1);
        AssertRect(x, y, w, h, scene.Rig.Camera.rect);
        Assert.Equal((width, height), (scene.Rig.Resolution.ScreenSizeX, scene.Rig.Resolution.ScreenSizeY));
    }

    [Fact]
    public void MinimisedWindowKeepsThePictureAndWarnsOnce()
    {
        using var scene = new CameraScene(GameManager.GameMode.Mission, screenWidth: 1024, screenHeight: 768);
        scene.Engine.RunFrames(2);
        var before = scene.Rig.Camera.rect;
        // A size of zero has no aspect to work from. The last rect must be kept over all ten
        // frames, with one warning in total, and a later real size must be taken up again.
        scene.Engine.GetSystem<GraphicsSettings>().ReportWindowSize(0, 0, false);
        scene.Engine.RunFrames(10);
        Assert.Equal(before, scene.Rig.Camera.rect);
        Assert.Single(scene.Engine.LogSink.Entries, e => e.Message.Contains("the screen has no size"));
        scene.Engine.GetSystem<GraphicsSettings>().ReportWindowSize(1920, 1080, false);
        scene.Engine.RunFrames(1);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), scene.Rig.Camera.rect);
    }

    [Fact]
    public void SplitViewportsStayTheirShareOfAResizedWindow()
    {
        using var scene = new CameraScene(GameManager.GameMode.Race, players: 2, screenWidth: 1280, screenHeight: 720);
        var second = scene.AddViewport(2);
        scene.Engine.RunFrames(2);
        // The new window is 4:3, which would give the shared camera bars. The split views keep
        // their halves because their shares do not depend on the window's shape.
        scene.Engine.GetSystem<GraphicsSettings>().ReportWindowSize(1024, 768, false);
        scene.Engine.RunFrames(2);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 1f), scene.Rig.Camera.rect);
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), second.Camera.rect);
    }
}
