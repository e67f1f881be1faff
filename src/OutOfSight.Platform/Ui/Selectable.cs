using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>The colours a widget's target graphic takes in each state, and how fast it changes between them.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    /// <summary>The focused colour; null uses the highlighted colour.</summary>
    public Color? selectedColor;
    public float colorMultiplier;
    /// <summary>Seconds of unscaled time to blend to a new state's colour.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = null,
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum NavigationMode { None, Horizontal, Vertical, Automatic, Explicit }

/// <summary>How focus leaves a widget: automatically to the nearest widget in the direction, or to named neighbours.</summary>
public struct Navigation
{
    public NavigationMode mode;
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A widget that can take focus: keyboard and controller navigation, pointer hover and presses, a colour per state
/// on its target graphic, and focus gained / lost events.
/// </summary>
public class Selectable : Behaviour, ISelectHandler, IDeselectHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private bool interactableValue = true;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;
    public Navigation navigation = Navigation.defaultNavigation;

    /// <summary>Focus gained and lost.</summary>
    public UiEvent onSelect = new();
    public UiEvent onDeselect = new();

    [NonSerialized] private bool pointerInside, pointerDown;
    [NonSerialized] private bool transitionStarted;
    [NonSerialized] private Color fromColor, toColor;
    [NonSerialized] private float fadeT = 1f;
    /// <summary>Seconds left of the pressed look a submit from the keyboard or a controller gives.</summary>
    [NonSerialized] internal float pressedFlash;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            if (!value && owner != null && IsSelected) Engine.GetSystem<UiSystem>().SetSelectedGameObject(null);
        }
    }

    protected override void Awake()
    {
        _ = rectTransform;
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        Engine.GetSystem<UiSystem>().Register(this);
        transitionStarted = false;
        UpdateTransition(0);
    }

    protected override void OnDisable()
    {
        pointerInside = pointerDown = false;
        Engine.GetSystem<UiSystem>().Unregister(this);
    }

    protected override void OnCloned(Component source)
    {
        UiEventCloning.CloneEvents(source, this);
        // Explicit neighbours live in a struct, which the copy does not remap by itself.
        if (navigation.mode == NavigationMode.Explicit)
        {
            var map = UiEventCloning.MapperFor(source, this);
            navigation.selectOnUp = map(navigation.selectOnUp) as Selectable;
            navigation.selectOnDown = map(navigation.selectOnDown) as Selectable;
            navigation.selectOnLeft = map(navigation.selectOnLeft) as Selectable;
            navigation.selectOnRight = map(navigation.selectOnRight) as Selectable;
        }
    }

    public bool IsSelected => owner != null && Engine.GetSystem<UiSystem>().currentSelectedGameObject == gameObject;

    /// <summary>Interactable, and every canvas group above lets it be.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Can be reached by navigation now.</summary>
    internal bool IsNavigable() => IsActiveAndEnabled && IsInteractable() && navigation.mode != NavigationMode.None
        && Engine.GetSystem<UiSystem>().InsideModal(this) && rectTransform.canvas?.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if ((pointerDown && pointerInside) || pressedFlash > 0) return SelectionState.Pressed;
            // One widget at a time looks chosen: the focus look, else the hover look only while no widget has the focus.
            if (IsSelected) return SelectionState.Selected;
            if (pointerInside && (owner == null || Engine.GetSystem<UiSystem>().currentSelectedGameObject == null))
                return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The colour the target graphic is heading for in the current state.</summary>
    public Color StateColor
    {
        get
        {
            var c = currentSelectionState switch
            {
                SelectionState.Disabled => colors.disabledColor,
                SelectionState.Pressed => colors.pressedColor,
                SelectionState.Selected => colors.selectedColor ?? colors.highlightedColor,
                SelectionState.Highlighted => colors.highlightedColor,
                _ => colors.normalColor,
            };
            return c * colors.colorMultiplier;
        }
    }

    /// <summary>Once per frame, in unscaled time, while the widget is enabled.</summary>
    protected virtual void OnUiUpdate(float unscaledDt) { }

    internal void UpdateTransition(float dt)
    {
        if (dt > 0) OnUiUpdate(dt);
        if (pressedFlash > 0) pressedFlash = Math.Max(0, pressedFlash - dt);
        if (targetGraphic == null) return;
        var target = StateColor;
        if (!transitionStarted || colors.fadeDuration <= 0)
        {
            transitionStarted = true;
            fromColor = toColor = target; fadeT = 1f;
            targetGraphic.tint = target;
            return;
        }
        if (target != toColor) { fromColor = targetGraphic.tint; toColor = target; fadeT = 0f; }
        if (fadeT < 1f) fadeT = Math.Min(1f, fadeT + dt / colors.fadeDuration);
        targetGraphic.tint = Color.Lerp(fromColor, toColor, fadeT);
    }

    /// <summary>Puts the focus on this widget.</summary>
    public virtual void Select()
    {
        if (owner == null) return;
        Engine.GetSystem<UiSystem>().SetSelectedGameObject(gameObject);
    }

    public virtual void OnSelect(UiEventData e) => onSelect.Invoke();
    public virtual void OnDeselect(UiEventData e) => onDeselect.Invoke();
    public virtual void OnPointerEnter(UiEventData e) => pointerInside = true;
    public virtual void OnPointerExit(UiEventData e) => pointerInside = false;
    public virtual void OnPointerDown(UiEventData e) { if (IsInteractable()) pointerDown = true; }
    public virtual void OnPointerUp(UiEventData e) => pointerDown = false;

    /// <summary>The centre of the widget in window pixels (y down).</summary>
    public Vector2 ScreenCenter => rectTransform.LocalToScreenPoint(rectTransform.rect.center);

    /// <summary>The widget focus moves to in a direction: the explicit neighbour, or the best placed one in that direction.</summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        switch (navigation.mode)
        {
            case NavigationMode.None: return null;
            case NavigationMode.Explicit:
                var s = dir switch
                {
                    MoveDirection.Up => navigation.selectOnUp, MoveDirection.Down => navigation.selectOnDown,
                    MoveDirection.Left => navigation.selectOnLeft, MoveDirection.Right => navigation.selectOnRight, _ => null,
                };
                return s != null && s.IsNavigable() ? s : null;
            case NavigationMode.Horizontal when dir is MoveDirection.Up or MoveDirection.Down: return null;
            case NavigationMode.Vertical when dir is MoveDirection.Left or MoveDirection.Right: return null;
        }
        // Screen space, y down.
        var d = dir switch
        {
            MoveDirection.Up => new Vector2(0, -1), MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0), MoveDirection.Right => new Vector2(1, 0), _ => Vector2.Zero,
        };
        if (d == Vector2.Zero) return null;
        var from = EdgePoint(d);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var other in Engine.GetSystem<UiSystem>().selectables)
        {
            if (other == this || !other.IsNavigable()) continue;
            var v = other.ScreenCenter - from;
            float dot = Vector2.Dot(d, v);
            if (dot <= 0) continue;
            // Near and straight ahead beats far or off to the side.
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = other; }
        }
        return best;
    }

    private Vector2 EdgePoint(Vector2 d)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rectTransform.GetScreenCorners(corners);
        var center = (corners[0] + corners[2]) * 0.5f;
        float best = float.NegativeInfinity;
        foreach (var c in corners) best = Math.Max(best, Vector2.Dot(c - center, d));
        return center + d * best;
    }
}
