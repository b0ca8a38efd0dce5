using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Physics;

/// <summary>
/// Ray casts against the enabled colliders of the running scene, and trigger volumes that report
/// "enter", "stay" and "exit" on every fixed step.
/// </summary>
/// <remarks>
/// A pair is reported when at least one of its colliders is a trigger, at least one belongs to a
/// <see cref="Rigidbody"/>, and they are on different objects and different bodies. Both sides
/// hear about it: the behaviours of each collider's object, and of its body's object when that is
/// another one. "Stay" is reported on every step the overlap holds, the first one included, so a
/// belt pushes from the step a prop lands on it. A collider that is disabled or deactivated while
/// inside leaves without an exit and enters again once it is back.
/// </remarks>
public sealed class PhysicsWorld
{
    // Sized for a busy level up front: props coming into play enable their colliders and meet
    // others, and a list that grew then would allocate in the middle of play. In the order the
    // colliders were first enabled, which is the order their overlaps are found and reported in.
    readonly EnrolledList<Collider> _colliders = new(128);
    int _nextId = 1;

    // Per-step scratch, kept between steps so a step allocates nothing once they have grown.
    Collider[] _snap = new Collider[64];
    WorldShape[] _shapes = new WorldShape[64];
    Rigidbody?[] _bodies = new Rigidbody?[64];
    readonly List<int> _triggers = new(64);
    readonly List<int> _moving = new(64);
    readonly List<int> _static = new(64);

    // Broad phase of triggers against moving bodies: each body's bounds are read once per step and
    // tested against every trigger's (few, and packed so they stay in cache), and the pairs that
    // touch are grouped per trigger in body order, so the narrow phase and its events run in the
    // same order as a trigger-by-trigger walk of all bodies would give them.
    Bounds[] _triggerBounds = new Bounds[16];
    int[] _bucketStart = new int[17];
    int[] _candidateTrigger = new int[256];
    int[] _candidateBody = new int[256];
    int[] _bucketed = new int[256];

    readonly Dictionary<long, int> _contactIndex = new(64);
    readonly List<TriggerContact> _contacts = new(64);
    readonly List<TriggerEvent> _events = new(128);
    int _stamp;

    // The table's first look-up makes the runtime's comparer of its keys: that is done with the
    // world, not at the first overlap in play.
    internal PhysicsWorld() => _contactIndex.TryGetValue(0L, out _);

