/*
 * Builds a live copy of a template tree in two passes that share one map from source object to
 * copy. CopyTree first creates the objects and components and records each pair; CopyFields then
 * fills in the component fields, sending values through MapValue, which looks up references in
 * that map. The passes can't be merged, because a field may refer to a component further down the
 * tree that has no copy yet. Counterpart works afterwards and without the map, finding a
 * component's twin by its position among live siblings.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PlaySurface.Engine;

/// <summary>
/// Copies a template object tree. Every field of every component is copied; references to objects and
/// components inside the template are pointed at their counterparts in the copy, lists and arrays are
/// copied, [Serializable] classes are copied deeply, and everything else (textures, sounds) is shared.
/// Fields marked [NonSerialized] hold runtime state and are left at their defaults.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Field lists by type, so reflection runs once per component type; the weak keys don't keep a
    /// type loaded.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> _fields = new();

    public static GameObject Clone(GameObject template, Transform? parent)
    {
        // Keys compare by reference, so two distinct objects whose Equals says they match still
        // get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map);
        // Iterates over a snapshot because CopyFields can add [Serializable] objects to the map,
        // and a dictionary must not grow while it is enumerated.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);
        // Only Transform subclasses have fields left to copy here; CopyPose has already dealt with
        // a plain Transform.
        foreach (var (src, dst) in map.ToArray())
            if (src is Transform st && st.GetType() != typeof(Transform)) CopyFields(st, (Component)dst, map);
        return copy;
    }

    /// <summary>The component of <paramref name="copy"/> that sits where <paramref name="original"/> sits in the template.</summary>
    public static Component Counterpart(Component original, GameObject templateRoot, GameObject copy)
    {
        // The copy leaves out pieces destroyed in the template this frame, so positions count live pieces only.
        var path = new List<int>();
        // Climbs from the component's object to the template root, so original must lie at or
        // below templateRoot.
        for (var t = original.transform; t != templateRoot.transform; t = t.parent!)
        {
            // With children A (destroyed), B and C, the path to C records 1, not 2, because the
            // copy holds only B and C.
            int live = 0;
            foreach (var sibling in t.parent!.children)
            {
                if (sibling == t) break;
                if (!sibling.gameObject.destroyed) live++;
            }
            // The walk goes upwards, so inserting at the front leaves the path in root-to-leaf
            // order for GetChild.
            path.Insert(0, live);
        }
        var target = copy.transform;
        foreach (var i in path) target = target.GetChild(i);
        int index = 0;
        foreach (var c in original.gameObject.components)
        {
            if (c == original) break;
            if (!c.destroyed) index++;
        }
        return target.gameObject.components[index];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        // A Transform subclass is created by reflection, so it needs a public parameterless
        // constructor, as do the components below.
        Transform? newTransform = src.transform.GetType() == typeof(Transform) ? null : (Transform)Activator.CreateInstance(src.transform.GetType())!;
        var go = new GameObject(src.name, newTransform) { tag = src.tag, layer = src.layer };
        go.activeSelfFlag = src.activeSelfFlag;
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.CopyPose(src.transform);
        if (parent is not null) go.transform.SetParent(parent, false);
        foreach (var c in src.components)
        {
            // The transform was made and mapped together with its object, so it is skipped here.
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            // Writes the flag directly: the enabled setter would reach for gameObject, which is
            // still null before Attach.
            if (c is Behaviour sb) ((Behaviour)nc).enabledFlag = sb.enabledFlag;
            go.Attach(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children)
            if (!child.gameObject.destroyed) CopyTree(child.gameObject, go.transform, map);
        return go;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        object? Remap(object? v) => MapValue(v, map);
        foreach (var f in FieldsOf(src.GetType())) f.SetValue(dst, Remap(f.GetValue(src)));
    }

    /// <summary>
    /// Lists the fields to copy for a component type, walking up base classes because reflection
    /// doesn't return a base class's private fields. It stops at the engine's own base types, so
    /// gameObject, destroyed, update slots and similar bookkeeping stay those of the copy.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => _fields.GetValue(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur is not null && cur != typeof(Behaviour) && cur != typeof(Component) && cur != typeof(Transform) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsRuntimeOnly(f) || f.IsLiteral) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Returns what the copy should hold in place of v. The order of the cases matters: engine
    /// objects are looked up before the general rules for value types and [Serializable] classes
    /// can see them.
    /// </summary>
    private static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // A reference into the template becomes its twin; one to an object outside the
            // template is kept and so shared.
            case GameObject or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d: return RemapDelegate(d, map);
            case ICopyWithRemap c: return c.CopyWithRemap(x => MapValue(x, map));
            case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    var et = arr.GetType().GetElementType()!;
                    // The array clone already duplicates primitives, so an int[] is finished here,
                    // while a GameObject[] has its elements mapped one by one.
                    if (!et.IsValueType || !et.IsPrimitive)
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                    return copy;
                }
            // Matches List<T> itself only; other collection types fall through to the checks
            // below.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(MapValue(item, map));
                    return copy;
                }
        }
        var type = v.GetType();
        // A struct comes back whole, without a look at its fields; one that implements
        // ICopyWithRemap was handled above.
        if (type.IsValueType) return v;
        if (type.GetCustomAttribute<SerializableAttribute>() is not null)
        {
            // An object reached through two fields is copied once, and both fields of the copy
            // share the result.
            if (map.TryGetValue(v, out var done)) return done;
            // No constructor or field initialiser runs, so skipped [NonSerialized] fields are zero
            // or null here, whereas components are built through their constructors.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            // Recorded before its fields are filled, so a cycle ends: if A points to B and B back
            // to A, the second visit to A finds this entry.
            map[v] = copy;
            foreach (var f in AllFields(type)) if (!IsRuntimeOnly(f)) f.SetValue(copy, MapValue(f.GetValue(v), map));
            return copy;
        }
        return v;
    }

    // [NonSerialized] marks runtime state that a copy starts without.
#pragma warning disable SYSLIB0050 // the flag is read only as a marker, nothing is serialized
    private static bool IsRuntimeOnly(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
        }
    }

    /// <summary>
    /// Rebuilds a delegate handler by handler, in order. With a method of a template component and
    /// a static method subscribed, the copy calls the same method on its own component and the same
    /// static method. Handlers whose target isn't in the map are kept as they are.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            Delegate mapped = part;
            if (target is not null && map.TryGetValue(target, out var newTarget))
                mapped = Delegate.CreateDelegate(part.GetType(), newTarget, part.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }
}
