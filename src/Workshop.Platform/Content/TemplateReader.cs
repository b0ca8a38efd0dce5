/*
 * Builds trees of SceneObjects from parsed JSON. ReadTemplate and ReadScene hand each root to
 * ReadNode, which creates an object by name or clones a loaded template, applies placement, then
 * reads components, children and grid cells in that order; children and cells come back through
 * ReadNode. The binder converts values, fills component fields and makes the errors, while the
 * database supplies templates and behaviour types. References are resolved once, as the last step
 * of both entry points, so a reader is made for one file and one read.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Content;

/// <summary>
/// Builds object trees from the node format of templates and scenes: placement, components
/// with their fields, children, instances of other templates and grid maps. The trees are
/// templates (in no scene), so no hook runs while they are built.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Matched case-sensitively and printed in the error for an unknown member. A new member read
    /// in ReadNode must be added here too, or every file that uses it is refused.
    /// </summary>
    static readonly HashSet<string> NodeMembers = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "instance", "grid",
    };

    /// <summary>Rows of a grid map, and cells of a row: a workshop is a room, not a world, and every cell becomes objects.</summary>
    public const int MaxGridSide = 256;

    /// <summary>
    /// The error text in ReadGrid spells these names out by hand, so change both together.
    /// </summary>
    static readonly HashSet<string> GridMembers = new(StringComparer.Ordinal) { "cell", "origin", "rows", "legend" };

    readonly AssetDatabase _db;
    /// <summary>
    /// One binder serves every node of the read, so the single ResolveReferences call at the end
    /// covers the fields bound in all of them.
    /// </summary>
    readonly FieldBinder _binder;

    public TemplateReader(AssetDatabase db, string file)
    {
        _db = db;
        _binder = new FieldBinder(db, file);
    }

    /// <summary>A template file: one tree.</summary>
    public SceneObject ReadTemplate(JsonNode node)
    {
        // A JSON null arrives as a null node and fails this test as well.
        if (node is not JsonObject o) throw _binder.Error(null, null, "expected an object node at the top level");
        // The four nulls mean no parent, no path prefix, no tree yet and no grid cell, so this
        // node becomes the root of its own tree.
        var root = ReadNode(o, null, null, null, null);
        _binder.ResolveReferences();
        return root;
    }

    /// <summary>A scene file: <c>{"roots": [node, ...]}</c>.</summary>
    public List<SceneObject> ReadScene(JsonNode node)
    {
        if (node is not JsonObject o) throw _binder.Error(null, null, "expected {\"roots\": [...]} at the top level");
        // Unknown members are refused before "roots" is looked up, so a misspelt "root" is
        // reported by its own name and not as a missing array.
        foreach (var (key, _) in o)
            if (key != "roots") throw _binder.Error(null, key, "unknown member of a scene file (it holds only \"roots\")");
        // Missing, null and non-array values all fail here; an empty array passes and gives an
        // empty list.
        if (o["roots"] is not JsonArray rootNodes) throw _binder.Error(null, "roots", "expected an array of object nodes");
        var roots = new List<SceneObject>(rootNodes.Count);
        for (int i = 0; i < rootNodes.Count; i++)
        {
            if (rootNodes[i] is not JsonObject r) throw _binder.Error($"roots[{i}]", null, "expected an object node");
            roots.Add(ReadNode(r, null, null, null, null));
        }
        // Runs after the loop with the whole list, so every root exists by the time references are
        // resolved.
        _binder.ResolveReferences(roots);
        return roots;
    }

    // ---------------------------------------------------------------- nodes

    /// <param name="tree">Root of the tree being read (null: this node is the root).</param>
    /// <param name="cell">Grid cell position: the node's own position becomes an offset from it.</param>
    SceneObject ReadNode(JsonObject o, SceneObject? parent, string? parentPath, SceneObject? tree, Vector3? cell)
    {
        // A JSON null counts as absent, here and for the other members, because the "is JsonNode"
        // pattern does not match null.
        string? name = null;
        if (o["name"] is JsonNode nameNode)
        {
            if (nameNode.GetValueKind() != JsonValueKind.String || nameNode.GetValue<string>().Length == 0)
                throw _binder.Error(parentPath, "name", "expected a non-empty string");
            name = nameNode.GetValue<string>();
            if (name.Contains('/')) throw _binder.Error(parentPath, "name", $"'{name}': a name may not contain '/' (paths are made of names)");
        }

        SceneObject obj;
        string? instance = null;
        if (o["instance"] is JsonNode instanceNode)
        {
            if (instanceNode.GetValueKind() != JsonValueKind.String) throw _binder.Error(Join(parentPath, name ?? "?"), "instance", "expected a template name");
            instance = instanceNode.GetValue<string>();
            var nodePath = Join(parentPath, name ?? instance);
            var template = LoadTemplate(instance, nodePath, "instance");
            // Must come before the clone: an object's type is fixed when it is created, so an
            // override with a derived type has to be known while copying.
            var retype = Retypes(o["components"], template, nodePath);
            obj = retype is null ? Cloner.CloneDetached(template) : Cloner.CloneDetached(template, retype);
            if (name is not null) obj.Name = name;
        }
        else
        {
            if (name is null) throw _binder.Error(parentPath ?? "", "name", "every node needs a name (or an \"instance\")");
            obj = SceneObject.CreateTemplate(name);
        }

        // Uses obj.Name and not the local name, which is null for an instance node that gives
        // none.
        var path = Join(parentPath, obj.Name);
        // The first node of the recursion becomes the tree; everything below receives that same
        // root, even inside an instance.
        tree ??= obj;
        if (parent is not null) obj.SetParentRaw(parent);

        // A misspelt member stops the load here instead of being silently ignored.
        foreach (var (key, _) in o)
            if (!NodeMembers.Contains(key)) throw _binder.Error(path, key, "unknown member of a node (known: " + string.Join(", ", NodeMembers) + ")");

        // From here on an absent member changes nothing, so an instance keeps the template's value
        // for whatever its node does not mention.
        if (o["tag"] is JsonNode tag) obj.Tag = (string)_binder.Convert(tag, typeof(string), path, "tag", null, Ignore)!;
        if (o["layer"] is JsonNode layer) obj.Layer = ReadLayer(layer, path);
        if (o["active"] is JsonNode active) obj.SetActiveSelfRaw((bool)_binder.Convert(active, typeof(bool), path, "active", null, Ignore)!);
        // Kept nullable so that "no position" stays distinct from a position of zero, which
        // matters for instances.
        var position = o["position"] is JsonNode p ? (Vector3)_binder.Convert(p, typeof(Vector3), path, "position", null, Ignore)! : (Vector3?)null;
        // In a grid the position is an offset: cell (2, 0, 3) with position (0, 0.5, 0) gives (2,
        // 0.5, 3). With no position, an instance uses its template's own position as the offset,
        // and a plain node sits exactly on the cell.
        if (cell is Vector3 c) obj.LocalPosition = c + (position ?? (instance is null ? Vector3.Zero : obj.LocalPosition));
        else if (position is Vector3 pos) obj.LocalPosition = pos;
        if (o["rotation"] is JsonNode r) obj.LocalRotation = (Quaternion)_binder.Convert(r, typeof(Quaternion), path, "rotation", null, Ignore)!;
        if (o["scale"] is JsonNode s) obj.LocalScale = (Vector3)_binder.Convert(s, typeof(Vector3), path, "scale", null, Ignore)!;

        if (o["components"] is JsonNode components) ReadComponents(obj, components, path, tree, instance is not null);

        if (o["children"] is JsonNode children)
        {
            if (children is not JsonArray list) throw _binder.Error(path, "children", "expected an array of object nodes");
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not JsonObject child) throw _binder.Error(path, $"children[{i}]", "expected an object node");
                // Children pass no cell, so their positions are plain local ones even when this
                // node stands in a grid.
                ReadNode(child, obj, path, tree, null);
            }
        }

        if (o["grid"] is JsonNode grid) ReadGrid(obj, grid, path, tree);
        return obj;
    }

    /// <summary>
    /// Convert requires a callback as its last argument; the callers in this class use the returned
    /// value instead, so it has nothing to do.
    /// </summary>
    static void Ignore(object? _) { }

    /// <summary>
    /// Gives "Room" for no parent and "Room/Oven" for parent "Room"; an empty parent path counts as
    /// none, so no path starts with a slash.
    /// </summary>
    static string Join(string? parentPath, string name) => string.IsNullOrEmpty(parentPath) ? name : parentPath + "/" + name;

    /// <summary>
    /// Checks the name's form, then its existence, then that the asset is a template, so each
    /// failure names the node and field. The base is noted only after all three pass. The result is
    /// the loaded template itself, so callers must clone it before changing anything.
    /// </summary>
    SceneObject LoadTemplate(string name, string nodePath, string field)
    {
        var problem = AssetNames.Problem(name);
        if (problem is not null) throw _binder.Error(nodePath, field, problem);
        if (!_db.Exists(name)) throw _binder.Error(nodePath, field, $"no template named '{name}'");
        var value = _db.Load(name);
        var template = value as SceneObject ?? throw _binder.Error(nodePath, field, $"asset '{name}' is {AssetDatabase.Describe(value)}, not a template");
        _db.NoteInstanceBase(name);
        return template;
    }

    /// <summary>
    /// Accepts a number or a name: 5 gives 5, 32 is an error, and "UI" is looked up, where a
    /// negative result means the name is unknown.
    /// </summary>
    int ReadLayer(JsonNode node, string path)
    {
        if (node.GetValueKind() == JsonValueKind.Number)
        {
            int n = (int)_binder.Convert(node, typeof(int), path, "layer", null, Ignore)!;
            if (n is < 0 or > 31) throw _binder.Error(path, "layer", $"expected a layer from 0 to 31, got {n}");
            return n;
        }
        var name = (string)_binder.Convert(node, typeof(string), path, "layer", null, Ignore)!;
        int layer = Layers.NameToLayer(name);
        if (layer < 0) throw _binder.Error(path, "layer", $"unknown layer \"{name}\" (known: Default, IgnoreRaycast, UI)");
        return layer;
    }

    /// <summary>
    /// Component entries of an instance node marked <c>"override": true</c> change a behaviour the
    /// template already has instead of adding one: the entry's fields are set on it, and when the
    /// entry names a type derived from it (a tutorial oven on an oven), the copy is made as that
    /// type. Returns the behaviours of the template to make as another type, or null.
    /// </summary>
    Dictionary<Behaviour, Type>? Retypes(JsonNode? components, SceneObject template, string path)
    {
        // Malformed lists and entries, and unknown types, are passed over here without an error
        // because ReadComponents goes through the same entries after the clone and reports them.
        if (components is not JsonArray list) return null;
        Dictionary<Behaviour, Type>? retype = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject c || !IsOverride(c, path, i)) continue;
            if (c["type"] is not JsonNode typeNode || typeNode.GetValueKind() != JsonValueKind.String) continue;
            var type = _db.ResolveBehaviourType(typeNode.GetValue<string>(), out _);
            if (type is null) continue;
            var target = Overridden(template, type)
                ?? throw _binder.Error(path, $"components[{i}]", $"\"override\": the template has no {type.Name} (nor a type it derives from) to override");
            // Only a differing type is recorded: an entry for exactly the template's type leaves
            // the result null, which selects the plain clone. Keys are compared by reference, so
            // two behaviours that count as equal stay separate.
            if (target.GetType() != type) (retype ??= new Dictionary<Behaviour, Type>(ReferenceEqualityComparer.Instance))[target] = type;
        }
        return retype;
    }

    /// <summary>The behaviour of exactly <paramref name="type"/> on the template's root, else the first one <paramref name="type"/> derives from.</summary>
    static Behaviour? Overridden(SceneObject template, Type type)
    {
        // Two passes, so an exact match wins even when a behaviour of a base type stands earlier
        // in the list.
        foreach (var b in template.Behaviours)
            if (!b.Destroyed && b.GetType() == type) return b;
        foreach (var b in template.Behaviours)
            if (!b.Destroyed && type.IsSubclassOf(b.GetType())) return b;
        return null;
    }

    /// <summary>
    /// An absent or null flag means false; the index serves only to name the entry in an error.
    /// </summary>
    bool IsOverride(JsonObject c, string path, int index)
    {
        if (c["override"] is not JsonNode flag) return false;
        return (bool)_binder.Convert(flag, typeof(bool), path, $"components[{index}].override", null, Ignore)!;
    }

    /// <summary>
    /// Each entry ends in one of three ways: it fills a behaviour copied from the template
    /// (override), fills a companion that an earlier entry brought along, or creates and attaches a
    /// new behaviour.
    /// </summary>
    void ReadComponents(SceneObject obj, JsonNode node, string path, SceneObject tree, bool isInstance)
    {
        if (node is not JsonArray list) throw _binder.Error(path, "components", "expected an array of components");
        // Companions that a component adds for itself when attached (a rectangle for an image)
        // take the fields of a later entry of their type instead of being doubled.
        var before = new HashSet<Behaviour>(obj.Behaviours, ReferenceEqualityComparer.Instance);
        // Behaviours already claimed by an entry. If an image brings a rectangle, the first
        // rectangle entry fills that one and a second creates another, instead of both writing to
        // the same object.
        var listed = new HashSet<Behaviour>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject c) throw _binder.Error(path, $"components[{i}]", "expected an object with a \"type\"");
            if (c["type"] is not JsonNode typeNode || typeNode.GetValueKind() != JsonValueKind.String)
                throw _binder.Error(path, $"components[{i}]", "every component needs a \"type\" (the class name)");
            var typeName = typeNode.GetValue<string>();
            var type = _db.ResolveBehaviourType(typeName, out var problem)
                ?? throw _binder.Error(path, $"components[{i}]", problem!);

            Behaviour? behaviour = null;
            bool overriding = IsOverride(c, path, i);
            if (overriding)
            {
                if (!isInstance) throw _binder.Error(path, $"components[{i}].override", "only a node with an \"instance\" has a template's component to override");
                // Retypes made the template's behaviour of this entry's type (or its base) exactly this type.
                foreach (var b in obj.Behaviours)
                    if (b.GetType() == type && before.Contains(b)) { behaviour = b; break; }
                if (behaviour is null) throw _binder.Error(path, $"components[{i}]", $"\"override\": the template has no {type.Name} to override");
                // Works on a copy because the same JSON can be read again: a grid legend entry is
                // used for every cell with its character, and removing the flag from the original
                // would turn the override into an added component from the second cell on. The
                // flag has to go because BindFields is told to skip only "type".
                c = (JsonObject)c.DeepClone();
                c.Remove("override");
            }
            else
            {
                // Behaviours from before the loop are excluded, so without the flag an entry adds
                // a second component beside the template's one and does not change it.
                foreach (var b in obj.Behaviours)
                    if (b.GetType() == type && !before.Contains(b) && !listed.Contains(b)) { behaviour = b; break; }
            }
            // Noted before the next line fills the variable; a companion or overridden behaviour
            // is already on the object and must not be added twice.
            bool attach = behaviour is null;
            // A non-public parameterless constructor is accepted too.
            behaviour ??= (Behaviour)Activator.CreateInstance(type, nonPublic: true)!;
            listed.Add(behaviour);
            // Fields are set before a new behaviour is attached, so whatever attaching triggers
            // already sees the values from the file.
            _binder.BindFields(behaviour, c, path, tree, skip: "type");
            if (attach) obj.AddBehaviour(behaviour);
        }
    }

    // ---------------------------------------------------------------- grid maps

    void ReadGrid(SceneObject obj, JsonNode node, string path, SceneObject tree)
    {
        if (node is not JsonObject g) throw _binder.Error(path, "grid", "expected an object with \"rows\" and \"legend\"");
        foreach (var (key, _) in g)
            if (!GridMembers.Contains(key)) throw _binder.Error(path, "grid." + key, "unknown member of a grid (known: cell, origin, rows, legend)");

        float cell = g["cell"] is JsonNode cn ? (float)_binder.Convert(cn, typeof(float), path, "grid.cell", null, Ignore)! : 1f;
        // Written as a negated comparison so that NaN is refused as well; "cell <= 0" would let it
        // through.
        if (!(cell > 0)) throw _binder.Error(path, "grid.cell", $"expected a positive cell size, got {cell}");
        var origin = g["origin"] is JsonNode on ? (Vector3)_binder.Convert(on, typeof(Vector3), path, "grid.origin", null, Ignore)! : Vector3.Zero;
        if (g["rows"] is not JsonArray rows) throw _binder.Error(path, "grid.rows", "expected an array of strings");
        if (rows.Count > MaxGridSide) throw _binder.Error(path, "grid.rows", $"{rows.Count} rows; a grid has at most {MaxGridSide}");
        // The cast gives null both for a missing legend and for one of the wrong kind; the next
        // line tells them apart. With no legend, only spaces and dots are accepted in rows.
        var legend = g["legend"] as JsonObject;
        if (g["legend"] is not null && legend is null) throw _binder.Error(path, "grid.legend", "expected an object from characters to templates");
        if (legend is not null)
            foreach (var (key, _) in legend)
                if (key.Length != 1) throw _binder.Error(path, "grid.legend", $"legend key \"{key}\" must be a single character");

        // Rows may differ in length: each starts at column 0, and a short one just ends early.
        for (int r = 0; r < rows.Count; r++)
        {
            if (rows[r] is not JsonNode rn || rn.GetValueKind() != JsonValueKind.String)
                throw _binder.Error(path, $"grid.rows[{r}]", "expected a string of cells");
            var row = rn.GetValue<string>();
            if (row.Length > MaxGridSide) throw _binder.Error(path, $"grid.rows[{r}]", $"{row.Length} cells; a grid row has at most {MaxGridSide}");
            for (int col = 0; col < row.Length; col++)
            {
                var ch = row[col];
                var key = ch.ToString();
                JsonNode? entry = null;
                // The legend is asked first, so a file may give space or dot a meaning; they stand
                // for empty cells only when it does not list them.
                if (legend is null || !legend.TryGetPropertyValue(key, out entry))
                {
                    if (ch is ' ' or '.') continue;
                    throw _binder.Error(path, "grid.rows", $"row {r}, column {col}: character '{ch}' is not in the legend");
                }
                // A null legend entry declares the character as a known but empty cell.
                if (entry is null) continue;
                // Row 0 is the far side: the largest z.
                var at = origin + new Vector3(col * cell, 0f, (rows.Count - 1 - r) * cell);
                // With cell size 2, origin zero and three rows, column 1 of row 0 lies at (2, 0,
                // 4) and column 1 of row 2 at (2, 0, 0).
                JsonObject cellNode;
                // A bare string is short for a node holding only "instance"; an object is read as
                // a full node, so it may also carry a name, offset or overrides.
                if (entry.GetValueKind() == JsonValueKind.String) cellNode = new JsonObject { ["instance"] = entry.GetValue<string>() };
                else if (entry is JsonObject eo) cellNode = eo;
                else throw _binder.Error(path, $"grid.legend.{key}", $"expected a template name, an instance node or null, got {entry.ToJsonString()}");
                // Each cell becomes a direct child of the grid's node, so its position is local to
                // that node.
                ReadNode(cellNode, obj, path, tree, at);
            }
        }
    }
}
