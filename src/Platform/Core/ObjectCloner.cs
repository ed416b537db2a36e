/*
 * Copies a game object tree in passes, and the order of the passes matters. CopyTree first builds
 * every object with default-constructed components and records each source and its copy in a map.
 * Only when that map is complete does CopyFields fill the components, because CloneValue needs it
 * to redirect references, including those to objects later in the tree. OnCloned then runs on each
 * copied component, after which the tree is attached to a scene, posed and, if the scene is
 * loaded, activated. Reflection supplies the fields, and FieldsOf caches them by type for the
 * whole process.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Empinada.Platform.Core;

/// <summary>
/// Deep copies of object trees: every object and component is copied with its field values; references into the
/// copied tree are redirected to the copy, references outside it are kept, assets are shared, and plain data
/// (settings records, curves, lists) is copied. The copy's creation steps run once the whole copy exists.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object Gate = new();

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool usePose)
        => Instantiate(original, position, rotation, parent, usePose, out _);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent, bool usePose,
        out Dictionary<EngineObject, EngineObject> map)
    {
        if (original.IsDestroyed) throw new ArgumentException($"cannot copy destroyed object '{original.Name}'");
        // The parent's runtime wins over the current one, and both checks throw before anything
        // has been created.
        var runtime = parent?.GameObject.Runtime ?? GameRuntime.Current ?? throw new InvalidOperationException("no running game to instantiate into");
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // Shared by all components of this copy, so a list held by two source components becomes
        // one new list held by both copies. Keys compare by reference, which keeps equal but
        // distinct records apart.
        var visited = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in map.ToArray())
            if (from is Component c && c is not Transform) CopyFields(c, (Component)to, map, visited);
        // A separate pass, so OnCloned finds every component's fields filled. The map is being
        // enumerated here, so an implementation must not add to it.
        foreach (var (from, to) in map)
            if (from is Component c && c is not Transform) ((Component)to).OnCloned(c, map);

        var scene = parent?.GameObject.Scene ?? runtime.ActiveScene;
        copy.Transform.AttachDetached(parent, scene);
        // The pose is set once the parent is in place; without usePose, position and rotation are
        // ignored.
        if (usePose)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        if (scene.IsLoaded) runtime.ActivateTree(copy);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateIn(src.Name, null, template: false);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        var st = src.Transform;
        var dt = dst.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        map[src] = dst;
        // The transform already exists with the new object, so it is mapped here and skipped in
        // the component loop.
        map[st] = dt;
        foreach (var c in src.ComponentList)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // pointing at the source's instance.
            if (c is Transform || c.IsDestroyed) continue;
            var instance = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                                       ?? throw new InvalidOperationException($"cannot create {c.GetType()}"));
            // Lifecycle steps are held back because the instance still has only its constructor's
            // values.
            dst.AddComponent(instance, runLifecycle: false);
            map[c] = instance;
        }
        foreach (var child in st.ChildList)
        {
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.AttachDetachedChild(dt);
        }
        return dst;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up the base types because reflection does not return a base class's private
            // fields from the derived type; DeclaredOnly keeps each field from being listed twice.
            // The walk stops at the engine's base classes, so the fields they declare are not
            // copied.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            FieldCache[type] = arr;
            return arr;
        }
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> visited)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            var existing = f.GetValue(dst);
            // A copy that already built its own object of the same type keeps that instance and
            // takes over only its state.
            if (existing is ICopyState target && value is not null && value.GetType() == existing.GetType())
            {
                target.CopyStateFrom(value);
                continue;
            }
            f.SetValue(dst, CloneValue(value, map, visited));
        }
    }

    private static object? CloneValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> visited)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
            case Asset:
            case Delegate:
            case Type:
                return value;
            // A reference to a child inside the tree becomes that child's copy; one to an object
            // outside has no map entry and stays as it is.
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType) return value;
        if (visited.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Registered before its elements are cloned, as in the branches below, so cycles end:
            // if A holds B and B holds A, the second visit to A returns the copy already begun.
            visited[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map, visited), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            visited[value] = copy;
            foreach (var item in list) copy.Add(CloneValue(item, map, visited));
            return copy;
        }
        if (value is IDictionary dict)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            visited[value] = copy;
            // Keys are reused as they are; only values are cloned.
            foreach (DictionaryEntry e in dict) copy[e.Key] = CloneValue(e.Value, map, visited);
            return copy;
        }
        if (value is Task || value is IEnumerator || value is Random) return value;
        // No constructor runs, so plain types need no parameterless one, but every field starts
        // zeroed. That is why the second loop carries over fields that FieldsOf leaves out.
        var obj = RuntimeHelpers.GetUninitializedObject(type);
        visited[value] = obj;
        foreach (var f in FieldsOf(type)) f.SetValue(obj, CloneValue(f.GetValue(value), map, visited));
        // Delegates of plain data objects are kept as they were.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NotCopiedAttribute), false)) f.SetValue(obj, f.GetValue(value));
        return obj;
    }
}
