using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Workshop.Platform.Content;

namespace Workshop.Platform.Scene;

/// <summary>
/// Copies object trees with their behaviours. A copied behaviour starts from its constructor's
/// defaults and then takes the original's field values: references into the copied tree point
/// to the copies, references outside it (assets, other objects) stay, arrays and lists are new
/// collections, [Serializable] records are copied by value. Fields marked [NonSerialized] keep
/// the constructor's value, so runtime handles and listeners are never shared between copies.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>A copy that is in no scene yet (no hooks have run).</summary>
    public static SceneObject CloneDetached(SceneObject original) => CloneDetached(original, out _);

    public static SceneObject CloneDetached(SceneObject original, out Dictionary<object, object> map)
    {
        map = NewMap();
        var copy = CloneNodes(original, map);
        CopyBehaviourFields(map);
        return copy;
    }

    /// <summary>
    /// A detached copy in which the behaviours named in <paramref name="retype"/> are made as the
    /// given derived type: the copy keeps every field the original had and every reference to it
    /// inside the tree, and the derived type adds its own fields at their defaults.
    /// </summary>
    public static SceneObject CloneDetached(SceneObject original, IReadOnlyDictionary<Behaviour, Type> retype)
    {
        var map = NewMap();
        var copy = CopyNodes(original, null, map, retype);
        CopyBehaviourFields(map);
        return copy;
    }

    public static Dictionary<object, object> NewMap() => new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// First half of a copy: objects and blank behaviours, recorded in <paramref name="map"/>.
    /// Several trees copied into one map and finished by one <see cref="CopyBehaviourFields"/>
    /// keep the references between them (a scene's roots pointing at each other).
    /// </summary>
    public static SceneObject CloneNodes(SceneObject original, Dictionary<object, object> map) => CopyNodes(original, null, map, null);

    /// <summary>Second half of a copy: field values of every behaviour in <paramref name="map"/>, references remapped.</summary>
    public static void CopyBehaviourFields(Dictionary<object, object> map)
    {
        var pairs = new List<(Behaviour From, Behaviour To)>();
        foreach (var (from, to) in map)
            if (from is Behaviour b) pairs.Add((b, (Behaviour)to));
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
    }

    static SceneObject CopyNodes(SceneObject o, SceneObject? parent, Dictionary<object, object> map, IReadOnlyDictionary<Behaviour, Type>? retype)
    {
        var c = SceneObject.CreateTemplate(o.Name);
        c.Tag = o.Tag;
        c.Layer = o.Layer;
        c.SetActiveSelfRaw(o.ActiveSelf);
        c.LocalPosition = o.LocalPosition;
        c.LocalRotation = o.LocalRotation;
        c.LocalScale = o.LocalScale;
        c.SetParentRaw(parent);
        map[o] = c;
        foreach (var b in o.BehaviourList)
        {
            if (b.Destroyed) continue;
            var type = retype is not null && retype.TryGetValue(b, out var derived) ? derived : b.GetType();
            var nb = (Behaviour)Activator.CreateInstance(type, nonPublic: true)!;
            nb.SceneObject = c;
            c.BehaviourList.Add(nb);
            map[b] = nb;
        }
        foreach (var child in o.ChildList) CopyNodes(child, c, map, retype);
        return c;
    }

    static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(Behaviour) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly && !f.IsPublic) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static void CopyFields(Behaviour from, Behaviour to, Dictionary<object, object> map)
    {
        to.Enabled = from.Enabled;
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    internal static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject so: return map.TryGetValue(so, out var m) ? m : so;
            case Behaviour b: return map.TryGetValue(b, out var mb) ? mb : b;
            case Asset: return v;
            case Array a:
                {
                    var et = a.GetType().GetElementType()!;
                    if (et.IsPrimitive || et.IsEnum) return a.Clone();
                    var na = Array.CreateInstance(et, a.Length);
                    for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), map), i);
                    return na;
                }
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var dst = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) dst.Add(CopyValue(e, map));
            return dst;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var dst = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in src) dst[e.Key] = CopyValue(e.Value, map);
            return dst;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract)
        {
            if (map.TryGetValue(v, out var done)) return done;
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            map[v] = copy;
            for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false)) f.SetValue(copy, CopyValue(f.GetValue(v), map));
            return copy;
        }
        return v;
    }
}
