/*
 * Scene objects hold their components in one list, the transform first, and form a tree through
 * the parent and child links of those transforms. Whether an object is active in the hierarchy
 * follows from its own flag, its parent's state and, at the top of a tree, whether it is a
 * template. Attaching, switching and reparenting work out that state here and leave waking
 * components and passing changes on to the engine. Searches by type walk the lists and the tree
 * directly, while scene-wide lookups, cloning and removal are forwarded to the engine.
 */
using System.Numerics;

namespace OutOfSight.Platform.Core;

/// <summary>An object of a scene: a name, a tag, a layer, a transform and the components attached to it.</summary>
public sealed class GameObject
{
    public string name;
    private string tagValue = Tags.Untagged;
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    internal bool activeSelfValue = true;
    /// <summary>
    /// The result for the whole chain of ancestors, where activeSelfValue is only this object's own
    /// switch. SetActive does not write it but hands the new state to the engine's PropagateActive.
    /// </summary>
    internal bool activeInHierarchyValue;
    internal bool destroyed;
    internal bool everActivated;
    internal bool dontDestroyOnLoad;
    internal Engine engine;
    /// <summary>
    /// A template without a parent counts as inactive even while its own switch is on.
    /// </summary>
    internal bool isTemplate;

    /// <summary>Creates an object in the current scene of the engine running on this thread.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Require(), register: true) { }

    /// <summary>
    /// The chained constructor has already registered the object as active, so each component is
    /// activated as it is added, before the next one in the array exists.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Creates an object directly under <paramref name="parent"/>; under a template or an inactive parent it does not wake.</summary>
    public GameObject(string name, Transform parent) : this(name, parent.gameObject.engine, register: false)
    {
        // Neither OnParentChanged nor AfterHierarchyChange runs for this link, so the template
        // flag and the active state are copied from the parent by hand.
        isTemplate = parent.gameObject.isTemplate;
        transform.parentTransform = parent;
        parent.children.Add(transform);
        // The new object's own switch starts on, so its state in the hierarchy equals the
        // parent's.
        activeInHierarchyValue = parent.gameObject.activeInHierarchyValue;
        everActivated = activeInHierarchyValue;
    }

    /// <summary>
    /// With register false the object is no root and stays inactive; the caller then links it to a
    /// parent or marks it as a template.
    /// </summary>
    internal GameObject(string name, Engine engine, bool register)
    {
        this.name = name;
        this.engine = engine;
        transform = new Transform { owner = this };
        components.Add(transform);
        // The transform enters the list without passing through AttachComponent, which would have
        // had the engine activate it, so it is marked here.
        transform.awoken = true;
        if (register)
        {
            engine.RegisterRoot(this);
            activeInHierarchyValue = true;
            everActivated = true;
        }
    }

    public Engine Engine => engine;
    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue;
    public bool IsDestroyed => destroyed;
    public bool IsTemplate => isTemplate;

    public string tag
    {
        get => tagValue;
        // Null or empty puts the object back to untagged.
        set => tagValue = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string t) => string.Equals(tagValue, t, StringComparison.Ordinal);

