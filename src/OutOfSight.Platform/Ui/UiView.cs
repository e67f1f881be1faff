using System.Numerics;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

public enum ViewVisibility { Visible, Showing, Hiding, Hidden }

/// <summary>
/// A screen of the menus (a page, a pop-up, the results), found by its category and name. Shown and hidden with
/// animations in unscaled time (so a paused game still animates its menus); a hidden view's object is deactivated.
/// </summary>
public sealed class UiView : Behaviour
{
    public string viewCategory = "General";
    public string viewName = "View";
    public UiAnimation? showAnimation = UiAnimationPresets.Get("Fade", "In");
    public UiAnimation? hideAnimation = UiAnimationPresets.Get("Fade", "Out");
    /// <summary>Hidden at once when the view first wakes.</summary>
    public bool startHidden;
    public bool deactivateWhenHidden = true;
    public UiEvent onShowStarted = new(), onShown = new(), onHideStarted = new(), onHidden = new();

    [NonSerialized] private ViewVisibility state = ViewVisibility.Visible;
    [NonSerialized] private float progress = 1f, waited;
    [NonSerialized] private bool restCaptured;
    [NonSerialized] private Vector2 restPosition, restScale;
    [NonSerialized] private float restRotation;

    public ViewVisibility visibility => state;
    public bool IsVisible => state is ViewVisibility.Visible or ViewVisibility.Showing;
    /// <summary>0 at the hidden pose, 1 at rest.</summary>
    public float Progress => progress;
    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected override void Awake()
    {
        _ = rectTransform;
        if (startHidden) Hide(instant: true);
    }

    protected override void OnCloned(Component source)
    {
        UiEventCloning.CloneEvents(source, this);
        showAnimation = showAnimation?.Clone();
        hideAnimation = hideAnimation?.Clone();
    }

    /// <summary>Shows the view (animated unless <paramref name="instant"/>); nothing when it is already shown or showing.</summary>
    public void Show(bool instant = false)
    {
        if (state is ViewVisibility.Visible or ViewVisibility.Showing) return;
        CaptureRest();
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        var group = Group();
        group.blocksRaycasts = true;
        state = ViewVisibility.Showing;
        waited = 0;
        onShowStarted.Invoke();
        if (instant || showAnimation == null || showAnimation.duration <= 0) { progress = 1; Finish(); return; }
        Apply(showAnimation, progress);
        Engine.GetSystem<UiViewSystem>().Animate(this);
    }

    /// <summary>Hides the view (animated unless <paramref name="instant"/>); nothing when it is already hidden or hiding.</summary>
    public void Hide(bool instant = false)
    {
        if (state is ViewVisibility.Hidden or ViewVisibility.Hiding) return;
        CaptureRest();
        state = ViewVisibility.Hiding;
        waited = 0;
        Group().blocksRaycasts = false;
        onHideStarted.Invoke();
        if (instant || hideAnimation == null || hideAnimation.duration <= 0 || !gameObject.activeInHierarchy) { progress = 0; Finish(); return; }
        Engine.GetSystem<UiViewSystem>().Animate(this);
    }

    public void Toggle() { if (IsVisible) Hide(); else Show(); }

    /// <summary>Uses a named preset for showing; an unknown preset is logged and the current animation kept.</summary>
    public void LoadShowPreset(string category, string preset) { var a = UiAnimationPresets.Get(category, preset); if (a != null) showAnimation = a; }
    public void LoadHidePreset(string category, string preset) { var a = UiAnimationPresets.Get(category, preset); if (a != null) hideAnimation = a; }

    /// <summary>Advances a running animation; false once it has ended.</summary>
    internal bool Tick(float dt)
    {
        if (owner == null || IsDestroyed) return false;
        var anim = state == ViewVisibility.Showing ? showAnimation : state == ViewVisibility.Hiding ? hideAnimation : null;
        if (anim == null) { Finish(); return false; }
        if (waited < anim.delay) { waited += dt; return true; }
        float step = dt / Math.Max(1e-4f, anim.duration);
        progress = state == ViewVisibility.Showing ? Math.Min(1, progress + step) : Math.Max(0, progress - step);
        Apply(anim, progress);
        bool done = state == ViewVisibility.Showing ? progress >= 1 : progress <= 0;
        if (done) Finish();
        return !done;
    }

    private void Finish()
    {
        if (state == ViewVisibility.Showing)
        {
            state = ViewVisibility.Visible;
            ApplyRest();
            onShown.Invoke();
        }
        else if (state == ViewVisibility.Hiding)
        {
            state = ViewVisibility.Hidden;
            ApplyRest();
            var g = Group();
            if (deactivateWhenHidden) gameObject.SetActive(false);
            else g.alpha = 0;
            onHidden.Invoke();
        }
    }

