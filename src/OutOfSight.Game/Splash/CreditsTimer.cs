using OutOfSight.Game.Menus;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Splash;

/// <summary>The end credits: fade in, stay ten seconds, fade out, then back to the menu.</summary>
public class CreditsTimer : GameBehaviour
{
    public Image? blackPanel;
    public float fadeTime = 1f;
    public float visualizationTime = 10f;

    protected override void Start()
        => StartCoroutine(FadeSequence.Run(blackPanel, fadeTime, visualizationTime, () => Engine.Scenes.LoadSceneAsync(MenuManager.MenuSceneName)));
}
