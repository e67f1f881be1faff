using OutOfSight.Game.Match;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Game.Cameras;

/// <summary>
/// Decides which part of the screen a race camera draws into: in the lap race a half or a quarter per player;
/// otherwise one shared 16:9 picture with black bars filling the rest of the screen.
/// </summary>
public class CameraResolution : GameBehaviour
{
    /// <summary>Screen size in pixels when the rectangle was last computed.</summary>
    public int ScreenSizeX, ScreenSizeY;
    /// <summary>(screen width / screen height) / (16 / 9).</summary>
    public float scaleheight;
    /// <summary>Screen width / screen height.</summary>
    public float windowaspect;
    /// <summary>1 to 4: which viewport this camera gets in the lap race.</summary>
    public int playerNum = 1;

    public const float PictureAspect = 16f / 9f;

    [NonSerialized] private Camera? cam;
    [NonSerialized] private bool warnedNoSize;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error($"{name}: CameraResolution needs a camera on its object.");
            return;
        }
        if (GameManager.rules.SplitScreens) SplitScreen();
        // Outside the picture the screen stays black: the renderer clears the whole window black before any camera draws.
        else RescaleCamera();
    }

    /// <summary>
    /// The player may resize the window mid-race: the shared picture keeps its 16:9 shape (the split viewports are
    /// fractions of the screen and stay as they are). Nothing is done while the size is unchanged.
    /// </summary>
    protected override void LateUpdate()
    {
        if (cam == null || GameManager.rules.SplitScreens) return;
        RescaleCamera();
    }

    /// <summary>The lap race's viewport of this camera, by the number of human players and <see cref="playerNum"/>.</summary>
    public void SplitScreen()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        if (SplitScreenRect(GameManager.numOfPlayersSelectedOnMenu, playerNum) is { } r) cam.rect = r;
    }

    /// <summary>Viewport of camera <paramref name="camera"/> (1 to 4) with <paramref name="players"/> human players; null when the pair has none.</summary>
    public static Rect? SplitScreenRect(int players, int camera) => (players, camera) switch
    {
        (1, 1) => new Rect(0f, 0f, 1f, 1f),
        (2, 1) => new Rect(0f, 0f, 0.5f, 1f),
        (2, 2) => new Rect(0.5f, 0f, 0.5f, 1f),
        (3 or 4, 1) => new Rect(0f, 0.5f, 0.5f, 0.5f),
        (3 or 4, 2) => new Rect(0.5f, 0.5f, 0.5f, 0.5f),
        (3 or 4, 3) => new Rect(0f, 0f, 0.5f, 0.5f),
        (3 or 4, 4) => new Rect(0.5f, 0f, 0.5f, 0.5f),
        _ => null,
    };

    /// <summary>Keeps a 16:9 picture: bars at top and bottom on a narrower screen, left and right on a wider one; computed
    /// when the camera starts and again whenever the screen's size has changed.</summary>
    public void RescaleCamera()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        int width = Camera.ScreenWidth, height = Camera.ScreenHeight;
        if (width == ScreenSizeX && height == ScreenSizeY) return;
        if (width <= 0 || height <= 0)
        {
            // A minimised window: said once, and the picture is computed again when the window comes back.
            if (!warnedNoSize) Log.Warning($"{name}: the screen has no size ({width}×{height}); the camera keeps its rectangle.");
            warnedNoSize = true;
            return;
        }
        warnedNoSize = false;
        windowaspect = (float)width / height;
        scaleheight = windowaspect / PictureAspect;
        if (scaleheight < 1f) cam.rect = new Rect(0f, (1f - scaleheight) / 2f, 1f, scaleheight);
        else
        {
            float scalewidth = 1f / scaleheight;
            cam.rect = new Rect((1f - scalewidth) / 2f, 0f, scalewidth, 1f);
        }
        ScreenSizeX = width;
        ScreenSizeY = height;
    }
}