    private CanvasGroup Group() => GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    private void CaptureRest()
    {
        if (restCaptured) return;
        restCaptured = true;
        var rt = rectTransform;
        restPosition = rt.anchoredPosition;
        restScale = rt.localScale2D;
        restRotation = rt.localRotationDegrees;
    }

    private void ApplyRest()
    {
        var rt = rectTransform;
        rt.anchoredPosition = restPosition;
        rt.localScale2D = restScale;
        rt.localRotationDegrees = restRotation;
        Group().alpha = 1;
    }

    private void Apply(UiAnimation a, float p)
    {
        float e = UiAnimation.Evaluate(a.ease, p);
        var rt = rectTransform;
        var g = Group();
        g.alpha = a.fade ? a.fadeFrom + (1 - a.fadeFrom) * Math.Clamp(e, 0, 1) : 1;
        var scale = restScale;
        if (a.scale) scale *= a.scaleFrom + (Vector2.One - a.scaleFrom) * e;
        var pos = restPosition;
        if (a.slide) pos += a.slideFrom * (1 - e);
        if (a.flip)
        {
            // Fold the width about the pivot edge: scale x and move the centre towards that edge.
            float fx = Math.Clamp(e, 0, 1);
            var r = rt.rect;
            float edge = r.xMin + a.flipPivot.X * r.width;
            pos.X += edge * scale.X * (1 - fx);
            scale.X *= fx;
        }
        rt.localScale2D = scale;
        rt.anchoredPosition = pos;
        rt.localRotationDegrees = a.rotate ? restRotation + a.rotateFrom * (1 - e) : restRotation;
    }
}

/// <summary>Finds views by category and name in the running scene (hidden ones included).</summary>
public static class UiViews
{
    public static UiView? Find(string category, string name)
    {
        foreach (var v in Engine.Require().FindObjectsOfType<UiView>(true))
            if (v.viewCategory == category && v.viewName == name) return v;
        return null;
    }

    public static List<UiView> FindAll(string category)
    {
        var list = new List<UiView>();
        foreach (var v in Engine.Require().FindObjectsOfType<UiView>(true)) if (v.viewCategory == category) list.Add(v);
        return list;
    }

    /// <summary>Shows a view; false (and a logged warning) when there is none by that name.</summary>
    public static bool Show(string category, string name, bool instant = false)
    {
        var v = Find(category, name);
        if (v == null) { Log.Warning($"no UI view '{category}/{name}'"); return false; }
        v.Show(instant);
        return true;
    }

    public static bool Hide(string category, string name, bool instant = false)
    {
        var v = Find(category, name);
        if (v == null) { Log.Warning($"no UI view '{category}/{name}'"); return false; }
        v.Hide(instant);
        return true;
    }

    /// <summary>Hides every view of a category.</summary>
    public static void HideCategory(string category, bool instant = false)
    {
        foreach (var v in FindAll(category)) v.Hide(instant);
    }
}

/// <summary>Runs the views' animations and carries game events to the graph controllers and listeners.</summary>
public sealed class UiViewSystem : EngineSystem
{
    private readonly List<UiView> animating = new();
    private readonly Dictionary<string, UiEvent> gameEventListeners = new();

    internal void Animate(UiView v) { if (!animating.Contains(v)) animating.Add(v); }

    protected override void BeforeRender()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = animating.Count - 1; i >= 0; i--)
        {
            bool running;
            try { running = animating[i].Tick(dt); }
            catch (Exception e) { Log.Exception(e, "UI view animation"); running = false; }
            if (!running) animating.RemoveAt(i);
        }
    }

    /// <summary>Runs listeners of a game event.</summary>
    public void AddGameEventListener(string gameEvent, Action listener)
    {
        if (!gameEventListeners.TryGetValue(gameEvent, out var e)) gameEventListeners[gameEvent] = e = new UiEvent();
        e.AddListener(listener);
    }

    public void RemoveGameEventListener(string gameEvent, Action listener)
    {
        if (gameEventListeners.TryGetValue(gameEvent, out var e)) e.RemoveListener(listener);
    }

    /// <summary>Sends a game event to every graph controller and listener; false (and a logged warning) when nothing took it.</summary>
    public bool SendGameEvent(string gameEvent)
    {
        bool taken = false;
        if (gameEventListeners.TryGetValue(gameEvent, out var e) && e.ListenerCount > 0) { e.Invoke(); taken = true; }
        foreach (var c in Engine.FindObjectsOfType<UiGraphController>())
            taken |= c.HandleGameEvent(gameEvent);
        if (!taken) Log.Warning($"UI game event '{gameEvent}' was not handled");
        return taken;
    }

    protected override void SceneUnloaded() => animating.Clear();
}

/// <summary>Sends game events by name to the running engine's UI.</summary>
public static class UiGameEvents
{
    public static bool Send(string gameEvent) => Engine.Require().GetSystem<UiViewSystem>().SendGameEvent(gameEvent);
}
