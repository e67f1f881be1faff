/*
 * Lets the user pick one entry from a set of options through a box and a popup list that is built
 * on demand. Show creates a panel of DropdownItem rows on the root canvas, claims the UiSystem's
 * modal slot and focuses the chosen row. The rows hand clicks, submits and moves back to their
 * dropdown: Choose closes the list and then stores the index, while Step shifts the focus and the
 * visible window. Hide undoes what Show set up and returns the focus to the box when needed.
 */
using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>One entry of a dropdown.</summary>
public sealed class OptionData
{
    public string text;
    public Sprite? image;
    public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
}

/// <summary>
/// A choice among options: shows the chosen option's text; pressing it (or submit) opens a list over everything
/// else, where up/down move, submit or a click chooses and cancel or a press outside closes it. Long lists show
/// a window of <see cref="maxVisibleItems"/> that follows the focus.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler, IUiModal
{
    /// <summary>
    /// After changing this list directly, call RefreshShownValue to update the caption. An open
    /// list is a snapshot taken by Show and does not follow later changes.
    /// </summary>
    public List<OptionData> options = new();
    /// <summary>
    /// The index as last stored. It can lie past the end once options have been removed, so read it
    /// through value, which clamps it.
    /// </summary>
    [SerializeField] private int valueField;
    public Text? captionText;
    public UiEvent<int> onValueChanged = new();
    public UiTheme? theme;
    public int maxVisibleItems = 6;
    public float itemHeight = 60f;

    [NonSerialized] private RectTransform? list;
    [NonSerialized] private readonly List<DropdownItem> items = new();
    /// <summary>
    /// Index of the topmost row shown; rows from here up to the visible count are active and the
    /// others are inactive.
    /// </summary>
    [NonSerialized] private int firstVisible;

    public int value
    {
        get => options.Count == 0 ? 0 : Math.Clamp(valueField, 0, options.Count - 1);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// An index outside the options is logged and ignored, leaving the old choice in place. With no
    /// options at all, any index becomes 0 without an event.
    /// </summary>
    private void Set(int v, bool notify)
    {
        if (options.Count == 0) { valueField = 0; RefreshShownValue(); return; }
        if (v < 0 || v >= options.Count)
        {
            Log.Error($"{this}: option {v} does not exist ({options.Count} options)");
            return;
        }
        bool changed = v != valueField;
        valueField = v;
        RefreshShownValue();
        // Invoked last, so listeners already see the new value and caption. Storing the same index
        // again stays silent.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public bool IsExpanded => list != null && !list.gameObject.IsDestroyed;

    protected override void OnEnable() { base.OnEnable(); RefreshShownValue(); }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        list = null; // the original's open list stays the original's
    }
    /// <summary>
    /// Hides before the base call, so the popup, which lives under the root canvas and not under
    /// this object, does not outlive the box.
    /// </summary>
    protected override void OnDisable() { Hide(); base.OnDisable(); }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the choice to 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions() { options.Clear(); valueField = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count == 0 ? "" : options[value].text;
    }

    public void OnPointerClick(UiEventData e) { if (IsInteractable()) { if (IsExpanded) Hide(); else Show(); } }
    public void OnSubmit(UiEventData e) { if (IsInteractable()) Show(); }
    /// <summary>
    /// The event is used up only when a list was open to close; otherwise it is left for others to
    /// handle.
    /// </summary>
    public void OnCancel(UiEventData e) { if (IsExpanded) { Hide(); e.Use(); } }

    /// <summary>Opens the list with the chosen option focused.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0 || owner == null) return;
        var root = rectTransform.canvas?.rootCanvas;
        if (root == null) { Log.Error($"{this}: a dropdown must lie on a canvas"); return; }
        var th = theme ?? UiTheme.Default;

        // The list lies on the root canvas, last, so it draws over everything; placed under the box (above it when
        // there is no room below).
        var m = rectTransform.LocalToCanvas;
        var r = rectTransform.rect;
        var bottomLeft = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var topLeft = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        int visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        float pad = 8f;
        float height = visible * itemHeight + pad * 2;
        var canvasRect = root.rectTransform.rect;
        // Opens upwards only when the list does not fit below but does fit above; if neither side
        // has room it stays below. With six rows of 60 the height is 376. On a canvas from -540 to
        // 540, a box from -200 to -140 would need -582 below, so the list goes above and ends at
        // 242.
        bool below = bottomLeft.Y - height - 6 >= canvasRect.yMin || topLeft.Y + height + 6 > canvasRect.yMax;

        var panel = UiFactory.CreatePanel(root.transform, name + " List", new Vector2(r.width, height), th);
        var fill = panel.transform.Find("Fill")?.GetComponent<Image>();
        if (fill != null) fill.color = th.panel.WithAlpha(1f);
        list = panel.rectTransform;
        // The pivot is the corner nearest the box, so the list grows away from it, leaving a gap
        // of 6 units.
        list.pivot = new Vector2(0, below ? 1 : 0);
        list.localPosition = below ? bottomLeft - new Vector2(0, 6) : topLeft + new Vector2(0, 6);
        items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            // Four units less than the row pitch, which leaves a gap between neighbouring rows.
            var bg = UiFactory.CreateImage(list.transform, "Item " + i, new Vector2(r.width - pad * 2, itemHeight - 4), Rendering.Color.white,
                ImageShape.RoundedRectangle, th.controlRadius * 0.8f);
            var item = bg.gameObject.AddComponent<DropdownItem>();
            item.dropdown = this;
            item.index = i;
            item.targetGraphic = bg;
            var c = th.ControlColors;
            c.normalColor = th.panel.WithAlpha(0f);
            c.selectedColor = th.surfaceHover;
            item.colors = c;
            // The chosen entry stands out in the accent colour.
            var label = UiFactory.CreateText(bg.transform, "Label", options[i].text, th.fontSize, Vector2.Zero, TextAnchor.MiddleLeft,
                i == value ? th.accent : th.text, i == value ? FontStyle.Bold : FontStyle.Normal);
            label.rectTransform.Stretch(20, 0, 20, 0);
            // Focus changes between rows go through DropdownItem.OnMove and Step, because only
            // Step also scrolls the window.
            item.navigation = new Navigation { mode = NavigationMode.None };
            items.Add(item);
        }
        // Puts the chosen row near the middle without scrolling past either end. With 10 options
        // and 6 visible, choice 4 gives rows 1 to 6, and choice 7 gives 4, showing rows 4 to 9.
        firstVisible = Math.Clamp(value - visible / 2, 0, options.Count - visible);
        LayoutItems();
        Engine.GetSystem<UiSystem>().modal = this;
        Engine.GetSystem<UiSystem>().SetSelectedGameObject(items[value].gameObject);
    }


    /// <summary>
    /// Activates the rows inside the window and stacks them from the top edge; call it after each
    /// change of firstVisible.
    /// </summary>
    private void LayoutItems()
    {
        if (list == null) return;
        int visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        float pad = 8f;
        var lr = list.rect;
        for (int i = 0; i < items.Count; i++)
        {
            bool show = i >= firstVisible && i < firstVisible + visible;
            items[i].gameObject.SetActive(show);
            if (!show) continue;
            var rt = items[i].rectTransform;
            // Half a row is added to reach the row's centre: with rows of 60 the first lies 38
            // below the top edge and the second 98.
            rt.localPosition = new Vector2(lr.center.X, lr.yMax - pad - (i - firstVisible + 0.5f) * itemHeight);
        }
    }

    /// <summary>Moves the focus inside the open list by one entry, scrolling the window when needed.</summary>
    internal void Step(int from, int delta)
    {
        // Stops at the first and last entry instead of wrapping round.
        int to = Math.Clamp(from + delta, 0, items.Count - 1);
        if (to == from) return;
        int visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        if (to < firstVisible) firstVisible = to;
        // Scrolls just far enough: with 6 rows visible from 0, stepping to entry 6 moves the
        // window to 1.
        if (to >= firstVisible + visible) firstVisible = to - visible + 1;
        LayoutItems();
        // Comes after the layout, so a row that has just scrolled in is active before it receives
        // the focus.
        Engine.GetSystem<UiSystem>().SetSelectedGameObject(items[to].gameObject);
    }

    internal void Choose(int index)
    {
        // Closes first, so onValueChanged listeners find the list gone and may open other UI.
        Hide();
        value = index;
        Select();
    }

    /// <summary>Closes the list (if open) and gives the focus back to the box.</summary>
    public void Hide()
    {
        if (list == null) return;
        var l = list;
        // Cleared before the teardown below, so IsExpanded is already false and a nested Hide
        // returns at once.
        list = null;
        items.Clear();
        if (owner == null) return;
        var ui = Engine.GetSystem<UiSystem>();
        // Leaves the slot alone if another modal has taken it since.
        if (ui.modal == this) ui.modal = null;
        var sel = ui.currentSelectedGameObject;
        if (!l.gameObject.IsDestroyed)
        {
            l.gameObject.SetActive(false);
            GameObject.Destroy(l.gameObject);
        }
        // Takes the focus back only if it was in the list or on something gone or inactive. A
        // widget elsewhere that already has the focus keeps it.
        if (sel == null || sel.IsDestroyed || sel.transform.IsChildOf(l.transform) || !sel.activeInHierarchy)
            if (IsActiveAndEnabled) ui.SetSelectedGameObject(gameObject);
    }

    GameObject IUiModal.Root => list != null ? list.gameObject : gameObject;
    bool IUiModal.IsOpen => IsExpanded;
    void IUiModal.OnPressOutside() => Hide();
}

/// <summary>An entry of an open dropdown list.</summary>
public sealed class DropdownItem : Button, IMoveHandler, ICancelHandler
{
    [NonSerialized] internal Dropdown? dropdown;
    [NonSerialized] internal int index;

    /// <summary>
    /// The base method is not called, so a click on a row does nothing but choose.
    /// </summary>
    public override void OnPointerClick(UiEventData e) { dropdown?.Choose(index); }
    public override void OnSubmit(UiEventData e) { dropdown?.Choose(index); }

    public void OnMove(UiEventData e)
    {
        if (dropdown == null) return;
        if (e.moveDir == MoveDirection.Up) dropdown.Step(index, -1);
        else if (e.moveDir == MoveDirection.Down) dropdown.Step(index, 1);
        // Left and right are used up too, so they cannot carry the focus out of the open list.
        e.Use();
    }

    public void OnCancel(UiEventData e)
    {
        if (dropdown == null) return;
        dropdown.Hide();
        e.Use();
    }
}
