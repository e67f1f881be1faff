/*
 * Checks how cameras turn world points into pixels and viewport positions, and which cameras are
 * drawn in what order. The screen size is static on Camera, so the constructor sets 1600 by 900
 * for each test, Dispose puts 1920 by 1080 back, and the class sits in a named collection whose
 * tests run one after another. xUnit makes a new instance for each test, so each has its own
 * engine.
 */
using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Tests.Rendering;

[Collection("process-wide")]
public class CameraTests : IDisposable
{
    private readonly Engine engine = new();

    public CameraTests() { Camera.ScreenWidth = 1600; Camera.ScreenHeight = 900; }
    public void Dispose() { Camera.ScreenWidth = 1920; Camera.ScreenHeight = 1080; engine.Dispose(); }

    private static Camera MakeCamera(Vector3 pos, Vector3 euler, Rect? rect = null, float depth = 0, string tag = "Untagged")
    {
        var go = new GameObject("Camera") { tag = tag };
        var c = go.AddComponent<Camera>();
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        // Without a rectangle the camera keeps its own default, which the projection tests rely on
        // being the full screen.
        if (rect != null) c.rect = rect.Value;
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// Half the screen height over tan 30° is 450 / 0.57735 = 779.4 pixels, the scale at depth 1. A
    /// point 2 to the right at depth 10 lands 2 / 10 * 779.4 = 155.9 pixels from the middle, at x =
    /// 955.9.
    /// </summary>
    [Theory]
    // a point straight ahead lands in the middle, +X to the right, +Y up (pixels count from the bottom-left)
    [InlineData(0f, 0f, 10f, 800f, 450f)]
    [InlineData(2f, 0f, 10f, 800f + 2f / 10f * 450f / 0.57735027f, 450f)]
    [InlineData(0f, 2f, 10f, 800f, 450f + 2f / 10f * 450f / 0.57735027f)]
    // on the edge of the 60-degree vertical field of view: the top edge
    [InlineData(0f, 5.7735027f, 10f, 800f, 900f)]
    public void WorldPointsProjectToPixelsOfAFullScreenCamera(float x, float y, float z, float px, float py)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, s.X, 1);
        Assert.Equal(py, s.Y, 1);
        // The third value is the distance ahead in world units, not a depth squeezed into 0 to 1.
        Assert.Equal(z, s.Z, 3);
    }

    [Fact]
    public void ATurnedCameraProjectsWhatItFacesToItsMiddleAndWhatIsBehindItWithNegativeDepth()
    {
        var cam = MakeCamera(new Vector3(5, 1, 5), new Vector3(0, 90, 0)); // looking along +X
        var ahead = cam.WorldToScreenPoint(new Vector3(15, 1, 5));
        Assert.Equal(800f, ahead.X, 1);
        Assert.Equal(450f, ahead.Y, 1);
        // turning right by 90 degrees: world +Z is now on the camera's left
        Assert.True(cam.WorldToScreenPoint(new Vector3(15, 1, 8)).X < 800f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 1, 5)).Z < 0);
    }

    [Fact]
    public void AViewportRectanglePlacesThePictureInItsPartOfTheScreen()
    {
        // Covers pixels 800 to 1600 across and 0 to 450 up, so its middle is (1200, 225) and its
        // aspect 800 / 450.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, new Rect(0.5f, 0f, 0.5f, 0.5f));
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(1200f, s.X, 1);
        Assert.Equal(225f, s.Y, 1);
        Assert.Equal(16f / 9f, cam.aspect, 4);
        // Viewport positions count within the camera's own rectangle, so the middle stays at 0.5.
        var v = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndDisabledOnesNotAtAll()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero, depth: 1);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero, depth: -1, tag: "MainCamera");
        var c = MakeCamera(Vector3.Zero, Vector3.Zero, depth: 1);
        var d = MakeCamera(Vector3.Zero, Vector3.Zero, depth: 0);
        d.enabled = false;
        var order = new List<Camera>();
        engine.GetSystem<RenderRegistry>().CamerasInDrawOrder(order);
        // Equal depths keep the order of creation: a before c. If enabled, d would stand between b
        // and a.
        Assert.Equal(new[] { b, a, c }, order);
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        // The other cameras are still active but do not carry the tag, and none of them steps in.
        Assert.Null(Camera.main);
    }
}
