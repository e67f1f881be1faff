/*
 * Holds a single line of editable text and keeps a text element, a placeholder and a caret bar in
 * step with it. Selecting, clicking or submitting leads to BeginEdit; a second submit or losing
 * the focus leads to EndEdit. In between, OnTextInput applies typed characters and edit keys at
 * the caret. Both typed and assigned text pass through Sanitize, and changes end in Refresh, which
 * redraws the three elements from textValue, caretPosition and editing.
 */
using System.Numerics;
using System.Text;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

public enum InputContentType { Standard, Alphanumeric, IntegerNumber }

/// <summary>
/// A one-line text input. While focused it takes typed characters at the caret, backspace, delete, home, end and
/// left/right caret moves; submit or losing focus ends the edit. Its text is shown literally (markup is not read),
/// control characters are dropped and <see cref="characterLimit"/> is kept.
/// </summary>
public class InputField : Selectable, ITextInputHandler, ISubmitHandler, IPointerClickHandler, IMoveHandler
{
    [SerializeField] private string textValue = "";
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>The caret bar, placed and blinked while editing.</summary>
    public Image? caret;
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Applied as text comes in; changing it does not filter text that is already there.
    /// </summary>
    public InputContentType contentType = InputContentType.Standard;
    public UiEvent<string> onValueChanged = new();
    /// <summary>The edit ended (submit or focus lost), with the text.</summary>
    public UiEvent<string> onEndEdit = new();

