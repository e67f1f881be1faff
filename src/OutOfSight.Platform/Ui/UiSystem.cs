using System.Numerics;
using OutOfSight.Platform.Core;
using OutOfSight.Platform.Rendering;

namespace OutOfSight.Platform.Ui;

/// <summary>
/// The UI of one engine: its canvases, the one selected widget, pointer hover and presses, keyboard and controller
/// navigation, and the frame's draw list. Input arrives from an <see cref="IUiInputSource"/> polled each frame (the
/// devices) and from the Send/Inject methods (tests, scripted menus); both are handled at the start of the frame.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    /// <summary>After the devices have been read.</summary>
    public override int Order => 100;

    private readonly List<Canvas> canvases = new();
    internal readonly List<Selectable> selectables = new();
    private readonly UiEventData eventData = new();
    private readonly UiEmitter emitter = new();

    /// <summary>The UI of the engine running on this thread.</summary>
    public static UiSystem Current => Engine.Require().GetSystem<UiSystem>();

    /// <summary>Overrides the window size the canvases scale to (tests); null follows the window.</summary>
    public Vector2? ScreenSizeOverride;
    public Vector2 ScreenSize => ScreenSizeOverride ?? new Vector2(Camera.ScreenWidth, Camera.ScreenHeight);

    /// <summary>Polled once per frame for navigation, pointer and typing; null without devices.</summary>
    public IUiInputSource? InputSource;

    /// <summary>Selected when a navigation move arrives while nothing is.</summary>
    public GameObject? firstSelectedGameObject;
    public GameObject? currentSelectedGameObject { get; private set; }
    /// <summary>The widget under the pointer.</summary>
    public GameObject? hoveredGameObject { get; private set; }
    private GameObject? pressedObject;
    /// <summary>While set (and active), navigation stays inside it and a press outside it is reported to it (open lists).</summary>
    internal IUiModal? modal;

    /// <summary>Cancel that no selected widget used (back navigation listens here).</summary>
    public readonly UiEvent<GameObject?> onCancel = new();
    /// <summary>Raised whenever the selection changes (old, new).</summary>
    public event Action<GameObject?, GameObject?>? SelectionChanged;

    private readonly Queue<UiInputFrame> injected = new();
    private Vector2 pointerPosition;
    private Vector2? lastPointer;
    private bool pointerHeld;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void Unregister(Selectable s) => selectables.Remove(s);

    // ---------------- input ----------------

    /// <summary>Queues one frame's worth of input; handled at the start of the next frame (or by <see cref="ProcessInput"/>).</summary>
    public void Inject(UiInputFrame frame) => injected.Enqueue(frame);
    public void SendMove(MoveDirection dir) => Inject(new UiInputFrame { move = dir });
    public void SendSubmit() => Inject(new UiInputFrame { submit = true });
    public void SendCancel() => Inject(new UiInputFrame { cancel = true });
    /// <summary>A press and release at a window pixel (y down).</summary>
    public void SendClick(Vector2 screen)
    {
        Inject(new UiInputFrame { pointer = screen, pointerDown = true });
        Inject(new UiInputFrame { pointer = screen, pointerUp = true });
    }
    public void SendText(string typed) => Inject(new UiInputFrame { typed = typed });
    public void SendKey(UiEditKey key) => Inject(new UiInputFrame { editKey = key });

    protected override void OnAttached()
    {
        // The devices: navigation actions, pointer and typing (nothing is read headless unless a test adds a device).
        Engine.GetSystem<Inputs.InputSystem>();
        Engine.GetSystem<Inputs.PlayerControls>();
        InputSource = new DeviceUiInput(Engine, this);
    }

    protected override void PollInput() => ProcessInput();

    /// <summary>Handles what the devices report and everything injected so far.</summary>
    public void ProcessInput()
    {
        DropLostSelection();
        if (InputSource != null)
        {
            UiInputFrame f = default;
            try { InputSource.Poll(ref f); } catch (Exception e) { Log.Exception(e, "UI input"); }
            Handle(f);
        }
        while (injected.Count > 0) Handle(injected.Dequeue());
        UpdateTransitions();
    }

    private void DropLostSelection()
    {
        var sel = currentSelectedGameObject;
        if (sel != null && (sel.IsDestroyed || !sel.activeInHierarchy)) currentSelectedGameObject = null;
        if (hoveredGameObject != null && (hoveredGameObject.IsDestroyed || !hoveredGameObject.activeInHierarchy)) hoveredGameObject = null;
        if (pressedObject != null && (pressedObject.IsDestroyed || !pressedObject.activeInHierarchy)) pressedObject = null;
        if (modal != null && !modal.IsOpen) modal = null;
    }

    private void Handle(in UiInputFrame f)
    {
        if (f.pointer.HasValue) HandlePointer(f.pointer.Value, f.pointerDown, f.pointerUp);
        if (f.move != MoveDirection.None) Navigate(f.move);
        if (f.submit) Submit();
        if (f.cancel) Cancel();
        if (!string.IsNullOrEmpty(f.typed) || f.editKey != UiEditKey.None) TypeText(f.typed ?? "", f.editKey);
    }

    private void HandlePointer(Vector2 pos, bool down, bool up)
    {
        bool moved = lastPointer != pos;
        lastPointer = pos;
        pointerPosition = pos;
        eventData.pointerPosition = pos;
        var hit = Raycast(pos);
        if (modal != null && down && (hit == null || !hit.transform.IsChildOf(modal.Root.transform)))
        {
            modal.OnPressOutside();
            modal = null;
            hit = Raycast(pos);
            if (hit == null) { pointerHeld = true; return; }
        }
        if (hit != hoveredGameObject)
        {
            if (hoveredGameObject != null) Dispatch<IPointerExitHandler>(hoveredGameObject, (h, e) => h.OnPointerExit(e));
            hoveredGameObject = hit;
            if (hit != null) Dispatch<IPointerEnterHandler>(hit, (h, e) => h.OnPointerEnter(e));
        }
        // A moving pointer takes the focus to the widget it is over, so the hover and the focus are one widget; a
        // pointer at rest does not take it from the keyboard (a menu opening under it, a move away from it).
        if (moved && hit != null && hit != currentSelectedGameObject && hit.GetComponent<Selectable>() is { } hovered && hovered.IsNavigable())
            SetSelectedGameObject(hit);
        // Both edges in one frame: a press and release between two polls is a click; while the button was already
        // held, the release ends the old press before the new one starts.
        if (down && up && pointerHeld)
        {
            Release(hit);
            Press(hit);
            return;
        }
        if (down) Press(hit);
        else if (pointerHeld && pressedObject != null && !up)
        {
            Dispatch<IDragHandler>(pressedObject, (h, e) => h.OnDrag(e));
        }
        if (up) Release(hit);
    }

    private void Press(GameObject? hit)
    {
        pointerHeld = true;
        pressedObject = hit;
        if (hit == null) return;
        var sel = hit.GetComponent<Selectable>();
        if (sel != null && sel.IsInteractable()) SetSelectedGameObject(hit);
        Dispatch<IPointerDownHandler>(hit, (h, e) => h.OnPointerDown(e));
        Dispatch<IDragHandler>(hit, (h, e) => h.OnDrag(e));
    }

    private void Release(GameObject? hit)
    {
        pointerHeld = false;
        var pressed = pressedObject;
        pressedObject = null;
        if (pressed == null) return;
        Dispatch<IPointerUpHandler>(pressed, (h, e) => h.OnPointerUp(e));
        if (pressed == hit) Dispatch<IPointerClickHandler>(pressed, (h, e) => h.OnPointerClick(e));
    }

    /// <summary>True while the pointer button is held on this object.</summary>
    public bool IsPressed(GameObject go) => pointerHeld && pressedObject == go;

    private void Navigate(MoveDirection dir)
    {
        var sel = currentSelectedGameObject;
        if (sel == null)
        {
            var first = PickFirstSelectable();
            if (first != null) SetSelectedGameObject(first.gameObject);
            return;
        }
        eventData.Reset();
        eventData.moveDir = dir;
        Dispatch<IMoveHandler>(sel, (h, e) => h.OnMove(e), reset: false);
        if (eventData.used) return;
        var current = sel.GetComponent<Selectable>();
        var next = current?.FindSelectable(dir);
        if (next != null) SetSelectedGameObject(next.gameObject);
    }

    private void Submit()
    {
        var sel = currentSelectedGameObject;
        if (sel == null) return;
        Dispatch<ISubmitHandler>(sel, (h, e) => h.OnSubmit(e));
    }

    private void Cancel()
    {
        var sel = currentSelectedGameObject;
        eventData.Reset();
        if (sel != null) Dispatch<ICancelHandler>(sel, (h, e) => h.OnCancel(e), reset: false);
        if (!eventData.used && modal != null) { modal.OnPressOutside(); modal = null; return; }
        if (!eventData.used) onCancel.Invoke(sel);
    }

    private void TypeText(string typed, UiEditKey key)
    {
        var sel = currentSelectedGameObject;
        if (sel == null) return;
        foreach (var h in sel.GetComponents<ITextInputHandler>())
            if (h is not Behaviour { enabled: false })
            {
                try { h.OnTextInput(typed, key); } catch (Exception e) { Log.Exception(e, "text input"); }
            }
    }

    /// <summary>Focuses an object (null clears the focus), sending deselect to the old one and select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go != null && (go.IsDestroyed || !go.activeInHierarchy)) go = null;
        var old = currentSelectedGameObject;
        if (old == go) return;
        currentSelectedGameObject = go;
        if (old != null && !old.IsDestroyed) Dispatch<IDeselectHandler>(old, (h, e) => h.OnDeselect(e));
        if (go != null) Dispatch<ISelectHandler>(go, (h, e) => h.OnSelect(e));
        try { SelectionChanged?.Invoke(old, go); } catch (Exception e) { Log.Exception(e, "selection changed"); }
    }

    private void Dispatch<T>(GameObject go, Action<T, UiEventData> call, bool reset = true) where T : class
    {
        if (reset) eventData.Reset();
        eventData.pointerPosition = pointerPosition;
        eventData.selectedObject = currentSelectedGameObject;
        // A handler may change the selection and so dispatch again: iterate over a copy.
        var list = go.GetComponents<T>();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is Behaviour b && !b.enabled) continue;
            try { call(list[i], eventData); } catch (Exception e) { Log.Exception(e, $"{list[i]} {typeof(T).Name}"); }
        }
    }

    /// <summary>When nothing is selected: the first selected object, else the top-most, left-most interactable widget.</summary>
    private Selectable? PickFirstSelectable()
    {
        if (firstSelectedGameObject != null && firstSelectedGameObject.activeInHierarchy)
        {
            var s = firstSelectedGameObject.GetComponent<Selectable>();
            if (s != null && s.IsNavigable()) return s;
        }
        Selectable? best = null;
        Vector2 bestPos = default;
        foreach (var s in selectables)
        {
            if (!s.IsNavigable()) continue;
            var p = s.ScreenCenter;
            if (best == null || p.Y < bestPos.Y - 1f || (MathF.Abs(p.Y - bestPos.Y) <= 1f && p.X < bestPos.X)) { best = s; bestPos = p; }
        }
        return best;
    }

    internal bool InsideModal(Selectable s) => modal == null || s.transform.IsChildOf(modal.Root.transform);

    private void UpdateTransitions()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < selectables.Count; i++)
        {
            try { selectables[i].UpdateTransition(dt); } catch (Exception e) { Log.Exception(e, "UI transition"); }
        }
    }

    // ---------------- hit testing ----------------

    /// <summary>The widget under a window pixel (y down): the top-most hit graphic's nearest object with a pointer handler.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        GameObject? result = null;
        int bestOrder = int.MinValue;
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.renderMode != RenderMode.ScreenSpaceOverlay) continue;
            if (result != null && c.sortingOrder < bestOrder) continue;
            var local = c.ScreenToCanvas(screen);
            GameObject? hit = null;
            RaycastTree(c.rectTransform, Matrix3x2.Identity, local, ref hit, true);
            if (hit != null && (result == null || c.sortingOrder >= bestOrder)) { result = hit; bestOrder = c.sortingOrder; }
        }
        if (result == null) return null;
        for (var t = result.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<IPointerDownHandler>() != null || go.GetComponent<IPointerClickHandler>() != null
                || go.GetComponent<IPointerEnterHandler>() != null) return go;
            if (go.GetComponent<Canvas>() != null && go.GetComponent<Canvas>()!.IsRootCanvas) break;
        }
        return null;
    }

    private static void RaycastTree(RectTransform rt, in Matrix3x2 parentToCanvas, Vector2 canvasPoint, ref GameObject? hit, bool isRoot)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return;
        var m = isRoot ? Matrix3x2.Identity : rt.LocalToParent * parentToCanvas;
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled && Matrix3x2.Invert(m, out var maskInv) && !rt.rect.Contains(Vector2.Transform(canvasPoint, maskInv))) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || !g.raycastTarget) continue;
            if (g.color.a * g.tint.a <= 0 && g is not Image) continue;
            if (!Matrix3x2.Invert(m, out var inv)) continue;
            var local = Vector2.Transform(canvasPoint, inv);
            bool inside = g is Image img ? img.HitsLocal(local) : rt.rect.Contains(local);
            if (inside) hit = go; // later siblings draw on top, so the last hit wins
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].gameObject.GetComponent<RectTransform>();
            if (crt != null) RaycastTree(crt, m, canvasPoint, ref hit, false);
        }
    }

    // ---------------- drawing ----------------

    private readonly List<Canvas> sortScratch = new();

    /// <summary>
    /// Fills <paramref name="list"/> with the world canvases one camera sees (positions in each canvas's units), for a
    /// renderer that draws them inside that camera's pass, with the scene's depth.
    /// </summary>
    public void BuildWorldDrawList(UiDrawList list, Camera camera)
    {
        list.Clear();
        emitter.list = list;
        var screen = ScreenSize;
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.renderMode != RenderMode.WorldSpace) continue;
            if (c.worldCamera != null && c.worldCamera != camera) continue;
            EmitWorld(list, c, camera, screen);
        }
    }

    private void EmitWorld(UiDrawList list, Canvas c, Camera cam, Vector2 screen)
    {
        emitter.projector = new UiProjector(c, cam, screen.Y);
        var r = cam.rect;
        int x = (int)MathF.Round(r.x * screen.X), w = (int)MathF.Round(r.width * screen.X);
        int h = (int)MathF.Round(r.height * screen.Y), y = (int)MathF.Round(screen.Y - (r.y + r.height) * screen.Y);
        emitter.scissor = new UiScissor(true, x, y, w, h);
        list.currentWorldCanvas = c;
        list.currentCamera = cam;
        DrawTree(c.rectTransform, Matrix3x2.Identity, 1f, true);
        list.currentWorldCanvas = null;
        list.currentCamera = null;
    }

    /// <summary>
    /// Fills <paramref name="list"/> with everything the canvases draw this frame: world canvases through every camera
    /// (except cameras <paramref name="drawnInScene"/> says already drew them), then screen canvases in window pixels.
    /// </summary>
    public void BuildDrawList(UiDrawList list, Func<Camera, bool>? drawnInScene = null)
    {
        list.Clear();
        sortScratch.Clear();
        foreach (var c in canvases) if (c.IsActiveAndEnabled && c.IsRootCanvas) sortScratch.Add(c);
        // World canvases first, then screen ones by sorting order (stable for equal orders).
        for (int i = 1; i < sortScratch.Count; i++)
        {
            var c = sortScratch[i];
            int j = i - 1;
            while (j >= 0 && Compare(sortScratch[j], c) > 0) { sortScratch[j + 1] = sortScratch[j]; j--; }
            sortScratch[j + 1] = c;
        }
        emitter.list = list;
        list.currentWorldCanvas = null;
        list.currentCamera = null;
        var screen = ScreenSize;
        foreach (var c in sortScratch)
        {
            if (c.renderMode == RenderMode.ScreenSpaceOverlay)
            {
                emitter.projector = new UiProjector(c, null, screen.Y);
                emitter.scissor = UiScissor.None;
                DrawTree(c.rectTransform, Matrix3x2.Identity, 1f, true);
                continue;
            }
            foreach (var cam in Engine.GetSystem<RenderRegistry>().Cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (c.worldCamera != null && c.worldCamera != cam) continue;
                if (drawnInScene != null && drawnInScene(cam)) continue;
                EmitWorld(list, c, cam, screen);
            }
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int wa = a.renderMode == RenderMode.WorldSpace ? 0 : 1, wb = b.renderMode == RenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa.CompareTo(wb);
        return a.sortingOrder.CompareTo(b.sortingOrder);
    }

    private void DrawTree(RectTransform rt, in Matrix3x2 parentToCanvas, float alpha, bool isRoot)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.001f) return;
        var m = isRoot ? Matrix3x2.Identity : rt.LocalToParent * parentToCanvas;
        var outerScissor = emitter.scissor;
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled && emitter.list.currentCamera == null)
        {
            var clip = MaskScissor(rt, m);
            if (outerScissor.enabled) clip = Intersect(clip, outerScissor);
            if (clip.width <= 0 || clip.height <= 0) return;
            emitter.scissor = clip;
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled) continue;
            try { g.Emit(emitter, m, alpha); } catch (Exception e) { Log.Exception(e, $"{g} draw"); }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].gameObject.GetComponent<RectTransform>();
            if (crt != null) DrawTree(crt, m, alpha, false);
        }
        emitter.scissor = outerScissor;
    }

    /// <summary>The window rectangle (pixels, y down) around a mask's rectangle.</summary>
    private UiScissor MaskScissor(RectTransform rt, in Matrix3x2 toCanvas)
    {
        var r = rt.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector2> pts = stackalloc Vector2[4] { r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin) };
        foreach (var p in pts)
        {
            emitter.projector.ToScreen(Vector2.Transform(p, toCanvas), out var s);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return new UiScissor(true, ix, iy, (int)MathF.Ceiling(x1) - ix, (int)MathF.Ceiling(y1) - iy);
    }

    private static UiScissor Intersect(UiScissor a, UiScissor b)
    {
        int x = Math.Max(a.x, b.x), y = Math.Max(a.y, b.y);
        int x1 = Math.Min(a.x + a.width, b.x + b.width), y1 = Math.Min(a.y + a.height, b.y + b.height);
        return new UiScissor(true, x, y, Math.Max(0, x1 - x), Math.Max(0, y1 - y));
    }

    protected override void SceneUnloaded()
    {
        currentSelectedGameObject = null;
        hoveredGameObject = null;
        pressedObject = null;
        modal = null;
        lastPointer = null;
        injected.Clear();
    }
}

/// <summary>One frame of UI input: navigation, pointer and typing.</summary>
public struct UiInputFrame
{
    public MoveDirection move;
    public bool submit, cancel;
    /// <summary>Pointer position in window pixels (y down), when there is a pointer.</summary>
    public Vector2? pointer;
    /// <summary>
    /// The pointer's button went down / up this frame. Both at once, with the button up before, is a quick click
    /// (pressed and released between two polls); with it held before, the old press ended and a new one began.
    /// </summary>
    public bool pointerDown, pointerUp;
    public string? typed;
    public UiEditKey editKey;
}

/// <summary>Where the UI reads the devices each frame.</summary>
public interface IUiInputSource
{
    void Poll(ref UiInputFrame frame);
}

/// <summary>An open overlay (a dropdown's list) that keeps navigation inside itself.</summary>
internal interface IUiModal
{
    GameObject Root { get; }
    bool IsOpen { get; }
    void OnPressOutside();
}
