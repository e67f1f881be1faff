using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>
/// A settings selector: a list of option texts, a current index shown in a label, and previous / next arrows
/// (the first and second button among its children). Left and right step through the options while it is focused.
/// At the ends it stops unless <see cref="loop"/> is set.
/// </summary>
public class OptionList : Selectable, IMoveHandler
{
    public List<string> options = new();
    [SerializeField] private int currentIndexValue;
    public Text? label;
    public Button? previousButton, nextButton;
    /// <summary>Stepping past an end wraps around.</summary>
    public bool loop;
    /// <summary>Hides an arrow while there is nothing in its direction.</summary>
    public bool hideArrowsAtEnds;
    public UiEvent<int> onValueChanged = new();

    public int currentIndex
    {
        get => options.Count == 0 ? -1 : Math.Clamp(currentIndexValue, 0, options.Count - 1);
        set => SelectIndex(value);
    }

    /// <summary>The text of the current option ("" when there are none).</summary>
    public string CurrentOptionText => currentIndex < 0 ? "" : options[currentIndex];

    protected override void Awake()
    {
        base.Awake();
        WireArrows();
    }

    protected override void OnEnable() { base.OnEnable(); WireArrows(); Refresh(); }

    /// <summary>Connects the arrows (the first and second buttons among the children when not set) to previous and next.</summary>
    public void WireArrows()
    {
        if (previousButton == null || nextButton == null)
        {
            var buttons = GetComponentsInChildren<Button>(true);
            if (previousButton == null && buttons.Length > 0) previousButton = buttons[0];
            if (nextButton == null && buttons.Length > 1) nextButton = buttons[1];
        }
        // A copy of a live selector arrives with its arrows already wired (remapped onto it): never wire twice.
        if (previousButton != null) { previousButton.onClick.RemoveListener(Previous); previousButton.onClick.AddListener(Previous); }
        if (nextButton != null) { nextButton.onClick.RemoveListener(Next); nextButton.onClick.AddListener(Next); }
    }

    /// <summary>Makes the option at <paramref name="index"/> current; an index outside the list is logged and ignored.</summary>
    public bool SelectIndex(int index, bool notify = true)
    {
        if (index < 0 || index >= options.Count)
        {
            Log.Error($"{this}: option {index} does not exist ({options.Count} options)");
            return false;
        }
        bool changed = index != currentIndexValue;
        currentIndexValue = index;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(index);
        return true;
    }

    /// <summary>Makes the option with this exact text current; false (and a logged warning) when there is none.</summary>
    public bool SelectOption(string text, bool notify = true)
    {
        int i = options.IndexOf(text);
        if (i < 0)
        {
            Log.Warning($"{this}: no option '{text}'");
            return false;
        }
        return SelectIndex(i, notify);
    }

    public void Next()
    {
        if (options.Count == 0) return;
        int i = currentIndex + 1;
        if (i >= options.Count) { if (!loop) return; i = 0; }
        SelectIndex(i);
    }

    public void Previous()
    {
        if (options.Count == 0) return;
        int i = currentIndex - 1;
        if (i < 0) { if (!loop) return; i = options.Count - 1; }
        SelectIndex(i);
    }

    public bool IsFirst => currentIndex <= 0;
    public bool IsLast => currentIndex >= options.Count - 1;

    public void AddOption(string text) { options.Add(text); Refresh(); }
    public void AddOptions(IEnumerable<string> texts) { options.AddRange(texts); Refresh(); }
    public void ClearOptions() { options.Clear(); currentIndexValue = 0; Refresh(); }

    /// <summary>Shows the current option in the label and the arrows as the ends allow.</summary>
    public void Refresh()
    {
        if (label != null) label.text = CurrentOptionText;
        if (hideArrowsAtEnds && !loop)
        {
            previousButton?.gameObject.SetActive(!IsFirst);
            nextButton?.gameObject.SetActive(!IsLast);
        }
    }

    public void OnMove(UiEventData e)
    {
        if (!IsInteractable()) return;
        if (e.moveDir == MoveDirection.Left && (loop || !IsFirst)) { Previous(); e.Use(); }
        else if (e.moveDir == MoveDirection.Right && (loop || !IsLast)) { Next(); e.Use(); }
    }
}
