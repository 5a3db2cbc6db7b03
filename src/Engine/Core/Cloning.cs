using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Grau.Engine;

/// <summary>Types that copy themselves when a template is cloned (events bound to scene objects, replicated values).</summary>
public interface ITemplateCloneable
{
    object CloneFor(CloneMap map);
}

/// <summary>
/// The mapping from a source tree to its clone. References inside the tree are redirected to the
/// copy; references outside it, assets and strings are kept; plain records, arrays, lists and
/// curves are copied so each clone owns its own.
/// </summary>
public sealed class CloneMap
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object from, object to) => map[from] = to;

    /// <summary>The copy of an object of the source tree, or the object itself.</summary>
    public T? Remap<T>(T? value) where T : class => value is not null && map.TryGetValue(value, out var c) ? (T)c : value;

    public object? CloneValue(object? v, Type declared)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is Delegate) return v is Delegate ? null : v;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        switch (v)
        {
            case Asset: return v;
            case EngineObject: return v; // outside the tree: keep the reference
            case ITemplateCloneable c: { var r = c.CloneFor(this); if (!t.IsValueType) map[v] = r; return r; }
            case Curve curve: { var r = curve.Clone(); map[v] = r; return r; }
            case Type or MemberInfo or Task or System.Globalization.CultureInfo: return v;
        }
        if (t.IsValueType)
        {
            return CloneStruct(v, t);
        }
        if (t.IsArray)
        {
            var src = (Array)v;
            var et = t.GetElementType()!;
            var dst = Array.CreateInstance(et, src.Length);
            map[v] = dst;
            if (et.IsPrimitive || et.IsEnum || et == typeof(string)) Array.Copy(src, dst, src.Length);
            else for (int i = 0; i < src.Length; i++) dst.SetValue(CloneValue(src.GetValue(i), et), i);
            return dst;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var dst = (IList)Activator.CreateInstance(t)!;
            map[v] = dst;
            var et = t.GetGenericArguments()[0];
            foreach (var item in (IList)v) dst.Add(CloneValue(item, et));
            return dst;
        }
        if (v is IDictionary dict && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var dst = (IDictionary)Activator.CreateInstance(t)!;
            map[v] = dst;
            foreach (DictionaryEntry kv in dict) dst[kv.Key] = CloneValue(kv.Value, typeof(object));
            return dst;
        }
        if (v is IEnumerable || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return v;
        // a plain record of the game's: copy it field by field
        object copy;
        try { copy = RuntimeHelpers.GetUninitializedObject(t); }
        catch { return v; }
        map[v] = copy;
        CopyFields(v, copy, FieldsOf(t, null));
        return copy;
    }

    object CloneStruct(object boxed, Type t)
    {
        if (!StructHasReferences(t)) return boxed;
        object copy = RuntimeHelpers.GetUninitializedObject(t);
        CopyFields(boxed, copy, FieldsOf(t, null));
        return copy;
    }

    static readonly ConcurrentDictionary<Type, bool> structRefs = new();
    static bool StructHasReferences(Type t) => structRefs.GetOrAdd(t, static t =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!);

    internal void CopyFields(object from, object to, FieldInfo[] fields)
    {
        foreach (var f in fields)
            f.SetValue(to, CloneValue(f.GetValue(from), f.FieldType));
    }

    static readonly ConcurrentDictionary<(Type, Type?), FieldInfo[]> fieldCache = new();

    /// <summary>Instance fields of t declared below <paramref name="stopAt"/>, without [NotCloned] ones.</summary>
    internal static FieldInfo[] FieldsOf(Type t, Type? stopAt) => fieldCache.GetOrAdd((t, stopAt), static k =>
    {
        var (type, stop) = k;
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != stop && x != typeof(object); x = x.BaseType)
        {
            if (x == typeof(Behaviour) || x == typeof(Component) || x == typeof(EngineObject)) break;
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}

/// <summary>Copies entity trees: templates and live objects alike.</summary>
public static class Cloner
{
    /// <summary>
    /// Copies <paramref name="source"/> and its descendants. The copy goes under <paramref name="parent"/>
    /// (or the active scene's roots) at the given world pose; creation callbacks run once the whole copy exists.
    /// </summary>
    public static Entity Instantiate(Entity source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var e = Instantiate(source, parent, false, false);
        e.Transform.SetPositionAndRotation(position, rotation);
        Runtime.EndBatch();
        return e;
    }

    /// <summary>Copies under a parent keeping the source's local pose (or its world pose).</summary>
    public static Entity Instantiate(Entity source, Transform? parent = null, bool keepWorldPose = false) =>
        Instantiate(source, parent, keepWorldPose, true);

    static Entity Instantiate(Entity source, Transform? parent, bool keepWorldPose, bool endBatch)
    {
        if (!source.Exists()) throw new ArgumentException("Cannot instantiate a destroyed entity");
        var map = new CloneMap();
        var scene = parent?.Entity.Scene ?? Runtime.SceneForNewEntities;
        if (scene == Runtime.TemplateSpace && Runtime.buildingScene is null) scene = Runtime.ActiveScene;
        Runtime.BeginBatch();
        var wp = source.Transform.Position;
        var wr = source.Transform.Rotation;
        var root = CopyTree(source, scene, map);
        if (parent is not null) root.Transform.SetParent(parent, false);
        if (keepWorldPose) root.Transform.SetPositionAndRotation(wp, wr);
        root.Name = source.Name + "(Clone)";
        var pairs = new List<(Component src, Component dst)>();
        CollectPairs(source, root, pairs);
        foreach (var (src, dst) in pairs)
        {
            if (dst is Transform) continue;
            if (src is Behaviour sb && dst is Behaviour db) db.enabled = sb.enabled;
            map.CopyFields(src, dst, CloneMap.FieldsOf(src.GetType(), null));
        }
        foreach (var (src, dst) in pairs) dst.AfterClone(src, map);
        foreach (var (_, dst) in pairs)
        {
            if (dst is Transform) continue;
            dst.OnAttached();
            Runtime.QueueCreate(dst);
        }
        Runtime.RefreshActive(root);
        if (endBatch) Runtime.EndBatch();
        return root;
    }

    static Entity CopyTree(Entity src, Scene scene, CloneMap map)
    {
        var e = new Entity(src.Name, scene) { Tag = src.Tag, Layer = src.Layer, IsStatic = src.IsStatic };
        if (!src.ActiveSelf) e.SetActive(false);
        map.Add(src, e);
        map.Add(src.Transform, e.Transform);
        var st = src.Transform;
        e.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        e.Transform.LocalScale = st.LocalScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), true)!;
            e.AttachForClone(copy);
            map.Add(c, copy);
        }
        foreach (var ch in st.children)
        {
            var child = CopyTree(ch.Entity, scene, map);
            child.Transform.SetParent(e.Transform, false);
        }
        return e;
    }

    static void CollectPairs(Entity src, Entity dst, List<(Component, Component)> into)
    {
        int j = 0;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            into.Add((c, dst.components[j++]));
        }
        for (int i = 0; i < src.Transform.children.Count; i++)
            CollectPairs(src.Transform.children[i].Entity, dst.Transform.children[i].Entity, into);
    }
}

/// <summary>An object tree built once and copied at run time (the bike, a car, a name plate...).</summary>
public sealed class Template : Asset
{
    public Entity Root { get; }

    Template(string name, Entity root) { Name = name; Root = root; }


    /// <summary>Builds the tree in the template space: nothing in it runs until it is instantiated.</summary>
    public static Template Create(string name, Action<Entity> build)
    {
        Entity? root = null;
        Runtime.BuildInTemplateSpace(() =>
        {
            root = new Entity(name);
            build(root);
        });
        return new Template(name, root!);
    }

    public Entity Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var e = Cloner.Instantiate(Root, position, rotation, parent);
        e.Name = Name + "(Clone)";
        return e;
    }

    public Entity Instantiate(Transform? parent = null)
    {
        var e = Cloner.Instantiate(Root, parent, false);
        e.Name = Name + "(Clone)";
        return e;
    }

    public T? Get<T>() where T : class => Root.GetComponent<T>();
}

/// <summary>Runtime state that a clone starts fresh instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;