    /// <summary>Overlaps currently tracked between trigger volumes and bodies (for tests and the debug overlay).</summary>
    public int ContactCount => _contacts.Count;

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        if (c.PhysicsId == 0) c.PhysicsId = _nextId++;
        c.Registered = true;
        c.Generation++;
        _colliders.Add(c, c.PhysicsId);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.Generation++;
        _colliders.Remove(c, c.PhysicsId);
        if (c.ContactCount > 0) DropContactsOf(c);
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>; triggers are not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultMask)
    {
        hit = default;
        if (!ray.TryNormalise(out ray) || !(maxDistance >= 0f)) return false;

        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i]!;
            if (c.IsTrigger || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            c.ComputeShape(out var shape);
            if (ShapeQueries.Raycast(in shape, ray, best, out var h) && (!found || h.Distance < best))
            {
                best = h.Distance;
                hit = h;
                hit.Collider = c;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Casts the ray of <paramref name="camera"/> through a screen point (pixels, origin bottom-left): what a tap there hits.</summary>
    public bool Raycast(Camera camera, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultMask)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask);
    }

    // ---------------------------------------------------------------- trigger volumes

    /// <summary>One fixed step: trigger enter, stay and exit callbacks. Nothing is integrated (bodies are kinematic); callbacks read the step from the engine's time.</summary>
    internal void FixedStep()
    {
        _stamp++;
        int n = _colliders.Count;
        if (n > _snap.Length)
        {
            // With room to spare: sized to the count exactly, the next collider enabled in play
            // (a prop put back on the belt) would grow them all again in the middle of a level.
            int size = Math.Max(n + n / 2, _snap.Length * 2);
            _snap = new Collider[size];
            _shapes = new WorldShape[size];
            _bodies = new Rigidbody?[size];
            _triggers.EnsureCapacity(size);
            _moving.EnsureCapacity(size);
            _static.EnsureCapacity(size);
        }

        // Snapshot and place every collider once; callbacks run only after detection, so they may
        // move, enable or disable anything without disturbing this step's walk.
        _triggers.Clear();
        _moving.Clear();
        _static.Clear();
        bool anyTrigger = false;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i]!;
            _snap[i] = c;
            var body = c.AttachedRigidbody;
            _bodies[i] = body;
            if (c.IsTrigger) { _triggers.Add(i); anyTrigger = true; }
            else if (body is not null) _moving.Add(i);
            else _static.Add(i);
        }

        _events.Clear();
        if (anyTrigger)
        {
            // Static scenery is only placed when a moving trigger might touch it.
            bool staticsPlaced = false;
            for (int k = 0; k < _triggers.Count; k++) _snap[_triggers[k]].ComputeShape(out _shapes[_triggers[k]]);
            for (int k = 0; k < _moving.Count; k++) _snap[_moving[k]].ComputeShape(out _shapes[_moving[k]]);

            GroupCandidates();
            for (int ti = 0; ti < _triggers.Count; ti++)
            {
                int t = _triggers[ti];
                bool triggerMoves = _bodies[t] is not null;
                for (int k = _bucketStart[ti]; k < _bucketStart[ti + 1]; k++) TestPair(t, _bucketed[k]);
                if (triggerMoves)
                {
                    if (!staticsPlaced)
                    {
                        for (int k = 0; k < _static.Count; k++) _snap[_static[k]].ComputeShape(out _shapes[_static[k]]);
                        staticsPlaced = true;
                    }
                    for (int k = 0; k < _static.Count; k++) TestPair(t, _static[k]);
                }
                // Trigger against trigger: each unordered pair once.
                for (int tj = ti + 1; tj < _triggers.Count; tj++)
                {
                    int u = _triggers[tj];
                    if (triggerMoves || _bodies[u] is not null) TestPair(t, u);
                }
            }
        }

        // Overlaps not seen this step have ended.
        for (int i = _contacts.Count - 1; i >= 0; i--)
        {
            var ct = _contacts[i];
            if (ct.Stamp == _stamp) continue;
            _events.Add(new TriggerEvent { Kind = TriggerEventKind.Exit, A = ct.A, B = ct.B, GenerationA = ct.A.Generation, GenerationB = ct.B.Generation });
            RemoveContactAt(i);
        }

        Dispatch();
        Array.Clear(_snap, 0, n);
        Array.Clear(_bodies, 0, n);
    }

    /// <summary>
    /// Fills <see cref="_bucketed"/> with the moving bodies whose bounds touch each trigger's,
    /// trigger by trigger (<see cref="_bucketStart"/>), each trigger's bodies in the order of
    /// <see cref="_moving"/>.
    /// </summary>
    void GroupCandidates()
    {
        int triggers = _triggers.Count;
        if (_triggerBounds.Length < triggers)
        {
            _triggerBounds = new Bounds[triggers * 2];
            _bucketStart = new int[triggers * 2 + 1];
        }
        for (int k = 0; k < triggers; k++)
        {
            ref readonly var shape = ref _shapes[_triggers[k]];
            _triggerBounds[k] = new Bounds(shape.Min, shape.Max);
        }
        Array.Clear(_bucketStart, 0, triggers + 1);
        int found = 0;
        for (int m = 0; m < _moving.Count; m++)
        {
            int body = _moving[m];
            ref readonly var shape = ref _shapes[body];
            var min = shape.Min;
            var max = shape.Max;
            for (int k = 0; k < triggers; k++)
            {
                ref readonly var b = ref _triggerBounds[k];
                if (min.X > b.Max.X || max.X < b.Min.X || min.Y > b.Max.Y || max.Y < b.Min.Y || min.Z > b.Max.Z || max.Z < b.Min.Z) continue;
                if (found == _candidateBody.Length)
                {
                    // With room to spare, as the per-collider arrays: a crowd that grew once stays served.
                    Array.Resize(ref _candidateBody, found * 2);
                    Array.Resize(ref _candidateTrigger, found * 2);
                }
                _candidateBody[found] = body;
                _candidateTrigger[found] = k;
                _bucketStart[k + 1]++;
                found++;
            }
        }
        for (int k = 0; k < triggers; k++) _bucketStart[k + 1] += _bucketStart[k];
        if (_bucketed.Length < found) _bucketed = new int[_candidateBody.Length];
        // A counting sort by trigger; walking the candidates in order keeps each bucket in body order.
        // The starts are moved on as they are filled and put back after.
        for (int c = 0; c < found; c++) _bucketed[_bucketStart[_candidateTrigger[c]]++] = _candidateBody[c];
        for (int k = triggers; k > 0; k--) _bucketStart[k] = _bucketStart[k - 1];
        _bucketStart[0] = 0;
    }

    readonly record struct Bounds(Vector3 Min, Vector3 Max);

    void TestPair(int i, int j)
    {
        ref readonly var sa = ref _shapes[i];
        ref readonly var sb = ref _shapes[j];
        if (!sa.BoundsOverlap(in sb)) return;
        var a = _snap[i];
        var b = _snap[j];
        if (ReferenceEquals(a.SceneObject, b.SceneObject)) return;
        var ba = _bodies[i];
        if (ba is not null && ReferenceEquals(ba, _bodies[j])) return;
        if (!ShapeQueries.Overlap(in sa, in sb)) return;

        long key = a.PhysicsId < b.PhysicsId ? ((long)a.PhysicsId << 32) | (uint)b.PhysicsId : ((long)b.PhysicsId << 32) | (uint)a.PhysicsId;
        if (_contactIndex.TryGetValue(key, out int idx))
        {
            var ct = _contacts[idx];
            ct.Stamp = _stamp;
            _contacts[idx] = ct;
        }
        else
        {
            _contactIndex[key] = _contacts.Count;
            _contacts.Add(new TriggerContact { A = a, B = b, Key = key, Stamp = _stamp });
            a.ContactCount++;
            b.ContactCount++;
            _events.Add(new TriggerEvent { Kind = TriggerEventKind.Enter, A = a, B = b, GenerationA = a.Generation, GenerationB = b.Generation });
        }
        _events.Add(new TriggerEvent { Kind = TriggerEventKind.Stay, A = a, B = b, GenerationA = a.Generation, GenerationB = b.Generation });
    }

    void RemoveContactAt(int i)
    {
        var ct = _contacts[i];
        ct.A.ContactCount--;
        ct.B.ContactCount--;
        _contactIndex.Remove(ct.Key);
        int last = _contacts.Count - 1;
        if (i != last)
        {
            var moved = _contacts[last];
            _contacts[i] = moved;
            _contactIndex[moved.Key] = i;
        }
        _contacts.RemoveAt(last);
    }

    /// <summary>A collider that stops taking part leaves its overlaps silently.</summary>
    void DropContactsOf(Collider c)
    {
        for (int i = _contacts.Count - 1; i >= 0 && c.ContactCount > 0; i--)
        {
            var ct = _contacts[i];
            if (ReferenceEquals(ct.A, c) || ReferenceEquals(ct.B, c)) RemoveContactAt(i);
        }
    }

    void Dispatch()
    {
        // Exits were appended last; report them first so a body moving from one volume to the
        // next hears the old one end before the new one begins.
        int count = _events.Count;
        for (int i = 0; i < count; i++)
            if (_events[i].Kind == TriggerEventKind.Exit) Deliver(_events[i]);
        for (int i = 0; i < count; i++)
            if (_events[i].Kind != TriggerEventKind.Exit) Deliver(_events[i]);
        _events.Clear();
    }

    static bool StillValid(in TriggerEvent e) =>
        e.A.Registered && e.B.Registered && e.A.Generation == e.GenerationA && e.B.Generation == e.GenerationB;

    static void Deliver(TriggerEvent e)
    {
        if (!StillValid(in e)) return;
        NotifySide(in e, e.A, e.B);
        NotifySide(in e, e.B, e.A);
    }

    static void NotifySide(in TriggerEvent e, Collider self, Collider other)
    {
        var own = self.SceneObject;
        Notify(in e, own, other);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.SceneObject, own)) Notify(in e, body.SceneObject, other);
    }

    static void Notify(in TriggerEvent e, SceneObject target, Collider other)
    {
        var list = target.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            // A callback may have switched either collider off: the rest of this pair goes unheard.
            if (!StillValid(in e)) return;
            var b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            switch (e.Kind)
            {
                case TriggerEventKind.Enter: b.OnTriggerEnter(other); break;
                case TriggerEventKind.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }
}