    /// <summary>
    /// This is the live list, not a copy: destroyed components still in it are included, and adding
    /// a component during a foreach over it makes the loop throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        // CreateInstance throws for an abstract type or one without a public parameterless
        // constructor.
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The owner and the list entry are set before activation, so the component can already reach
    /// its object and siblings when it wakes. On an inactive object it is only stored.
    /// </summary>
    internal Component AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.owner = this;
        components.Add(c);
        if (activeInHierarchyValue) engine.ActivateComponent(c);
        return c;
    }

    /// <summary>
    /// The first match in order of attachment wins, and T may be an interface. Components marked
    /// destroyed are passed over while they remain listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Matches are appended; the caller clears the list if it is reused.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, and the search goes on with its
        // next sibling.
        if (!includeInactive && !activeInHierarchyValue) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue) return;
        GetComponents(list);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            // Skips this level only, since an object that is switched off can still have active
            // ancestors.
            if (!includeInactive && !t.gameObject.activeInHierarchyValue) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfValue == value) return;
        activeSelfValue = value;
        // Switching on a child of an inactive parent sets activeSelf to true but passes false &&
        // true, so false, to the engine.
        var parentActive = transform.parentTransform == null ? !isTemplate : transform.parentTransform.gameObject.activeInHierarchyValue;
        engine.PropagateActive(this, parentActive && value);
    }

    internal void OnParentChanged(GameObject? newParent)
    {
        // Only parentless objects that are not templates are kept as roots.
        if (newParent == null) { if (!isTemplate) engine.RegisterRoot(this); }
        else engine.UnregisterRoot(this);
        // The whole subtree takes the new parent's flag. Detaching leaves it as it was, so a
        // detached piece of a template stays a template and is not registered.
        if (newParent != null) { SetTemplateFlag(newParent.isTemplate); }
    }

    private void SetTemplateFlag(bool value)
    {
        isTemplate = value;
        foreach (var c in transform.children) c.gameObject.SetTemplateFlag(value);
    }

    /// <summary>
    /// Needs the new parent link in place and the state from before the move: an active object
    /// moved under an inactive parent gives shouldBe false against wasActive true, and the change
    /// is propagated.
    /// </summary>
    internal void AfterHierarchyChange(bool wasActive)
    {
        var p = transform.parentTransform;
        var shouldBe = activeSelfValue && (p == null ? !isTemplate : p.gameObject.activeInHierarchyValue);
        if (shouldBe != wasActive) engine.PropagateActive(this, shouldBe);
    }

    internal void RefreshComponentState(Component c) => engine.RefreshComponent(c);

    // ---- lookups ----

    public static GameObject? Find(string name) => Engine.Require().FindByName(name);
    public static GameObject? FindWithTag(string tag) => Engine.Require().FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Require().FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Require().FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Require().FindObjectsOfType<T>(includeInactive);

    // ---- creation and removal ----

    public static GameObject Instantiate(GameObject original) => Engine.Require().Instantiate(original, null, null, null, false);
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false) => Engine.Require().Instantiate(original, null, null, parent, worldPositionStays);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) => Engine.Require().Instantiate(original, position, rotation, parent, true);
    /// <summary>
    /// Clones the whole object that carries the component, then returns the component in the clone
    /// that corresponds to the original.
    /// </summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        var clone = Engine.Require().Instantiate(original.gameObject, null, null, null, false);
        return (T)CloneMapper.Counterpart(original, original.gameObject, clone);
    }
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var clone = Engine.Require().Instantiate(original.gameObject, position, rotation, parent, true);
        return (T)CloneMapper.Counterpart(original, original.gameObject, clone);
    }
    public static T Instantiate<T>(T original, Transform? parent) where T : Component
    {
        var clone = Engine.Require().Instantiate(original.gameObject, null, null, parent, false);
        return (T)CloneMapper.Counterpart(original, original.gameObject, clone);
    }

    /// <summary>Removes an object (with its children) at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) { if (obj != null) obj.engine.Destroy(obj, delay); }
    /// <summary>
    /// A component not attached to an object has no engine to ask, so the call does nothing.
    /// </summary>
    public static void Destroy(Component? c, float delay = 0f) { if (c != null && c.owner != null) c.owner.engine.Destroy(c, delay); }
    public static void DestroyImmediate(GameObject? obj) { if (obj != null) obj.engine.DestroyNow(obj); }
    public static void DontDestroyOnLoad(GameObject obj) => obj.engine.MarkDontDestroyOnLoad(obj);

    /// <summary>Builds the root of a template: an object that never wakes, to be cloned by Instantiate.</summary>
    public static GameObject CreateTemplate(string name)
    {
        var e = Engine.Require();
        // The flag is set only after the constructor has run, so register must be false to keep
        // the object from becoming an active root first.
        var go = new GameObject(name, e, register: false) { isTemplate = true };
        e.RegisterTemplate(go);
        return go;
    }

    public override string ToString() => name;
}