    /// <summary>
    /// Insertion point, kept between 0 and textValue.Length. Insert, Remove and the slice in
    /// Refresh throw outside that range.
    /// </summary>
    [NonSerialized] private int caretPosition;
    [NonSerialized] private bool editing;
    [NonSerialized] private float blink;

    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => editing;
    public int caretIndex => caretPosition;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (textComponent != null) textComponent.supportRichText = false;
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // An edit still open after the base call is dropped here without raising onEndEdit.
        editing = false;
    }

    /// <summary>
    /// Null counts as empty text. Characters are filtered before the length is cut, so rejected
    /// ones do not use up the limit.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        var clean = Sanitize(value ?? "", int.MaxValue, 0);
        if (characterLimit > 0 && clean.Length > characterLimit) clean = clean[..characterLimit];
        bool changed = clean != textValue;
        textValue = clean;
        // Must come before Refresh, which slices the text at the caret: a caret at 8 moves to 3
        // when the new text has 3 characters.
        caretPosition = Math.Clamp(caretPosition, 0, textValue.Length);
        Refresh();
        if (changed && notify) onValueChanged.Invoke(textValue);
    }

    /// <summary>Keeps the characters this field accepts, at most <paramref name="room"/> of them.</summary>
    private string Sanitize(string s, int room, int insertAt)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (sb.Length >= room) break;
            if (char.IsControl(ch)) continue;
            switch (contentType)
            {
                // This continue belongs to the foreach loop, so it drops the character and goes on
                // with the next.
                case InputContentType.Alphanumeric when !char.IsLetterOrDigit(ch): continue;
                case InputContentType.IntegerNumber:
                    // Typing '-' with the caret at 0 turns "12" into "-12". Further along, or when
                    // the text already starts with a minus, it is dropped.
                    bool minusOk = ch == '-' && insertAt + sb.Length == 0 && !textValue.StartsWith('-');
                    if (!char.IsAsciiDigit(ch) && !minusOk) continue;
                    break;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    public override void OnSelect(UiEventData e)
    {
        base.OnSelect(e);
        BeginEdit();
    }

    public override void OnDeselect(UiEventData e)
    {
        base.OnDeselect(e);
        EndEdit();
    }

    public void OnPointerClick(UiEventData e) { if (IsInteractable()) BeginEdit(); }

    public void OnSubmit(UiEventData e)
    {
        if (!IsInteractable()) return;
        if (editing) EndEdit(); else BeginEdit();
    }

    private void BeginEdit()
    {
        // Does nothing during an edit, so a click on a field that selection has already opened
        // leaves the caret where it is.
        if (editing || !IsInteractable()) return;
        editing = true;
        caretPosition = textValue.Length;
        blink = 0;
        Refresh();
    }

    private void EndEdit()
    {
        // Keeps onEndEdit to one call per edit: after a submit has ended it, the later loss of
        // focus does nothing.
        if (!editing) return;
        editing = false;
        Refresh();
        onEndEdit.Invoke(textValue);
    }

    /// <summary>
    /// Applies the typed text first and the key second, then raises at most one change event.
    /// Typing "a" together with backspace restores the old text, so no event follows.
    /// </summary>
    public void OnTextInput(string typed, UiEditKey key)
    {
        if (!IsInteractable()) return;
        if (!editing) BeginEdit();
        var before = textValue;
        if (!string.IsNullOrEmpty(typed))
        {
            // With a limit of 10 and 8 characters present, 2 more fit. Text already over the limit
            // gives 0, which accepts nothing.
            int room = characterLimit > 0 ? Math.Max(0, characterLimit - textValue.Length) : int.MaxValue;
            var add = Sanitize(typed, room, caretPosition);
            if (add.Length > 0)
            {
                textValue = textValue.Insert(caretPosition, add);
                caretPosition += add.Length;
            }
        }
        switch (key)
        {
            case UiEditKey.Backspace when caretPosition > 0:
                textValue = textValue.Remove(caretPosition - 1, 1); caretPosition--; break;
            case UiEditKey.Delete when caretPosition < textValue.Length:
                textValue = textValue.Remove(caretPosition, 1); break;
            case UiEditKey.Left: caretPosition = Math.Max(0, caretPosition - 1); break;
            case UiEditKey.Right: caretPosition = Math.Min(textValue.Length, caretPosition + 1); break;
            case UiEditKey.Home: caretPosition = 0; break;
            case UiEditKey.End: caretPosition = textValue.Length; break;
        }
        blink = 0;
        Refresh();
        if (textValue != before) onValueChanged.Invoke(textValue);
    }

    /// <summary>
    /// DeviceUiInput reports left and right as edit keys during an edit, so this serves sources
    /// that send them as moves. Up and down stay unused and can still move the focus.
    /// </summary>
    public void OnMove(UiEventData e)
    {
        // While editing, left and right move the caret instead of the focus.
        if (!editing) return;
        if (e.moveDir == MoveDirection.Left) { caretPosition = Math.Max(0, caretPosition - 1); blink = 0; Refresh(); e.Use(); }
        else if (e.moveDir == MoveDirection.Right) { caretPosition = Math.Min(textValue.Length, caretPosition + 1); blink = 0; Refresh(); e.Use(); }
    }

    protected override void OnUiUpdate(float unscaledDt)
    {
        if (!editing || caret == null) return;
        blink += unscaledDt;
        // Shown for 0.55 s of each second. Edits and caret moves reset blink to 0, so the caret is
        // visible right after them.
        caret.enabled = (blink % 1.0f) < 0.55f;
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = textValue;
        if (placeholder != null) placeholder.enabled = textValue.Length == 0 && !editing;
        if (caret == null) return;
        caret.enabled = editing;
        if (!editing || textComponent == null) return;
        var f = textComponent.ResolvedFont;
        if (f == null) return;
        var r = textComponent.rectTransform.rect;
        float total = f.MeasureWidth(textValue, textComponent.fontSize);
        float upTo = f.MeasureWidth(textValue.AsSpan(0, caretPosition), textComponent.fontSize);
        // Relies on TextAnchor running left, centre, right within each group of three, so the
        // remainder gives the horizontal alignment.
        int h = (int)textComponent.alignment % 3;
        // Left edge of the drawn text. Centred text 100 wide about 0 starts at -50, so a caret
        // after 40 units of it stands at -10.
        float x0 = h switch { 0 => r.xMin, 1 => r.center.X - total * 0.5f, _ => r.xMax - total };
        // Computed in the text element's own space, so the caret's parent must share that space.
        caret.rectTransform.localPosition = new Vector2(x0 + upTo, r.center.Y);
        caret.rectTransform.sizeDelta = new Vector2(3, textComponent.fontSize * 1.15f);
    }
}
