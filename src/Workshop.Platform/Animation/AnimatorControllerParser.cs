/*
 * Reads controller JSON into one AnimatorControllerAsset and stops at the first problem with a
 * ContentException. Parse makes an instance for a single document, and Read runs the sections in
 * dependency order: parameters, clips, states, transitions. Later sections turn names into indexes
 * or clip objects by looking them up in what earlier ones stored in the asset, so that order must
 * stay. Curves of different clips share one binding table, which grows in the parser and reaches
 * the asset as an array at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Workshop.Platform.Content;

namespace Workshop.Platform.Animation;

/// <summary>
/// Turns the JSON of an animation controller into its compiled form and refuses bad data at
/// load, so a controller never fails in the middle of play.
/// </summary>
internal sealed class AnimatorControllerParser
{
    /// <summary>
    /// Stands for "from every state" in a transition. ReadStates refuses a state of this name, so
    /// the word has one meaning.
    /// </summary>
    const string AnyState = "Any";

    readonly string _file;
    readonly AnimatorControllerAsset _asset;
    /// <summary>
    /// Maps a path and property to its index in _bindingList; the two grow together in ReadCurve.
    /// </summary>
    readonly Dictionary<(string Path, AnimatedProperty Property), int> _bindings = new();
    /// <summary>
    /// Kept in index order, because AnimatorCurve.Binding is a position in this list.
    /// </summary>
    readonly List<AnimatorBinding> _bindingList = new();

    AnimatorControllerParser(string assetName)
    {
        // Used for error messages; "Door" is reported as "Door.json", while the asset keeps the
        // name as it was passed in.
        _file = Path.HasExtension(assetName) ? assetName : assetName + ".json";
        _asset = new AnimatorControllerAsset { AssetName = assetName };
    }

    public static AnimatorControllerAsset Parse(string json, string assetName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(assetName);
        var parser = new AnimatorControllerParser(assetName);
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, since these files are written by hand as
            // well as read here.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Rewrapped so that bad syntax and bad data reach the caller as the same exception
            // type. No node or field is known yet.
            throw ContentException.At(parser._file, null, null, $"not valid JSON ({e.Message})");
        }
        // Elements can't be read once the document is disposed, so Read copies out strings and
        // numbers and stores no JsonElement in the asset.
        using (doc) return parser.Read(doc.RootElement);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write "throw Error(...)" and the
    /// compiler knows that the path ends there.
    /// </summary>
    ContentException Error(string? node, string? field, string problem) => ContentException.At(_file, node, field, problem);

    AnimatorControllerAsset Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error(null, null, "an animation controller must be a JSON object");
        OnlyMembers(root, null, "parameters", "lookAtBone", "defaultState", "states", "transitions", "clips");

        // Clips must come before states, whose ClipRef looks them up, and parameters before the
        // blends and conditions that name them. Transitions come last because they need the
        // finished States array.
        ReadParameters(root);
        ReadClips(root);
        ReadStates(root);
        ReadTransitions(root);

        // An explicit null counts as absent here, unlike the other optional members. The path is
        // stored as written and isn't checked against a tree.
        if (root.TryGetProperty("lookAtBone", out var bone) && bone.ValueKind != JsonValueKind.Null)
        {
            if (bone.ValueKind != JsonValueKind.String) throw Error(null, "lookAtBone", "must be a child path (a string)");
            _asset.LookAtBone = bone.GetString();
        }

        // Without "defaultState" the first state in the file is used. Index 0 exists because
        // ReadStates refuses an empty set.
        _asset.DefaultStateIndex = 0;
        if (root.TryGetProperty("defaultState", out var def))
        {
            if (def.ValueKind != JsonValueKind.String) throw Error(null, "defaultState", "must be a state name");
            int i = _asset.FindState(def.GetString()!);
            if (i < 0) throw Error(null, "defaultState", $"unknown state '{def.GetString()}'");
            _asset.DefaultStateIndex = i;
        }
        // The copy keeps the list order, because every curve already holds its index into it.
        _asset.Bindings = _bindingList.ToArray();
        return _asset;
    }

    // ---------------------------------------------------------------- parameters

    void ReadParameters(JsonElement root)
    {
        // Both lists are filled in step, so one index gives a parameter's name and its kind.
        var names = new List<string>();
        var kinds = new List<AnimatorParameterKind>();
        if (root.TryGetProperty("parameters", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Object) throw Error(null, "parameters", "must map parameter names to kinds");
            foreach (var p in ps.EnumerateObject())
            {
                string node = "parameters/" + p.Name;
                // Enum.TryParse also accepts digits, so a string such as "1" could pass as a kind;
                // the int.TryParse test refuses it. Case must match as well.
                if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<AnimatorParameterKind>(p.Value.GetString(), ignoreCase: false, out var kind)
                    || !Enum.IsDefined(kind) || int.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, out _))
                    throw Error(node, p.Name, $"unknown parameter kind {p.Value.GetRawText()} (Trigger, Bool, Float or Int)");
                // JsonDocument doesn't reject repeated names but enumerates both, so a duplicate
                // has to be caught here.
                if (_asset.ParameterIndex.ContainsKey(p.Name)) throw Error(node, p.Name, "parameter defined twice");
                // The count before the Add below is the index this name is about to get.
                _asset.ParameterIndex[p.Name] = names.Count;
                _asset.Parameters[p.Name] = kind;
                names.Add(p.Name);
                kinds.Add(kind);
            }
        }
        _asset.ParameterNames = names.ToArray();
        _asset.ParameterKinds = kinds.ToArray();
    }

    // ---------------------------------------------------------------- clips

    void ReadClips(JsonElement root)
    {
        // Clips are optional as a section; a state that names one then fails in ClipRef.
        if (!root.TryGetProperty("clips", out var clips)) return;
        if (clips.ValueKind != JsonValueKind.Object) throw Error(null, "clips", "must map clip names to clips");
        foreach (var c in clips.EnumerateObject())
            _asset.Clips[c.Name] = ReadClip(c.Name, c.Value);
    }

    /// <summary>
    /// Reads curves and events first and settles the length afterwards, because a clip without
    /// "length" takes it from its latest key or event.
    /// </summary>
    AnimatorClip ReadClip(string name, JsonElement e)
    {
        string node = "clips/" + name;
        if (e.ValueKind != JsonValueKind.Object) throw Error(node, null, "a clip must be a JSON object");
        OnlyMembers(e, node, "length", "loop", "curves", "events");
        bool loop = e.TryGetProperty("loop", out var l) && Bool(l, node, "loop");

        var curves = new List<AnimatorCurve>();
        // Binding indexes already taken in this clip. Two curves on the same path and property
        // would both drive one value, so the second is refused.
        var used = new HashSet<int>();
        float lastKey = 0f;
        if (e.TryGetProperty("curves", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw Error(node, "curves", "must be an array");
            int i = 0;
            foreach (var ce in cs.EnumerateArray())
            {
                var curve = ReadCurve(ce, $"{node}/curves[{i}]");
                if (!used.Add(curve.Binding)) throw Error($"{node}/curves[{i}]", "property", $"a second curve for '{_bindingList[curve.Binding].Path}' {_bindingList[curve.Binding].Property.ToString().ToLowerInvariant()}");
                // The last key is the curve's latest, as ReadCurve refuses empty key lists and
                // times that go backwards.
                lastKey = MathF.Max(lastKey, curve.Times[^1]);
                curves.Add(curve);
                i++;
            }
        }

        // Held as raw tuples until the length is known, because AnimatorEvent also takes the time
        // as a fraction of it: 0.5 in a clip of length 2 becomes 0.25.
        var rawEvents = new List<(float Time, string Function)>();
        if (e.TryGetProperty("events", out var es))
        {
            if (es.ValueKind != JsonValueKind.Array) throw Error(node, "events", "must be an array");
            int i = 0;
            foreach (var ev in es.EnumerateArray())
            {
                string en = $"{node}/events[{i}]";
                if (ev.ValueKind != JsonValueKind.Object) throw Error(en, null, "an event must be a JSON object");
                OnlyMembers(ev, en, "time", "function");
                float t = Number(Required(ev, en, "time"), en, "time");
                if (t < 0f) throw Error(en, "time", "must not be negative");
                var f = Required(ev, en, "function");
                if (f.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(f.GetString())) throw Error(en, "function", "must name a method");
                rawEvents.Add((t, f.GetString()!));
                i++;
            }
        }

        float length;
        if (e.TryGetProperty("length", out var le))
        {
            length = Number(le, node, "length");
            // Event times are divided by the length below, so zero can't be let through.
            if (!(length > 0f)) throw Error(node, "length", "must be greater than 0");
        }
        else
        {
            // With a last key at 0.8 and an event at 1.2 the length becomes 1.2. A clip whose only
            // key is at 0 has nothing to measure and must state its length.
            length = lastKey;
            foreach (var (t, _) in rawEvents) length = MathF.Max(length, t);
            if (!(length > 0f)) throw Error(node, "length", "missing, and no key or event after time 0 to take it from");
        }
        // Can fail only for an explicit length, since a derived one covers every event. An event
        // exactly at the end is accepted and gets fraction 1. Keys aren't held to this limit, but
        // AnimatorClip.TimeAt doesn't go past Length.
        for (int i = 0; i < rawEvents.Count; i++)
            if (rawEvents[i].Time > length) throw Error($"{node}/events[{i}]", "time", $"{rawEvents[i].Time.ToString(CultureInfo.InvariantCulture)} lies after the clip's end ({length.ToString(CultureInfo.InvariantCulture)})");

        // Stable by time, so events at the same moment keep their file order.
        var events = rawEvents
            .Select((ev, i) => (ev, i))
            .OrderBy(x => x.ev.Time).ThenBy(x => x.i)
            .Select(x => new AnimatorEvent(x.ev.Time, x.ev.Time / length, x.ev.Function))
            .ToArray();
        return new AnimatorClip(name, length, loop, curves.ToArray(), events);
    }

    /// <summary>
    /// Returns the keys as parallel arrays with a binding index in place of the path and property,
    /// adding the binding if no earlier curve has used it.
    /// </summary>
    AnimatorCurve ReadCurve(JsonElement e, string node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(node, null, "a curve must be a JSON object");
        OnlyMembers(e, node, "path", "property", "keys");
        string path = "";
        if (e.TryGetProperty("path", out var p))
        {
            if (p.ValueKind != JsonValueKind.String) throw Error(node, "path", "must be a child path (a string)");
            path = p.GetString()!;
        }
        var pe = Required(e, node, "property");
        // Names are matched exactly, in lower case. A value that isn't a string and an unknown
        // name both become -1, so the single check below reports either.
        var property = pe.ValueKind == JsonValueKind.String ? pe.GetString() switch
        {
            "position" => AnimatedProperty.Position,
            "rotation" => AnimatedProperty.Rotation,
            "scale" => AnimatedProperty.Scale,
            "color" => AnimatedProperty.Color,
            _ => (AnimatedProperty)(-1),
        } : (AnimatedProperty)(-1);
        if ((int)property < 0) throw Error(node, "property", $"unknown property {pe.GetRawText()} (position, rotation, scale or color)");

        var keys = Required(e, node, "keys");
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) throw Error(node, "keys", "must be a non-empty array of [time, value]");
        // times[i] and values[i] belong to the same key.
        int n = keys.GetArrayLength();
        var times = new float[n];
        var values = new Vector4[n];
        int i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            string field = $"keys[{i}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw Error(node, field, "a key is [time, value]");
            float t = Number(k[0], node, field);
            if (t < 0f) throw Error(node, field, "key time must not be negative");
            // Equal neighbours pass, so two keys may share one moment, as in 0, 0.5, 0.5, 1; 0.5
            // followed by 0.4 is refused.
            if (i > 0 && t < times[i - 1]) throw Error(node, field, "key times must not go backwards");
            times[i] = t;
            values[i] = Value(k[1], property, node, field);
            i++;
        }

        // If two clips both turn "Arm", the first adds the binding and the second gets the same
        // index. This goes on across clips, as the table belongs to the parser.
        if (!_bindings.TryGetValue((path, property), out int binding))
        {
            binding = _bindingList.Count;
            _bindings[(path, property)] = binding;
            _bindingList.Add(new AnimatorBinding(path, property));
        }
        return new AnimatorCurve(binding, times, values);
    }

    /// <summary>
    /// Packs a key's value into a Vector4, so that curves of every property share one value type.
    /// </summary>
    Vector4 Value(JsonElement v, AnimatedProperty property, string node, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(node, field, "the value must be an array of numbers");
        int n = v.GetArrayLength();
        bool colour = property == AnimatedProperty.Color;
        // The length is checked before indexing, because JsonElement's indexer throws its own
        // exception when out of range.
        if (colour ? n is not (3 or 4) : n != 3)
            throw Error(node, field, colour ? "a colour is [r, g, b] or [r, g, b, a]" : "the value is [x, y, z]");
        float x = Number(v[0], node, field), y = Number(v[1], node, field), z = Number(v[2], node, field);
        // A colour without alpha is opaque: [1, 0, 0] becomes (1, 0, 0, 1). The other properties
        // leave w at 0.
        float w = colour ? (n == 4 ? Number(v[3], node, field) : 1f) : 0f;
        return new Vector4(x, y, z, w);
    }

    // ---------------------------------------------------------------- states

    void ReadStates(JsonElement root)
    {
        var se = Required(root, null, "states");
        if (se.ValueKind != JsonValueKind.Object) throw Error(null, "states", "must map state names to states");
        var states = new List<AnimatorState>();
        foreach (var s in se.EnumerateObject())
        {
            string node = "states/" + s.Name;
            // Otherwise "from": "Any" in a transition could mean either this state or all of them.
            if (s.Name == AnyState) throw Error(node, null, $"'{AnyState}' is reserved for transitions from every state");
            if (s.Value.ValueKind != JsonValueKind.Object) throw Error(node, null, "a state must be a JSON object");
            OnlyMembers(s.Value, node, "clip", "blend", "speed");
            // The state is given its own position in the States array, the same index FindState
            // returns for transitions. Adding to the list must therefore stay in file order.
            var state = new AnimatorState(s.Name, states.Count);
            if (s.Value.TryGetProperty("speed", out var sp))
            {
                state.Speed = Number(sp, node, "speed");
                // Zero is allowed. Without "speed" the state keeps the value AnimatorState starts
                // with.
                if (state.Speed < 0f) throw Error(node, "speed", "must not be negative");
            }
            bool hasClip = s.Value.TryGetProperty("clip", out var ce);
            bool hasBlend = s.Value.TryGetProperty("blend", out var be);
            // Only having both is refused; a state with neither is accepted and its Clip isn't set
            // here.
            if (hasClip && hasBlend) throw Error(node, "blend", "a state plays either a clip or a blend, not both");
            if (hasClip) state.Clip = ClipRef(ce, node, "clip");
            if (hasBlend) ReadBlend(state, be, node + "/blend");
            states.Add(state);
        }
        if (states.Count == 0) throw Error(null, "states", "a controller needs at least one state");
        _asset.States = states.ToArray();
    }

    /// <summary>
    /// Fills the state's blend from a Float parameter and a list of clips, each placed at a
    /// threshold. Leaves Thresholds and Motions parallel and in ascending order.
    /// </summary>
    void ReadBlend(AnimatorState state, JsonElement e, string node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(node, null, "a blend must be a JSON object");
        OnlyMembers(e, node, "parameter", "motions");
        var pe = Required(e, node, "parameter");
        if (pe.ValueKind != JsonValueKind.String) throw Error(node, "parameter", "must name a Float parameter");
        string pname = pe.GetString()!;
        if (!_asset.ParameterIndex.TryGetValue(pname, out int pi)) throw Error(node, "parameter", $"unknown parameter '{pname}'");
        if (_asset.ParameterKinds[pi] != AnimatorParameterKind.Float) throw Error(node, "parameter", $"'{pname}' is a {_asset.ParameterKinds[pi]}; a blend needs a Float");
        var me = Required(e, node, "motions");
        if (me.ValueKind != JsonValueKind.Array || me.GetArrayLength() == 0) throw Error(node, "motions", "must be a non-empty array");
        var motions = new List<(float Threshold, AnimatorClip Clip)>();
        int i = 0;
        foreach (var m in me.EnumerateArray())
        {
            string mn = $"{node}/motions[{i}]";
            if (m.ValueKind != JsonValueKind.Object) throw Error(mn, null, "a motion is {\"threshold\": x, \"clip\": name}");
            OnlyMembers(m, mn, "threshold", "clip");
            float th = Number(Required(m, mn, "threshold"), mn, "threshold");
            var clip = ClipRef(Required(m, mn, "clip"), mn, "clip");
            // Thresholds must be distinct. This also makes the sort below unambiguous, as
            // List.Sort doesn't keep the order of equal items.
            foreach (var (t, _) in motions)
                if (t == th) throw Error(mn, "threshold", $"two motions at threshold {th.ToString(CultureInfo.InvariantCulture)}");
            motions.Add((th, clip));
            i++;
        }
        // The file may list motions in any order: thresholds 2, 0, 1 become 0, 1, 2, and each clip
        // moves with its threshold because the pairs are split only afterwards.
        motions.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        state.BlendParameter = pi;
        state.Thresholds = motions.Select(static m => m.Threshold).ToArray();
        state.Motions = motions.Select(static m => m.Clip).ToArray();
    }

    /// <summary>
    /// Returns the clip object held in the asset, so states that name the same clip share one
    /// instance.
    /// </summary>
    AnimatorClip ClipRef(JsonElement e, string node, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Error(node, field, "must name a clip");
        string name = e.GetString()!;
        if (!_asset.Clips.TryGetValue(name, out var clip)) throw Error(node, field, $"clip '{name}' is missing from \"clips\"");
        return clip;
    }

    // ---------------------------------------------------------------- transitions

    void ReadTransitions(JsonElement root)
    {
        // One list per state, indexed like States, so each transition can be filed under the state
        // it leaves.
        var fromState = new List<AnimatorTransition>[_asset.States.Length];
        for (int i = 0; i < fromState.Length; i++) fromState[i] = new List<AnimatorTransition>();
        var any = new List<AnimatorTransition>();
        if (root.TryGetProperty("transitions", out var te))
        {
            if (te.ValueKind != JsonValueKind.Array) throw Error(null, "transitions", "must be an array");
            int i = 0;
            foreach (var t in te.EnumerateArray())
            {
                var tr = ReadTransition(t, $"transitions[{i}]");
                // A negative From marks a transition from "Any". Within each list the file order
                // is kept.
                if (tr.From < 0) any.Add(tr); else fromState[tr.From].Add(tr);
                i++;
            }
        }
        // States that no transition leaves get an empty array.
        for (int i = 0; i < fromState.Length; i++) _asset.States[i].Transitions = fromState[i].ToArray();
        _asset.AnyTransitions = any.ToArray();
    }

    /// <summary>
    /// Resolves both state names to indexes and requires at least one thing that can hold the
    /// transition back: a condition or an exit time.
    /// </summary>
    AnimatorTransition ReadTransition(JsonElement e, string node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(node, null, "a transition must be a JSON object");
        OnlyMembers(e, node, "from", "to", "conditions", "exitTime", "duration");
        var fe = Required(e, node, "from");
        if (fe.ValueKind != JsonValueKind.String) throw Error(node, "from", "must name a state or \"Any\"");
        int from = fe.GetString() == AnyState ? -1 : _asset.FindState(fe.GetString()!);
        // FindState also returns -1 for an unknown name, so the text is compared again to tell a
        // misspelt state from "Any".
        if (from < 0 && fe.GetString() != AnyState) throw Error(node, "from", $"unknown state '{fe.GetString()}'");
        var toe = Required(e, node, "to");
        if (toe.ValueKind != JsonValueKind.String) throw Error(node, "to", "must name a state");
        int to = _asset.FindState(toe.GetString()!);
        // "Any" as a target ends here too, since no state can have that name.
        if (to < 0) throw Error(node, "to", $"transition to an unknown state '{toe.GetString()}'");

        // NaN means that no exit time was given; 0 can't serve, being a legal value. Number
        // refuses values that aren't finite, so the file can't produce NaN itself.
        float exitTime = float.NaN;
        if (e.TryGetProperty("exitTime", out var xe))
        {
            exitTime = Number(xe, node, "exitTime");
            if (exitTime < 0f) throw Error(node, "exitTime", "must not be negative");
        }
        float duration = 0f;
        if (e.TryGetProperty("duration", out var de))
        {
            duration = Number(de, node, "duration");
            if (duration < 0f) throw Error(node, "duration", "must not be negative");
        }

        var conditions = new List<AnimatorCondition>();
        if (e.TryGetProperty("conditions", out var ce))
        {
            if (ce.ValueKind != JsonValueKind.Array) throw Error(node, "conditions", "must be an array");
            int i = 0;
            foreach (var c in ce.EnumerateArray()) conditions.Add(ReadCondition(c, $"{node}/conditions[{i++}]"));
        }
        // Without either it would fire on every frame, and from "Any" forever.
        if (conditions.Count == 0 && float.IsNaN(exitTime)) throw Error(node, "conditions", "a transition needs conditions or an exitTime");
        return new AnimatorTransition(from, to, conditions.ToArray(), exitTime, duration);
    }

    /// <summary>
    /// Picks the mode from the member present and the parameter's kind, so a comparison that
    /// doesn't suit the kind fails at load. The value goes in the slot for that mode and the others
    /// get fillers.
    /// </summary>
    AnimatorCondition ReadCondition(JsonElement e, string node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(node, null, "a condition must be a JSON object");
        OnlyMembers(e, node, "parameter", "equals", "greater", "less");
        var pe = Required(e, node, "parameter");
        if (pe.ValueKind != JsonValueKind.String) throw Error(node, "parameter", "must name a parameter");
        string name = pe.GetString()!;
        if (!_asset.ParameterIndex.TryGetValue(name, out int pi)) throw Error(node, "parameter", $"unknown parameter '{name}'");
        var kind = _asset.ParameterKinds[pi];

        bool eq = e.TryGetProperty("equals", out var eqe);
        bool gt = e.TryGetProperty("greater", out var gte);
        bool lt = e.TryGetProperty("less", out var lte);
        // At most one comparison is allowed; having none is legal and is handled at the end. A
        // range such as 1 to 3 takes two conditions on the same parameter.
        if ((eq ? 1 : 0) + (gt ? 1 : 0) + (lt ? 1 : 0) > 1) throw Error(node, null, "use one of \"equals\", \"greater\" and \"less\"");
        if (eq)
        {
            if (kind == AnimatorParameterKind.Bool)
            {
                if (eqe.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(node, "equals", $"'{name}' is a Bool: compare with true or false");
                return new AnimatorCondition(pi, kind, ConditionMode.Equals, 0f, eqe.GetBoolean(), 0);
            }
            if (kind == AnimatorParameterKind.Int)
            {
                // TryGetInt32 returns false for fractions and for numbers beyond the int range, so
                // 2.5 is refused, not rounded.
                if (eqe.ValueKind != JsonValueKind.Number || !eqe.TryGetInt32(out int iv)) throw Error(node, "equals", $"'{name}' is an Int: compare with a whole number");
                return new AnimatorCondition(pi, kind, ConditionMode.Equals, 0f, false, iv);
            }
            // Floats and triggers end here: a Float is tested with "greater" or "less", a Trigger
            // by naming it alone.
            throw Error(node, "equals", $"'{name}' is a {kind}; \"equals\" takes a Bool or an Int");
        }
        if (gt || lt)
        {
            string field = gt ? "greater" : "less";
            if (kind is not (AnimatorParameterKind.Float or AnimatorParameterKind.Int)) throw Error(node, field, $"'{name}' is a {kind}; \"{field}\" takes a Float or an Int");
            // The threshold is a float for Int parameters too, so "greater": 2.5 on an Int is
            // accepted.
            float x = Number(gt ? gte : lte, node, field);
            return new AnimatorCondition(pi, kind, gt ? ConditionMode.Greater : ConditionMode.Less, x, false, 0);
        }
        // With no comparison, a Trigger or Bool named alone gives IsSet. A Float or Int has no
        // such reading and must say what it is compared with.
        if (kind is not (AnimatorParameterKind.Trigger or AnimatorParameterKind.Bool))
            throw Error(node, "parameter", $"'{name}' is a {kind}: say \"equals\", \"greater\" or \"less\"");
        return new AnimatorCondition(pi, kind, ConditionMode.IsSet, 0f, true, 0);
    }

    // ---------------------------------------------------------------- helpers

    JsonElement Required(JsonElement e, string? node, string field)
    {
        // Checks presence only. A member written as null passes, and the caller's own check of the
        // value kind refuses it.
        if (!e.TryGetProperty(field, out var v)) throw Error(node, field, "missing");
        return v;
    }

    float Number(JsonElement e, string? node, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(node, field, $"expected a number, found {e.GetRawText()}");
        // A number too large for a float, such as 1e39, comes back as infinity instead of
        // throwing, so the next check is what catches it.
        float f = e.GetSingle();
        if (!float.IsFinite(f)) throw Error(node, field, "number out of range");
        return f;
    }

    /// <summary>
    /// Strict on purpose of type: 1 or the string "true" is an error, not a truthy value. Callers
    /// look for the member first, so its absence never gets here.
    /// </summary>
    bool Bool(JsonElement e, string? node, string field) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(node, field, $"expected true or false, found {e.GetRawText()}"),
    };

    /// <summary>
    /// Catches misspelt optional members. Without it "lenght" would simply not be found, and the
    /// clip would quietly take its length from its keys. Names are compared with case.
    /// </summary>
    void OnlyMembers(JsonElement e, string? node, params string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Error(node, p.Name, $"unknown member (expected {string.Join(", ", allowed)})");
    }
}
