/*
 * Clones a game object with its components and children in three passes that share one map from
 * each original to its copy. CopyObject first walks the tree, making shallow copies and filling
 * the map. RemapFields then goes over the reference fields of each copied component and gives them
 * mapped or fresh values through MapValue and FreshCollection. OnCloned runs last, when the whole
 * copy is wired up. The map lives for a single call, while the reflection results are cached per
 * type for later clones.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace OutOfSight.Platform.Core;

/// <summary>
/// Deep-copies an object tree. References to objects and components inside the copied tree point at their copies;
/// references outside it stay as they are. Lists, arrays and the common collections are copied, not shared.
/// </summary>
internal static class CloneMapper
{
    private sealed class FieldPlan
    {
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
    }

    private static readonly Dictionary<Type, FieldPlan> plans = new();

    private static FieldPlan PlanFor(Type type)
    {
        // The cache is static, so lookup and building both happen under the lock; a finished plan
        // is not changed afterwards.
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldInfo>();
            // Private fields of base classes are not returned for a derived type, hence the walk
            // up with DeclaredOnly. It ends before Component, whose own fields CopyObject sets
            // itself.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Marked and unmarked fields both enter the plan; RemapFields tells them apart
                    // later.
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) && !f.FieldType.IsValueType && NeedsMapping(f.FieldType)) list.Add(f);
                    else if (!f.IsDefined(typeof(NonSerializedAttribute), false) && NeedsMapping(f.FieldType)) list.Add(f);
                }
            plan = new FieldPlan { Fields = list.ToArray() };
            plans[type] = plan;
            return plan;
        }
    }

    /// <summary>
    /// A field rejected here keeps what the memberwise copy gave it: the value itself, or the same
    /// string or delegate reference.
    /// </summary>
    private static bool NeedsMapping(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return false;
        if (t.IsValueType) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        return true;
    }

    public static GameObject CloneTree(GameObject original, Engine engine)
    {
        // Keys are compared by identity, so a type that overrides Equals cannot make two originals
        // share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CopyObject(original, engine, map);
        // Second pass: copy component fields with references remapped.
        foreach (var pair in map)
        {
            // Remapping waits for the full map because a component may refer to one copied after
            // it. Transforms are left out: CopyObject has already set their pose and links, and
            // the source's parent may lie outside the tree.
            if (pair.Key is Component src && pair.Value is Component dst && src is not Transform) RemapFields(src, dst, map);
        }
        foreach (var pair in map)
            if (pair.Key is Component src && pair.Value is Component dst && src is not Transform)
            {
                // A separate pass, so a handler can look at other copies whose fields are already
                // remapped. An exception is logged and the remaining handlers still run.
                try { dst.CallOnCloned(src); } catch (Exception e) { Log.Exception(e, $"{dst}.OnCloned"); }
            }
        return clone;
    }

    private static GameObject CopyObject(GameObject src, Engine engine, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name, engine, register: false)
        {
            tag = src.tag,
            layer = src.layer,
        };
        dst.activeSelfValue = src.activeSelfValue;
        dst.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        dst.transform.localScale = src.transform.localScale;
        map[src] = dst;
        map[src.transform] = dst.transform;
        // Index 0 is skipped because the new object already has its own transform, mapped just
        // above.
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed) continue;
            var copy = (Component)ShallowCopy(c);
            // The memberwise copy also brought over the source's owner and life-cycle state.
            // Without these resets the copy would point at the source's object and pass for
            // already awoken or started.
            copy.owner = dst;
            copy.awoken = false;
            copy.destroyed = false;
            copy.enabledInternally = false;
            if (copy is GameBehaviour gb) { gb.started = false; gb.inStartQueue = false; gb.updateSlot = gb.fixedSlot = gb.lateSlot = -1; }
            dst.components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.children)
        {
            var cc = CopyObject(child.gameObject, engine, map);
            // Both directions of the link are set by hand: Counterpart climbs by parentTransform
            // and descends by children. The clone's root gets no parent here.
            cc.transform.parentTransform = dst.transform;
            dst.transform.children.Add(cc.transform);
        }
        return dst;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it is bound once by reflection as an open delegate whose
    /// argument is the object to copy. It keeps the runtime type and runs no constructor.
    /// </summary>
    private static readonly Func<object, object> memberwiseClone =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static object ShallowCopy(object o) => memberwiseClone(o);

    private static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in PlanFor(src.GetType()).Fields)
        {
            var value = f.GetValue(src);
            // The shallow copy already holds null here.
            if (value == null) continue;
            if (f.IsDefined(typeof(NonSerializedAttribute), false))
            {
                // Runtime state that is not copied: collections start fresh, as a new component's would.
                var fresh = FreshCollection(value);
                // Getting the same reference back means the value is no collection, so it is
                // mapped like an ordinary field.
                f.SetValue(dst, ReferenceEquals(fresh, value) ? MapValue(value, map) : fresh);
                continue;
            }
            f.SetValue(dst, MapValue(value, map));
        }
    }

    private static object? FreshCollection(object value)
    {
        var t = value.GetType();
        // The length is kept but the contents are not: a float[8] gives eight zeros.
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, ((Array)value).Length);
        if (value is IList or IDictionary || IsGenericCollection(t))
        {
            // A type that cannot be built without arguments gives null, which RemapFields then
            // stores in the copy.
            try { return Activator.CreateInstance(t); } catch { return null; }
        }
        return value;
    }

    private static bool IsGenericCollection(Type t)
    {
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>) || d == typeof(LinkedList<>) || d == typeof(SortedSet<>);
    }

    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Component:
                // An object missing from the map was not copied, so the reference stays as it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    // Elements such as int need no look, as Clone has copied them. In an array
                    // holding A from the tree and B from outside, only A is replaced by its copy.
                    if (NeedsMapping(arr.GetType().GetElementType()!))
                        for (int i = 0; i < copy.Length; i++)
                        {
                            var e = copy.GetValue(i);
                            if (e is GameObject or Component) copy.SetValue(map.TryGetValue(e, out var m) ? m : e, i);
                        }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list) copy.Add(e is GameObject or Component ? (map.TryGetValue(e, out var m) ? m : e) : e);
                    return copy;
                }
            case IDictionary dict:
                {
                    try
                    {
                        var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                        // Keys and values are both looked up, so a dictionary keyed by components
                        // of the tree is keyed by their copies.
                        foreach (DictionaryEntry e in dict)
                            copy[e.Key is GameObject or Component ? map.GetValueOrDefault(e.Key, e.Key) : e.Key] =
                                e.Value is GameObject or Component ? map.GetValueOrDefault(e.Value, e.Value) : e.Value;
                        return copy;
                    }
                    catch { return value; }
                }
            default:
                if (IsGenericCollection(value.GetType()))
                {
                    try { return Activator.CreateInstance(value.GetType(), value); } catch { return value; }
                }
                // Any other object is returned as it is, and source and clone then share it.
                return value;
        }
    }

    /// <summary>The copy of <paramref name="original"/> (a component of the original tree) inside the cloned tree.</summary>
    public static Component Counterpart(Component original, GameObject originalRoot, GameObject cloneRoot)
    {
        // Child indexes from the root down, empty for the root itself: the first child of the
        // root's third child gives 2, 0. CopyObject keeps child order, so the same indexes lead
        // through the clone as long as neither tree's children have changed since. The original
        // must lie under originalRoot, or the climb runs past the top and fails on a null parent.
        var path = new List<int>();
        for (var t = original.transform; t != originalRoot.transform; t = t.parentTransform!)
            path.Insert(0, t.parentTransform!.children.IndexOf(t));
        var node = cloneRoot;
        foreach (var i in path) node = node.transform.children[i].gameObject;
        var index = original.gameObject.components.IndexOf(original);
        return node.components[index];
    }

    /// <summary>
    /// A component without an owner, null or any other kind of object counts as outside.
    /// </summary>
    public static bool IsInsideTree(object o, GameObject root) =>
        o switch
        {
            GameObject g => g.transform.IsChildOf(root.transform),
            Component c => c.owner != null && c.owner.transform.IsChildOf(root.transform),
            _ => false,
        };

    /// <summary>
    /// Hashes by identity, ignoring any GetHashCode override.
    /// </summary>
    internal static int Hash(object o) => RuntimeHelpers.GetHashCode(o);
}
