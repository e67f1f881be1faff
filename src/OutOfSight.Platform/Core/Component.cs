namespace OutOfSight.Platform.Core;

/// <summary>Marks a private field that an instantiated copy takes over from its template (public fields always are).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    [NonSerialized] internal GameObject? owner;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool enabledInternally;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is detached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed => destroyed;
    public Engine Engine => gameObject.Engine;

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>True while the component takes part in the game (enabled and its object active in the hierarchy).</summary>
    public virtual bool IsActiveAndEnabled => owner != null && !destroyed && owner.activeInHierarchy;

    // Lifecycle, for the engine's own components and the game's behaviours alike.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on a freshly instantiated copy after its fields were copied and remapped.</summary>
    protected virtual void OnCloned(Component source) { }

    // The engine reaches the lifecycle through these.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnCloned(Component source) => OnCloned(source);

    public override string ToString() => owner == null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool isEnabled = true;

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            owner?.RefreshComponentState(this);
        }
    }

    public override bool IsActiveAndEnabled => isEnabled && base.IsActiveAndEnabled;
}
