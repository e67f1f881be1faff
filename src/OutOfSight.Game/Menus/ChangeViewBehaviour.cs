using OutOfSight.Platform.Ui;
using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Sets up a page turn of the menu book between two spreads. Going forward, the right page leaving folds onto the
/// spine and the new left page unfolds from it; going back, the left page leaving folds and the new right page
/// unfolds; the other two pages fade quickly. A view coming in takes the preset as its show animation, a view going
/// out as its hide animation (a hide is what plays as it leaves).
/// </summary>
public class ChangeViewBehaviour : GameBehaviour
{
    public bool goingBack;
    public UiView? dirViewOut, esqViewOut, dirViewIn, esqViewIn;

    /// <summary>(category, preset) of each view, by direction: forward first, back second.</summary>
    public static readonly ((string, string) forward, (string, string) back) DirOut = (("Flip", "PagDir-avancando"), ("Fade", "OutFast2")),
        EsqOut = (("Fade", "OutFast2"), ("Flip", "PagEsq-voltando")),
        DirIn = (("Fade", "InFast"), ("Flip", "PagDir-voltando")),
        EsqIn = (("Flip", "PagEsq-avancando"), ("Fade", "InFast"));

    public void MakeChangesToViewBehaviours()
    {
        Load(dirViewOut, DirOut, showing: false);
        Load(esqViewOut, EsqOut, showing: false);
        Load(dirViewIn, DirIn, showing: true);
        Load(esqViewIn, EsqIn, showing: true);
    }

    private void Load(UiView? view, ((string, string) forward, (string, string) back) presets, bool showing)
    {
        if (view == null) return;
        var (category, preset) = goingBack ? presets.back : presets.forward;
        if (showing) view.LoadShowPreset(category, preset);
        else view.LoadHidePreset(category, preset);
    }
}
