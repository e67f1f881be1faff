using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Puts the focus on a button each time its object is enabled, so that a controller or the keyboard always has
/// something to move from: at once inside the in-race pause and blank views, after 0.2 s on a chosen button,
/// otherwise after 0.6 s on the first button among the object's children (or, on a page with no button, its first
/// control: a slider, a selector, a toggle).
/// </summary>
public class SelectButton : GameBehaviour
{
    public const float SpecificDelay = 0.2f, FirstChildDelay = 0.6f;
    public static readonly string[] ImmediateViews = { "View - InGamePauseMenu", "View - InGameBlankMenu" };

    public bool selectSpecificButton;
    public Button? specificButton;

    protected override void OnEnable()
    {
        if (Array.IndexOf(ImmediateViews, gameObject.name) >= 0) SelectFirstChildButton();
        else if (selectSpecificButton) Invoke(nameof(SelectSpecificButton), SpecificDelay);
        else Invoke(nameof(SelectFirstChildButton), FirstChildDelay);
    }

    public void SelectSpecificButton()
    {
        if (specificButton == null) { Log.Warning($"{name}: no button chosen to focus"); return; }
        Focus(specificButton);
    }

    public void SelectFirstChildButton()
    {
        Selectable? s = GetComponentInChildren<Button>();
        s ??= GetComponentInChildren<Selectable>();
        if (s != null) Focus(s);
    }

    private static void Focus(Selectable s)
    {
        if (s.IsActiveAndEnabled && s.IsInteractable()) UiSystem.Current.SetSelectedGameObject(s.gameObject);
    }
}
