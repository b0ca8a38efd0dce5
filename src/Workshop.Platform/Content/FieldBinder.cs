/*
 * Turns JSON nodes into typed values by reflection and writes them into the fields of an existing
 * object. BindFields walks the keys of a JSON object and Convert picks a conversion by the field's
 * type; arrays, lists, dictionaries and records call back into these two for what they hold. An
 * {"asset": name} is loaded from the database at once, while a {"ref": path} leaves null and
 * queues a setter. A caller that passes an object tree must therefore call ResolveReferences once
 * the tree is complete, or those fields stay null. Bad content ends the binding with a
 * ContentException, and fields set before it keep their new values.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Content;

/// <summary>
/// Sets the fields of behaviours, data records and [Serializable] records from JSON, one file at
/// a time. References inside an object tree (<c>{"ref": path}</c>) are collected and resolved
/// once the whole tree exists, so a field may point at an object declared further down.
/// </summary>
internal sealed class FieldBinder
{
    /// <summary>
    /// One reference waiting for its tree: where to search, the type the field wants, and the
    /// setter that stores the result. The node path and field are kept so that a failure found
    /// later still names the place that declared it.
    /// </summary>
    sealed record PendingRef(SceneObject Tree, string Path, Type Type, Action<object?> Set, string? NodePath, string Field);

    /// <summary>
    /// Shared by all binders, so reflection over a type is not repeated for each file. The cached
    /// dictionaries are handed out as they are; callers must only read them.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();

    readonly AssetDatabase _db;
    /// <summary>
    /// Filled during conversion and emptied by ResolveReferences after the last reference has been
    /// set.
    /// </summary>
    readonly List<PendingRef> _pending = new();

    public FieldBinder(AssetDatabase db, string file)
    {
        _db = db;
        File = file;
    }

    /// <summary>The file as messages name it.</summary>
    public string File { get; }

    public ContentException Error(string? nodePath, string? field, string problem) => ContentException.At(File, nodePath, field, problem);

    // ---------------------------------------------------------------- fields of a type

    /// <summary>
    /// The fields content may set: public ones and [Content] non-public ones, the declaring type's
    /// first, then its bases', never the members of <see cref="Behaviour"/> itself. Fields marked
    /// [NonSerialized], read-only fields and delegates belong to the code, not to content.
    /// </summary>
    public static Dictionary<string, FieldInfo> BindableFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // The walk goes from the type towards its bases and stops at the platform's own base
        // classes, so their fields cannot be set from content.
        for (var x = t; x is not null && x != typeof(Behaviour) && x != typeof(Asset) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            // DeclaredOnly makes each level list its own fields. Reflection on a derived type does
            // not return the private fields of its bases, so a single call would miss those marked
            // [Content].
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsPublic && !f.IsDefined(typeof(ContentAttribute), false)) continue;
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // The backing field of an auto-property counts as compiler generated and stays out
                // even if it carries [Content].
                if (f.IsDefined(typeof(CompilerGeneratedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // The derived type is visited first, so TryAdd keeps its field when a base
                // declares one of the same name.
                fields.TryAdd(f.Name, f);
            }
        }
        return fields;
    });

    /// <summary>Sets the fields named in <paramref name="obj"/> on <paramref name="target"/>; keys in <paramref name="skip"/> are someone else's.</summary>
    public void BindFields(object target, JsonObject obj, string? nodePath, SceneObject? tree, string fieldPrefix = "", string? skip = null)
    {
        // The runtime type decides which fields exist. A struct arrives boxed, and SetValue
        // changes that box, so the caller must go on using the same object to see the values.
        var type = target.GetType();
        var fields = BindableFields(type);
        foreach (var (key, value) in obj)
        {
            if (key == skip) continue;
            var fieldPath = fieldPrefix + key;
            if (!fields.TryGetValue(key, out var f))
            {
                var known = fields.Count == 0 ? "no fields" : "fields " + string.Join(", ", fields.Keys);
                throw Error(nodePath, fieldPath, $"unknown field: {type.Name} has {known}");
            }
            // A struct is copied out of its box when it is stored in its parent. A setter run
            // later would change only the box and the reference would be lost, so it is refused
            // here.
            if (type.IsValueType && IsTreeReference(value))
                throw Error(nodePath, fieldPath, $"references cannot be kept inside the struct {type.Name}");
            // The setter passed along is kept only if the value is itself a tree reference. In
            // that case the result is null and the next line clears the field until the reference
            // is resolved.
            var result = Convert(value, f.FieldType, nodePath, fieldPath, tree, v => f.SetValue(target, v));
            f.SetValue(target, result);
        }
        // A field the record cannot do without must be given: its default would pass for a value.
        foreach (var (name, f) in fields)
            if (!obj.ContainsKey(name) && f.IsDefined(typeof(RequiredAttribute), false))
                throw Error(nodePath, fieldPrefix + name, $"missing: every {type.Name} must give its {name}");
    }

    static bool IsTreeReference(JsonNode? node) => node is JsonObject o && o.ContainsKey("ref");

    // ---------------------------------------------------------------- values

    /// <summary>
    /// The value of <paramref name="node"/> as a <paramref name="type"/>. A reference into the tree
    /// returns null now and calls <paramref name="setLater"/> with the target once it is resolved.
    /// </summary>
    public object? Convert(JsonNode? node, Type type, string? nodePath, string field, SceneObject? tree, Action<object?> setLater)
    {
        // A nullable type converts as its inner type, so int? takes null or whatever an int takes.
        // This has to come before the null check below, which refuses null for value types.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return node is null ? null : Convert(node, underlying, nodePath, field, tree, setLater);

        if (node is null)
        {
            // A JSON null clears a string, list, asset or other reference field, but a plain value
            // type has no way to hold it.
            if (!type.IsValueType) return null;
            throw Expected(nodePath, field, Describe(type), node);
        }

        if (type == typeof(string))
            return Kind(node) == JsonValueKind.String ? node.GetValue<string>() : throw Expected(nodePath, field, "a string", node);
        if (type == typeof(bool))
            return Kind(node) switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(nodePath, field, "true or false", node),
            };
        // Enums are handled before numbers and are given by name only; a JSON number is refused.
        if (type.IsEnum) return ConvertEnum(node, type, nodePath, field);
        if (type.IsPrimitive || type == typeof(decimal)) return ConvertNumber(node, type, nodePath, field);
        if (type == typeof(Color))
        {
            // Three numbers give an opaque colour: [1, 0, 0] becomes red with alpha 1.
            var v = Floats(node, 3, 4, nodePath, field, "a colour [r, g, b] or [r, g, b, a]");
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (type == typeof(Vector2))
        {
            var v = Floats(node, 2, 2, nodePath, field, "a vector [x, y]");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Floats(node, 3, 3, nodePath, field, "a vector [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(node, 4, 4, nodePath, field, "a vector [x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            var v = Floats(node, 3, 3, nodePath, field, "a rotation in Euler degrees [x, y, z]");
            return MathUtil.FromEuler(v[0], v[1], v[2]);
        }
        // Interfaces are treated as something a behaviour implements, so a field typed as a
        // collection interface also ends up here and not among the lists below.
        if (type == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(type) || type.IsInterface)
            return ConvertObjectReference(node, type, nodePath, field, tree, setLater);
        if (typeof(Asset).IsAssignableFrom(type))
            return ConvertAsset(node, type, nodePath, field);
        if (type.IsArray && type.GetArrayRank() == 1)
            return ConvertArray(node, type.GetElementType()!, nodePath, field, tree);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ConvertList(node, type, nodePath, field, tree);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return ConvertDictionary(node, type, nodePath, field, tree);
        // Records come last, so the types with a notation of their own above never reach the
        // field-by-field form.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract)
            return ConvertRecord(node, type, nodePath, field, tree);

        throw Error(nodePath, field, $"fields of type {type.Name} cannot be set from content");
    }

    static JsonValueKind Kind(JsonNode node) => node.GetValueKind();

    object ConvertEnum(JsonNode node, Type type, string? nodePath, string field)
    {
        var names = Enum.GetNames(type);
        if (Kind(node) == JsonValueKind.String)
        {
            var s = node.GetValue<string>();
            // Names are matched exactly, including case, before parsing. Enum.Parse alone would
            // also take a number written as text, such as "3".
            if (Array.IndexOf(names, s) >= 0) return Enum.Parse(type, s);
            // Flags enums may combine names: "A, B".
            if (type.IsDefined(typeof(FlagsAttribute), false) && Enum.TryParse(type, s, ignoreCase: false, out var combined)
                && s.Split(',', StringSplitOptions.TrimEntries).All(p => Array.IndexOf(names, p) >= 0))
                return combined!;
        }
        throw Expected(nodePath, field, $"one of {string.Join(", ", names)}", node);
    }

    /// <summary>
    /// JSON numbers are read as double and then narrowed to the field's type. For a whole-number
    /// field 3.0 is accepted as 3, while 3.5 is refused and not rounded.
    /// </summary>
    object ConvertNumber(JsonNode node, Type type, string? nodePath, string field)
    {
        if (Kind(node) != JsonValueKind.Number) throw Expected(nodePath, field, "a number", node);
        double d = node.GetValue<double>();
        var code = Type.GetTypeCode(type);
        if (code is TypeCode.Single or TypeCode.Double or TypeCode.Decimal)
        {
            // The cast to float turns a number that is too large, such as 1e39, into infinity,
            // which is caught here.
            if (code == TypeCode.Single && !float.IsFinite((float)d)) throw Expected(nodePath, field, "a number within the range of a float", node);
            return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        if (Math.Floor(d) != d) throw Expected(nodePath, field, "a whole number", node);
        try
        {
            // The checked casts throw on overflow where plain ones would give a wrong number: 300
            // for a byte ends in the catch below. Primitive types without a case, such as char,
            // are reported as unsupported.
            return code switch
            {
                TypeCode.Int32 => checked((int)d),
                TypeCode.Int64 => checked((long)d),
                TypeCode.Int16 => checked((short)d),
                TypeCode.Byte => checked((byte)d),
                TypeCode.SByte => checked((sbyte)d),
                TypeCode.UInt16 => checked((ushort)d),
                TypeCode.UInt32 => checked((uint)d),
                TypeCode.UInt64 => checked((ulong)d),
                _ => throw Error(nodePath, field, $"fields of type {type.Name} cannot be set from content"),
            };
        }
        catch (OverflowException)
        {
            throw Expected(nodePath, field, $"a whole number that fits a {type.Name}", node);
        }
    }

    /// <summary>
    /// Reads an array of min to max numbers. A wrong count or a single bad element reports the
    /// whole node, so the message shows the full value beside the expected form.
    /// </summary>
    float[] Floats(JsonNode node, int min, int max, string? nodePath, string field, string expected)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max) throw Expected(nodePath, field, expected, node);
        var v = new float[a.Count];
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonNode e || Kind(e) != JsonValueKind.Number) throw Expected(nodePath, field, expected, node);
            v[i] = (float)e.GetValue<double>();
        }
        return v;
    }

    object? ConvertObjectReference(JsonNode node, Type type, string? nodePath, string field, SceneObject? tree, Action<object?> setLater)
    {
        // The object must hold exactly one key, so a node giving both "ref" and "asset", or
        // anything beside them, is refused.
        if (node is JsonObject o && o.Count == 1)
        {
            if (o["ref"] is JsonNode r)
            {
                if (Kind(r) != JsonValueKind.String) throw Expected(nodePath, field, "a path of names for \"ref\"", r);
                // Data assets are bound without a tree, so there is nothing a path could be looked
                // up in.
                if (tree is null) throw Error(nodePath, field, "a {\"ref\": ...} needs an object tree; data assets name templates with {\"asset\": ...}");
                _pending.Add(new PendingRef(tree, r.GetValue<string>(), type, setLater, nodePath, field));
                return null;
            }
            if (o.ContainsKey("asset"))
            {
                var template = (SceneObject)ConvertAsset(node, typeof(SceneObject), nodePath, field)!;
                // A field typed as a behaviour or interface gets the matching component of the
                // template itself; no copy is made here.
                return type == typeof(SceneObject) ? template : BehaviourOn(template, type, nodePath, field, $"template '{template.Name}'");
            }
        }
        throw Expected(nodePath, field, "{\"ref\": path} or {\"asset\": template}", node);
    }

    object ConvertAsset(JsonNode node, Type type, string? nodePath, string field)
    {
        if (node is not JsonObject { Count: 1 } o || o["asset"] is not JsonNode a || Kind(a) != JsonValueKind.String)
            throw Expected(nodePath, field, "{\"asset\": name}", node);
        var name = a.GetValue<string>();
        var problem = AssetNames.Problem(name);
        if (problem is not null) throw Error(nodePath, field, problem);
        // Name and existence are checked before loading so that the error names the field that
        // holds the bad reference. Load would report only the missing name.
        if (!_db.Exists(name)) throw Error(nodePath, field, $"no asset named '{name}'");
        // Errors inside the named asset are reported by its own file.
        var value = _db.Load(name);
        if (!type.IsInstanceOfType(value))
            throw Error(nodePath, field, $"asset '{name}' is {AssetDatabase.Describe(value)}, not {Article(type)}");
        return value;
    }

    object ConvertArray(JsonNode node, Type element, string? nodePath, string field, SceneObject? tree)
    {
        if (node is not JsonArray a) throw Expected(nodePath, field, "an array", node);
        var array = Array.CreateInstance(element, a.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // The setter may run after the loop has ended, when i equals the count. The copy keeps
            // the element's own position.
            int index = i;
            array.SetValue(Convert(a[i], element, nodePath, $"{field}[{i}]", tree, v => array.SetValue(v, index)), i);
        }
        return array;
    }

    object ConvertList(JsonNode node, Type type, string? nodePath, string field, SceneObject? tree)
    {
        if (node is not JsonArray a) throw Expected(nodePath, field, "an array", node);
        var element = type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(type, a.Count)!;
        for (int i = 0; i < a.Count; i++)
        {
            int index = i;
            // A reference adds null now, which reserves its position; the setter later replaces
            // that entry, so order and count stay as written.
            list.Add(Convert(a[i], element, nodePath, $"{field}[{i}]", tree, v => list[index] = v));
        }
        return list;
    }

    object ConvertDictionary(JsonNode node, Type type, string? nodePath, string field, SceneObject? tree)
    {
        if (node is not JsonObject o) throw Expected(nodePath, field, "an object", node);
        var valueType = type.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var (key, value) in o)
            dict[key] = Convert(value, valueType, nodePath, $"{field}.{key}", tree, v => dict[key] = v);
        return dict;
    }

    object ConvertRecord(JsonNode node, Type type, string? nodePath, string field, SceneObject? tree)
    {
        if (node is not JsonObject o) throw Expected(nodePath, field, $"an object with the fields of {type.Name}", node);
        var record = NewRecord(type);
        // The dotted prefix makes a bad "Size" inside "Shape" show up as "Shape.Size". References
        // in a class record are queued with the same tree and set on this instance later.
        BindFields(record, o, nodePath, tree, field + ".");
        return record;
    }

    /// <summary>A record with its field initialisers run when it has a parameterless constructor, blank otherwise.</summary>
    public static object NewRecord(Type type) =>
        type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);

    // ---------------------------------------------------------------- references

    /// <summary>
    /// Resolves every reference collected since the last call. A path is looked up from the root
    /// of its own tree; in a scene, a path whose first name is another root reaches into that root.
    /// </summary>
    public void ResolveReferences(IReadOnlyList<SceneObject>? sceneRoots = null)
    {
        foreach (var p in _pending)
        {
            // The reference's own tree is searched first, so a match there wins over another root
            // whose name equals the first part of the path.
            var target = p.Tree.Find(p.Path);
            if (target is null && sceneRoots is not null)
            {
                int slash = p.Path.IndexOf('/');
                var first = slash < 0 ? p.Path : p.Path[..slash];
                foreach (var root in sceneRoots)
                {
                    if (root.Name != first) continue;
                    // For "Lamp/Bulb" the root named "Lamp" is searched for "Bulb"; for plain
                    // "Lamp" the root itself is the target. If several roots share the name, the
                    // search goes on until one of them has the path.
                    target = slash < 0 ? root : root.Find(p.Path[(slash + 1)..]);
                    if (target is not null) break;
                }
            }
            if (target is null) throw Error(p.NodePath, p.Field, $"reference '{p.Path}' names no object below '{p.Tree.Name}'");
            // A field typed as a behaviour or interface receives the matching component of the
            // object found, and fails if it has none.
            p.Set(p.Type == typeof(SceneObject) ? target : BehaviourOn(target, p.Type, p.NodePath, p.Field, $"'{p.Path}'"));
        }
        _pending.Clear();
    }

    Behaviour BehaviourOn(SceneObject target, Type type, string? nodePath, string field, string what)
    {
        foreach (var b in target.Behaviours)
            if (type.IsInstanceOfType(b)) return b;
        throw Error(nodePath, field, $"{what} has no {type.Name}");
    }

    // ---------------------------------------------------------------- messages

    ContentException Expected(string? nodePath, string field, string expected, JsonNode? got) =>
        Error(nodePath, field, $"expected {expected}, got {Shown(got)}");

    static string Shown(JsonNode? node)
    {
        // Long values are cut to 57 characters plus three dots, so at most 60 reach the message.
        var s = node is null ? "null" : node.ToJsonString();
        return s.Length <= 60 ? s : s[..57] + "...";
    }

    /// <summary>
    /// Words for the expected value when null is given to a value type. An enum has the type code
    /// of its underlying integer, so it falls into the whole-number range and is told apart there.
    /// </summary>
    static string Describe(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Boolean => "true or false",
        TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "a number",
        >= TypeCode.SByte and <= TypeCode.UInt64 => type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}" : "a whole number",
        _ => Article(type),
    };

    static string Article(Type type) => ("AEIOU".Contains(type.Name[0]) ? "an " : "a ") + type.Name;
}
