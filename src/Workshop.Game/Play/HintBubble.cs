using System.Numerics;
using Workshop.Game.Data;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// Keeps a tutorial hint's bubble off the thing it points at. The bubble hangs over a point
/// the content sets relative to its station (or prop), so it follows the station wherever the
/// level puts it; but the station's picture on screen grows and shrinks with the window's
/// shape while the bubble is sized by the canvas scale, so at some shapes the authored point
/// would lay the bubble over the station, its light's cone or its bars. Each frame the bubble
/// is laid where the content put it if that is clear; otherwise just above what it points at,
/// else below it, else beside it, always inside the window.
/// </summary>
public sealed class HintBubble : Behaviour
{
    /// <summary>Window pixels, at the reference resolution, kept between the bubble and what it points at or the window's edge.</summary>
    const float Gap = 8f;

    /// <summary>
    /// Something else the bubble points at that is not below the station: the light that the
    /// tutorial prop carries along with it. Set from code.
    /// </summary>
    [NonSerialized] public SceneObject? Marker;

    /// <summary>
    /// Placed by its owner rather than each frame by itself: the tutorial prop moves its light
    /// first and then lays the bubble, so the bubble never dodges where the light was.
    /// </summary>
    [NonSerialized] public bool PlacedByOwner;

    readonly List<RectTransform> _rects = new();
    SceneObject? _target;
    Canvas? _canvas;
    Vector3 _home;
    Vector2 _reference;
    Vector2 _lastOffset;
    bool _placed;

    [Resolved(CanBeNull = true)] readonly PlayerController? _worker = null;

    /// <summary>Points of the bubble's box, across and up, at which it must lay over nothing the player taps.</summary>
    const int Across = 6, Up = 2;

    /// <summary>The cost of a place on what the bubble points at: worse than covering anything else.</summary>
    const int CoveringTarget = (Across + 1) * (Up + 1) + 1;

    [NonSerialized] bool _ready;

