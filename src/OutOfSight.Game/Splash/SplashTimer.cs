using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Splash;

/// <summary>
/// The first screen of the game: fixes the frame rate and the physics step for the whole run, fades the logo in
/// from black while it grows slowly, fades to black and loads the scene after its own in the build.
/// </summary>
public class SplashTimer : GameBehaviour
{
    public const int TargetFrameRate = 30;
    public const float PhysicsStep = 0.016666668f;

    public Image? blackPanel;
    public Image? splashImage;
    public float fadeTime = 1f;
    public float visualizationTime = 1f;
    public float scaleFactor = 1.0005f;

    protected override void Start()
    {
        Time.TargetFrameRate = TargetFrameRate;
        Time.FixedDeltaTime = PhysicsStep;
        StartCoroutine(FadeSequence.Run(blackPanel, fadeTime, visualizationTime, LoadNextScene));
    }

    protected override void Update()
    {
        if (splashImage == null) return;
        var rt = splashImage.rectTransform;
        rt.localScale2D *= scaleFactor;
    }

    private void LoadNextScene()
    {
        var scenes = Engine.Scenes;
        int next = scenes.ActiveScene.buildIndex + 1;
        if (next <= 0 || next >= scenes.SceneCountInBuildSettings) { Log.Error($"{name}: there is no scene after '{scenes.ActiveScene.name}' in the build"); return; }
        scenes.LoadScene(next);
    }
}
