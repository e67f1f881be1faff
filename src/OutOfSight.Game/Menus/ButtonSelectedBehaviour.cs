using OutOfSight.Platform.Core;
using OutOfSight.Platform.Ui;

namespace OutOfSight.Game.Menus;

/// <summary>
/// Underlines its button's text while the button has the focus, so the focus shows on paper as a pencil line. A
/// button with several labels (the mode post-it) underlines each of them; a text named "Hint" is left as it is.
/// </summary>
public class ButtonSelectedBehaviour : GameBehaviour
{
    [NonSerialized] private Selectable? selectable;
    [NonSerialized] private Text[] labels = Array.Empty<Text>();
    [NonSerialized] private Action? onSelect, onDeselect;

    protected override void Awake()
    {
        selectable = GetComponent<Selectable>();
        var texts = new List<Text>();
        foreach (var t in GetComponentsInChildren<Text>(true)) if (t.gameObject.name != HintName) texts.Add(t);
        labels = texts.ToArray();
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

    public const string HintName = "Hint";

    private void SetUnderline(bool on)
    {
        foreach (var label in labels) label.underline = on;
    }
}