    // Laid out at once, so the first frame that draws the bubble already has it in its place.
    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        if (!PlacedByOwner) Place();
    }

    void Prepare()
    {
        _ready = true;
        _canvas = GetBehaviour<Canvas>();
        _home = SceneObject.LocalPosition;
        _target = SceneObject.Parent;
        // The bubble's own extent in reference pixels: the largest of its panel and what is on it.
        foreach (var rt in GetBehavioursInChildren<RectTransform>(includeInactive: true))
            _reference = Vector2.Max(_reference, rt.SizeDelta);
        _rects.AddRange(GetBehavioursInChildren<RectTransform>(includeInactive: true));
    }

    /// <summary>Lays the bubble for this frame's camera, window and station.</summary>
    public void Place()
    {
        if (!_ready) Prepare();
        if (_target is null || _canvas is null || !Showing()) return;
        var authored = _target.TransformPoint(_home);
        var cam = RenderWorld.Of(Engine).MainCamera;
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (cam is null || w <= 0 || h <= 0)
        {
            SceneObject.Position = authored;
            return;
        }
        var at = cam.WorldToScreenPoint(authored);
        if (at.Z <= cam.NearClip)
        {
            SceneObject.Position = authored;
            return;
        }
        float sf = _canvas.ScaleFactor;
        var half = _reference * sf * 0.5f;
        float gap = Gap * sf;
        var window = new Vector2(w, h);
        var (min, max) = Covered(cam);
        bool nothing = min.X > max.X;
        var mid = nothing ? new Vector2(at.X, at.Y) : (min + max) * 0.5f;
        // The place taken last frame (as an offset from what it points at, which may move),
        // where the content put it, then above what it points at, above and to either side,
        // beside it, below it: the first place that is clear of it, holds the whole bubble in
        // the window and lays it over nothing else the player taps.
        Span<Vector2> tries =
        [
            mid + _lastOffset,
            new(at.X, at.Y),
            new(mid.X, max.Y + gap + half.Y),
            new(mid.X - half.X, max.Y + gap + half.Y),
            new(mid.X + half.X, max.Y + gap + half.Y),
            new(max.X + gap + half.X, mid.Y),
            new(min.X - gap - half.X, mid.Y),
            new(mid.X, min.Y - gap - half.Y),
        ];
        int bestCost = int.MaxValue;
        var centre = Inside(tries[1], half, gap, window);
        for (int i = _placed ? 0 : 1; i < tries.Length && bestCost > 0; i++)
            Consider(cam, Inside(tries[i], half, gap, window), half, min, max, nothing, ref bestCost, ref centre);
        // Crowded round about: the nearest clear place in widening rings of bubble-sized steps.
        var step = new Vector2(half.X, half.Y * 2f + gap);
        int rings = (int)MathF.Ceiling(MathF.Max(window.X / step.X, window.Y / step.Y));
        for (int ring = 1; ring <= rings && bestCost > 0; ring++)
            for (int j = -ring; j <= ring && bestCost > 0; j++)
                for (int i = -ring; i <= ring && bestCost > 0; i++)
                {
                    if (Math.Abs(i) != ring && Math.Abs(j) != ring) continue;
                    var c = mid + step * new Vector2(i, j);
                    // Only places inside the window as they stand: clamped, many would fall on one spot.
                    if (c.X - half.X < gap || c.X + half.X > window.X - gap || c.Y - half.Y < gap || c.Y + half.Y > window.Y - gap) continue;
                    Consider(cam, c, half, min, max, nothing, ref bestCost, ref centre);
                }
        _lastOffset = centre - mid;
        _placed = true;
        // Back into the world at the authored point's depth, where the canvas projects it again.
        var ray = cam.ScreenPointToRay(centre);
        float along = Vector3.Dot(ray.Direction, cam.SceneObject.Forward);
        SceneObject.Position = along > 1e-4f ? ray.Origin + ray.Direction * (at.Z / along) : authored;
    }

    void Consider(Camera cam, Vector2 centre, Vector2 half, Vector2 min, Vector2 max, bool nothing, ref int bestCost, ref Vector2 best)
    {
        // A place on what it points at is taken only when no other place is left.
        int cost = !nothing && Overlaps(centre, half, min, max) ? CoveringTarget : Covers(cam, centre, half, bestCost);
        if (cost >= bestCost) return;
        bestCost = cost;
        best = centre;
    }

    /// <summary>
    /// How many points of the bubble's box at <paramref name="centre"/> lie over a station, a
    /// prop or the belt, counted up to <paramref name="enough"/>: the bubble hides what it lies
    /// over, and a tap there would reach that thing through it.
    /// </summary>
    int Covers(Camera cam, Vector2 centre, Vector2 half, int enough)
    {
        int count = 0;
        var physics = Engine.Physics;
        for (int ix = 0; ix <= Across; ix++)
            for (int iy = 0; iy <= Up; iy++)
            {
                var point = centre - half + half * 2f * new Vector2(ix / (float)Across, iy / (float)Up);
                if (!physics.Raycast(cam.ScreenPointToRay(point), out var hit, 100f, Layers.DefaultMask)) continue;
                var o = hit.SceneObject!;
                // The worker walks everywhere, under a bubble too; what he carries is not tapped.
                if (_worker is not null && o.IsChildOf(_worker.SceneObject)) continue;
                var thing = Interactuable.PressedBy(o);
                if (thing is Floor or FloorBehaviour || (thing is null && o.Tag != Constantes.TAG_BELT)) continue;
                if (++count >= enough) return count;
            }
        return count;
    }

    bool Showing()
    {
        for (int i = 0; i < _rects.Count; i++)
            if (!ReferenceEquals(_rects[i].SceneObject, SceneObject) && _rects[i].SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>The window box of what the bubble points at; min above max when nothing of it shows.</summary>
    (Vector2 min, Vector2 max) Covered(Camera cam)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Walked afresh each time: what the station holds changes (a prop cooking in the oven).
        Add(cam, _target!, ref min, ref max);
        if (Marker is not null) Add(cam, Marker, ref min, ref max);
        return (min, max);
    }

    /// <summary>
    /// Grows the box by what <paramref name="o"/> and the objects below it show: their meshes
    /// and the bars hung over them. Another bubble (the hint of a prop put into the oven) is
    /// no part of what this one points at, and neither is this bubble.
    /// </summary>
    void Add(Camera cam, SceneObject o, ref Vector2 min, ref Vector2 max)
    {
        if (!o.ActiveSelf || o.GetBehaviour<HintBubble>() is not null) return;
        if (o.GetBehaviour<MeshRenderer>() is { Enabled: true })
            // The corners of the mesh's unit box: a round mesh counts as its box.
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var p = cam.WorldToScreenPoint(o.TransformPoint(local));
                if (p.Z <= cam.NearClip) continue;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        if (o.GetBehaviour<Canvas>() is { Enabled: true, RenderMode: CanvasRenderMode.WorldSpace } canvas && o.GetBehaviour<RectTransform>() is { } bar)
        {
            // Where the canvas will be drawn this frame, not where the last layout put it: a
            // points popup comes up and rises between two layouts.
            var at = cam.WorldToScreenPoint(o.Position);
            if (at.Z > cam.NearClip)
            {
                float sf = canvas.ScaleFactor;
                var pivot = new Vector2(at.X, at.Y);
                AddRect(pivot, bar.SizeDelta * sf, bar.Pivot, ref min, ref max);
                // The panels on it (a warning over the bar) may reach past the canvas's own box.
                for (int i = 0; i < o.ChildCount; i++)
                    if (o.GetChild(i) is { ActiveSelf: true } child && child.GetBehaviour<RectTransform>() is { } rt)
                        AddRect(pivot + new Vector2(child.LocalPosition.X, child.LocalPosition.Y), rt.SizeDelta * sf, rt.Pivot, ref min, ref max);
            }
            return;
        }
        for (int i = 0; i < o.ChildCount; i++) Add(cam, o.GetChild(i), ref min, ref max);
    }

    static void AddRect(Vector2 pivotAt, Vector2 size, Vector2 pivot, ref Vector2 min, ref Vector2 max)
    {
        var lo = pivotAt - pivot * size;
        min = Vector2.Min(min, lo);
        max = Vector2.Max(max, lo + size);
    }

    static bool Overlaps(Vector2 centre, Vector2 half, Vector2 min, Vector2 max) =>
        centre.X - half.X < max.X && centre.X + half.X > min.X && centre.Y - half.Y < max.Y && centre.Y + half.Y > min.Y;

    /// <summary>The centre moved as little as it takes for the whole bubble to lie inside the window.</summary>
    static Vector2 Inside(Vector2 centre, Vector2 half, float gap, Vector2 window)
    {
        float x = MathF.Max(half.X + gap, MathF.Min(window.X - half.X - gap, centre.X));
        float y = MathF.Max(half.Y + gap, MathF.Min(window.Y - half.Y - gap, centre.Y));
        // A bubble wider than the window keeps its middle in the window's middle.
        if (half.X * 2f + gap * 2f > window.X) x = window.X * 0.5f;
        if (half.Y * 2f + gap * 2f > window.Y) y = window.Y * 0.5f;
        return new Vector2(x, y);
    }
}
