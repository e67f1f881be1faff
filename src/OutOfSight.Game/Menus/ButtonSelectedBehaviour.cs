using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>Underlines its button's text while the button has the focus, so the focus shows on paper as a pencil line.</summary>
public class ButtonSelectedBehaviour : GameBehaviour
{
    [NonSerialized] private Selectable? selectable;
    [NonSerialized] private Text? label;
    [NonSerialized] private Action? onSelect, onDeselect;

    protected override void Awake()
    {
        selectable = GetComponent<Selectable>();
        label = GetComponentInChildren<Text>(true);
        if (selectable == null) { Log.Warning($"{name}: no button to follow"); return; }
        onSelect = () => SetUnderline(true);
        onDeselect = () => SetUnderline(false);
        selectable.onSelect.AddListener(onSelect);
        selectable.onDeselect.AddListener(onDeselect);
    }

    protected override void OnEnable() => SetUnderline(selectable != null && selectable.IsSelected);

    protected override void OnDestroy()
    {
        if (selectable == null) return;
        if (onSelect != null) selectable.onSelect.RemoveListener(onSelect);
        if (onDeselect != null) selectable.onDeselect.RemoveListener(onDeselect);
    }

    private void SetUnderline(bool on)
    {
        if (label != null) label.underline = on;
    }
}
