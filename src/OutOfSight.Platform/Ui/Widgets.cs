using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

/// <summary>A pressable widget: a click (pointer, or submit while focused) runs <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent onClick = new();
    /// <summary>The pointer went down / up on the button (hold-to-steer controls).</summary>
    public UiEvent onPress = new();
    public UiEvent onRelease = new();

    public virtual void OnPointerClick(UiEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit(UiEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        pressedFlash = Math.Max(colors.fadeDuration, 0.1f);
        onClick.Invoke();
    }

    public override void OnPointerDown(UiEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) onPress.Invoke();
    }

    public override void OnPointerUp(UiEventData e)
    {
        base.OnPointerUp(e);
        if (IsInteractable()) onRelease.Invoke();
    }

    /// <summary>Runs the click as if pressed (scripted menus, tests).</summary>
    public void Click() { if (IsInteractable()) onClick.Invoke(); }
}

/// <summary>A ticked / unticked widget; the checkmark graphic shows while ticked.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool isOnValue = true;
    /// <summary>The checkmark, shown while ticked.</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    /// <summary>Changes the state without running the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value) { UpdateGraphic(); return; }
        isOnValue = value;
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic() { if (graphic != null) graphic.enabled = isOnValue; }

    protected override void OnEnable() { base.OnEnable(); UpdateGraphic(); }

    public void OnPointerClick(UiEventData e) { if (IsActiveAndEnabled && IsInteractable()) isOn = !isOn; }
    public void OnSubmit(UiEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        pressedFlash = 0.1f;
        isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (0 to 1 by default), dragged with the pointer or stepped with left/right
/// (up/down for vertical sliders) while focused. The fill rectangle stretches to the value; the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IMoveHandler
{
    public float minValue = 0f, maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect, handleRect;
    /// <summary>A navigation step, as a fraction of the range (whole-number sliders step by 1).</summary>
    public float stepFraction = 0.1f;
    [SerializeField] private float valueField;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => Clamp(valueField);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => Math.Abs(maxValue - minValue) < 1e-6f ? 0 : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + Math.Clamp(value, 0, 1) * (maxValue - minValue);
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        var nv = Clamp(v);
        bool changed = nv != valueField;
        valueField = nv;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(nv);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) min = Set(min, axis, 1 - n); else max = Set(max, axis, n);
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var a = Reversed ? 1 - n : n;
            var min = Set(Vector2.Zero, axis, a); var max = Set(Vector2.One, axis, a);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    public void OnDrag(UiEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var area = (fillRect ?? handleRect)?.parentRect ?? rectTransform;
        if (!area.ScreenToLocalPoint(e.pointerPosition, out var local)) return;
        var r = area.rect;
        float n = Horizontal ? (local.X - r.xMin) / Math.Max(1e-3f, r.width) : (local.Y - r.yMin) / Math.Max(1e-3f, r.height);
        n = Math.Clamp(n, 0, 1);
        normalizedValue = Reversed ? 1 - n : n;
    }

    public void OnMove(UiEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * stepFraction;
        float sign = 0;
        if (Horizontal && e.moveDir == MoveDirection.Right) sign = 1;
        else if (Horizontal && e.moveDir == MoveDirection.Left) sign = -1;
        else if (!Horizontal && e.moveDir == MoveDirection.Up) sign = 1;
        else if (!Horizontal && e.moveDir == MoveDirection.Down) sign = -1;
        if (sign == 0) return;
        if (Reversed) sign = -sign;
        // At the end of the range the move goes on to the neighbouring widget.
        var before = value;
        value = before + sign * step;
        if (value != before) e.Use();
    }
}

/// <summary>
/// A progress bar: a value between a minimum and a maximum shown by an image's fill and, optionally, a text
/// (the value rounded up, with a suffix such as "%").
/// </summary>
public class ProgressBar : Behaviour
{
    public float minValue = 0f, maxValue = 100f;
    [SerializeField] private float valueField = 100f;
    public Image? fillImage;
    public Text? valueText;
    public string textSuffix = "%";
    /// <summary>Writes the value into the text on every change.</summary>
    public bool writeText = true;
    public UiEvent<float> onValueChanged = new();

    public float value => valueField;
    public RectTransform rectTransform => RectTransform.Of(gameObject);
    public float progress => Math.Abs(maxValue - minValue) < 1e-6f ? 0 : Math.Clamp((valueField - minValue) / (maxValue - minValue), 0, 1);

    /// <summary>Sets the value (clamped to the range) and updates the fill and the text.</summary>
    public void SetValue(float v)
    {
        if (float.IsNaN(v)) { Log.Error($"{this}: progress value is not a number"); return; }
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        var nv = Math.Clamp(v, lo, hi);
        bool changed = nv != valueField;
        valueField = nv;
        Refresh();
        if (changed) onValueChanged.Invoke(nv);
    }

    public void SetProgress(float fraction) => SetValue(minValue + Math.Clamp(fraction, 0, 1) * (maxValue - minValue));

    protected override void OnEnable() => Refresh();
    protected override void OnCloned(Component source) => UiEventCloning.CloneEvents(source, this);

    private void Refresh()
    {
        if (fillImage != null) fillImage.fillAmount = progress;
        if (valueText != null && writeText) valueText.text = (MathF.Ceiling(valueField - 1e-4f) + 0f).ToString(System.Globalization.CultureInfo.InvariantCulture) + textSuffix;
    }
}
