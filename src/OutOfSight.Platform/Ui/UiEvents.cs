using System.Numerics;
using System.Reflection;
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Ui;

public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>What an event carries; one instance is reused, so keep values, not the object.</summary>
public sealed class UiEventData
{
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used;
    public MoveDirection moveDir;
    /// <summary>Pointer position in window pixels (y down).</summary>
    public Vector2 pointerPosition;
    public GameObject? selectedObject;
    public void Use() => used = true;
    internal void Reset() { used = false; moveDir = MoveDirection.None; }
}

// Handlers a component on a UI object implements to hear about focus, pointer and navigation events.
public interface ISelectHandler { void OnSelect(UiEventData e); }
public interface IDeselectHandler { void OnDeselect(UiEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(UiEventData e); }
public interface IPointerExitHandler { void OnPointerExit(UiEventData e); }
public interface IPointerDownHandler { void OnPointerDown(UiEventData e); }
public interface IPointerUpHandler { void OnPointerUp(UiEventData e); }
public interface IPointerClickHandler { void OnPointerClick(UiEventData e); }
public interface IDragHandler { void OnDrag(UiEventData e); }
public interface ISubmitHandler { void OnSubmit(UiEventData e); }
public interface ICancelHandler { void OnCancel(UiEventData e); }
/// <summary>A selected widget that uses a navigation move itself (a slider's left/right) sets <see cref="UiEventData.used"/>.</summary>
public interface IMoveHandler { void OnMove(UiEventData e); }
/// <summary>A selected widget that takes typed characters and editing keys.</summary>
public interface ITextInputHandler { void OnTextInput(string typed, UiEditKey key); }

public enum UiEditKey { None, Backspace, Delete, Left, Right, Home, End }

/// <summary>
/// A list of listeners, called in the order added. Copying a UI object copies its events: listeners that are
/// methods of components inside the copied tree are moved onto the copies' components; others stay as they are.
/// A listener that throws is logged and the others still run.
/// </summary>
public class UiEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        var snapshot = listeners.Count == 1 ? null : listeners.ToArray();
        if (snapshot == null) { Call(listeners[0]); return; }
        foreach (var a in snapshot) Call(a);
    }

    private static void Call(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e, "UI event listener"); }
    }

    internal UiEvent CloneFor(Func<object?, object?> remapTarget)
    {
        var copy = new UiEvent();
        foreach (var l in listeners) copy.listeners.Add(UiEventCloning.Remap(l, remapTarget));
        return copy;
    }
}

/// <summary>A list of listeners that receive a value (a toggle's state, a slider's value, a dropdown's index).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var a in listeners.ToArray())
        {
            try { a(value); } catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }

    internal UiEvent<T> CloneFor(Func<object?, object?> remapTarget)
    {
        var copy = new UiEvent<T>();
        foreach (var l in listeners) copy.listeners.Add(UiEventCloning.Remap(l, remapTarget));
        return copy;
    }
}

internal static class UiEventCloning
{
    public static TDelegate Remap<TDelegate>(TDelegate d, Func<object?, object?> remapTarget) where TDelegate : Delegate
    {
        var target = d.Target;
        if (target is not Component) return d;
        var mapped = remapTarget(target);
        if (mapped == null || ReferenceEquals(mapped, target)) return d;
        try { return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method); }
        catch (ArgumentException) { return d; }
    }

    /// <summary>
    /// For a component just copied from <paramref name="source"/>: a function giving, for a component of the source's
    /// tree, its copy in the new tree (or the component itself when it lies outside).
    /// </summary>
    public static Func<object?, object?> MapperFor(Component source, Component copy)
    {
        // Walk up both trees together to the copy's root; the source ancestor there is the original root.
        Transform s = source.transform, c = copy.transform;
        while (c.parent != null && s.parent != null) { s = s.parent; c = c.parent; }
        var originalRoot = s.gameObject; var cloneRoot = c.gameObject;
        return o =>
        {
            if (o is not Component comp || comp.IsDestroyed) return o;
            try
            {
                if (!CloneMapper.IsInsideTree(comp, originalRoot)) return o;
                return CloneMapper.Counterpart(comp, originalRoot, cloneRoot);
            }
            catch (Exception) { return o; }
        };
    }

    /// <summary>Replaces every event field of a copied component with a copy remapped to the new tree.</summary>
    public static void CloneEvents(Component source, Component copy)
    {
        Func<object?, object?>? mapper = null;
        for (var t = copy.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(source);
                if (value == null) continue;
                var ft = value.GetType();
                if (ft == typeof(UiEvent))
                {
                    mapper ??= MapperFor(source, copy);
                    f.SetValue(copy, ((UiEvent)value).CloneFor(mapper));
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(UiEvent<>))
                {
                    mapper ??= MapperFor(source, copy);
                    var m = ft.GetMethod("CloneFor", BindingFlags.Instance | BindingFlags.NonPublic)!;
                    f.SetValue(copy, m.Invoke(value, new object[] { mapper }));
                }
            }
        }
    }
}
