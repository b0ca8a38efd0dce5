using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Lays the active canvases out into window pixels: root canvases by sort order, then every
/// rect transform below them by its anchors, pivot and size, into one list of nodes in drawing
/// order (lower sort order first, parents before children).
/// </summary>
/// <remarks>
/// World-space canvases come before every screen-space one whatever their sort orders: they
/// belong to the scene they hang in (a station's bar, a hint over a prop), drawn over its 3D
/// picture but under the interface, and a press over both goes to the interface. Their sort
/// order ranks them among themselves only.
/// </remarks>
internal sealed class UiLayout
{
    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _roots = new();
    readonly List<UiNode> _nodes = new();
    long _sequence;

    public UiLayout(Engine engine) => _engine = engine;

    public List<UiNode> Nodes => _nodes;
    public List<Canvas> Roots => _roots;

    public void Register(Canvas c)
    {
        if (c.Sequence == 0) c.Sequence = ++_sequence;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Places every element of every active canvas and rebuilds <see cref="Nodes"/>.</summary>
    public void Update()
    {
        _nodes.Clear();
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && !HasCanvasAbove(c)) _roots.Add(c);
        }
        SortRoots();
        int w = Math.Max(1, _engine.Screen.Width), h = Math.Max(1, _engine.Screen.Height);
        var screen = new Vector2(w, h);
        for (int i = 0; i < _roots.Count; i++) LayoutCanvas(_roots[i], screen);
    }

    /// <summary>
    /// The window pixels <paramref name="o"/> would cover laid out in a window of
    /// <paramref name="screen"/>, whether it is shown now or not, and the scale its canvas
    /// gives its contents (as <see cref="UiNode.Scale"/>); false when it is not under a canvas.
    /// Nothing is written: it is for preparing what a hidden panel will draw. A scale of zero
    /// counts as one: an element shown by growing from nothing is drawn at full size once grown.
    /// </summary>
    public static bool PredictSize(SceneObject o, Vector2 screen, out Vector2 size, out float contentScale)
    {
        if (!Predict(o, screen, out var unscaled, out var scale, out float sf))
        {
            size = default;
            contentScale = 0;
            return false;
        }
        size = unscaled * scale;
        contentScale = sf * scale.Y;
        return true;
    }

    // As LayoutCanvas and LayoutChildren size things: the unscaled size, the scales multiplied down from the root canvas, and the canvas's factor.
    static bool Predict(SceneObject o, Vector2 screen, out Vector2 unscaled, out Vector2 scale, out float sf)
    {
        var rt = o.GetBehaviour<RectTransform>();
        if (o.GetBehaviour<Canvas>() is { } canvas && !HasCanvasAbove(canvas))
        {
            sf = canvas.ScaleFor((int)screen.X, (int)screen.Y);
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                unscaled = (rt?.SizeDelta ?? new Vector2(100, 100)) * sf;
                scale = Vector2.One;
            }
            else
            {
                unscaled = screen;
                scale = AtRest(o);
            }
            return true;
        }
        if (rt is null || o.Parent is not { } parent || !Predict(parent, screen, out var parentSize, out var parentScale, out sf))
        {
            unscaled = scale = default;
            sf = 0;
            return false;
        }
        unscaled = (rt.AnchorMax - rt.AnchorMin) * parentSize + rt.SizeDelta * sf;
        scale = parentScale * AtRest(o);
        return true;
    }

    static Vector2 AtRest(SceneObject o)
    {
        var s = o.LocalScale;
        return new Vector2(s.X == 0 ? 1 : MathF.Abs(s.X), s.Y == 0 ? 1 : MathF.Abs(s.Y));
    }

    static bool HasCanvasAbove(Canvas c)
    {
        for (var p = c.SceneObject.Parent; p is not null; p = p.Parent)
            if (p.GetBehaviour<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    void SortRoots()
    {
        // Insertion sort: few canvases, stable, and no comparer allocation per frame.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _roots[j]))
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b)
    {
        bool aWorld = a.RenderMode == CanvasRenderMode.WorldSpace, bWorld = b.RenderMode == CanvasRenderMode.WorldSpace;
        if (aWorld != bWorld) return aWorld;
        return a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;
    }

    void LayoutCanvas(Canvas canvas, Vector2 screen)
    {
        var o = canvas.SceneObject;
        float sf = canvas.ScaleFor((int)screen.X, (int)screen.Y);
        var rt = o.GetBehaviour<RectTransform>();
        Vector2 size, pivot, screenPivot, scale;
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            size = (rt?.SizeDelta ?? new Vector2(100, 100)) * sf;
            pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
            var cam = RenderWorld.Of(_engine).MainCamera;
            if (cam is null) return;
            var p = cam.WorldToScreenPoint(o.Position);
            if (p.Z <= cam.NearClip) return; // behind the camera: nothing to draw or hit
            screenPivot = new Vector2(p.X, p.Y);
            if (canvas.KeepInWindow) screenPivot = Inside(screenPivot, pivot, size, screen);
            scale = Vector2.One;
        }
        else
        {
            size = screen;
            pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
            if (canvas.AppliedScreenSize != screen)
            {
                // The canvas covers the window: its pivot goes to the matching window point on
                // the first layout and after each resize; a position written in between stays.
                canvas.AppliedScreenSize = screen;
                var pos = o.Position;
                o.Position = new Vector3(screen * pivot, pos.Z);
            }
            var wp = o.Position;
            screenPivot = new Vector2(wp.X, wp.Y);
            scale = new Vector2(o.LocalScale.X, o.LocalScale.Y);
        }
        if (rt is not null) rt.Size = size;
        AddNode(o, rt, canvas, screenPivot, pivot, size, scale, sf);
        LayoutChildren(o, canvas, -pivot * size, size, screenPivot, scale, sf);
    }

    /// <summary>The pivot moved as little as it takes for the panel around it to lie inside the window; a panel larger than the window keeps its lower left corner in.</summary>
    static Vector2 Inside(Vector2 screenPivot, Vector2 pivot, Vector2 size, Vector2 screen)
    {
        var min = screenPivot - pivot * size;
        var max = min + size;
        var shift = Vector2.Zero;
        if (max.X > screen.X) shift.X = screen.X - max.X;
        if (max.Y > screen.Y) shift.Y = screen.Y - max.Y;
        if (min.X + shift.X < 0) shift.X = -min.X;
        if (min.Y + shift.Y < 0) shift.Y = -min.Y;
        return screenPivot + shift;
    }

    void LayoutChildren(SceneObject parent, Canvas canvas, Vector2 parentMin, Vector2 parentSize, Vector2 parentPivot, Vector2 parentScale, float sf)
    {
        var children = parent.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Destroyed) continue;
            var rt = child.GetBehaviour<RectTransform>();
            if (rt is null) continue; // not a UI element: nothing below it is laid out either
            var anchorSpan = rt.AnchorMax - rt.AnchorMin;
            var size = anchorSpan * parentSize + rt.SizeDelta * sf;
            if (rt.NeedsPlacement(parentSize, sf))
            {
                var local = parentMin + parentSize * (rt.AnchorMin + anchorSpan * rt.Pivot) + rt.AnchoredPosition * sf;
                child.LocalPosition = new Vector3(local, child.LocalPosition.Z);
                rt.RememberPlacement(parentSize, sf);
            }
            var lp = child.LocalPosition;
            var screenPivot = parentPivot + parentScale * new Vector2(lp.X, lp.Y);
            var scale = parentScale * new Vector2(child.LocalScale.X, child.LocalScale.Y);
            rt.Size = size;
            AddNode(child, rt, canvas, screenPivot, rt.Pivot, size, scale, sf);
            LayoutChildren(child, canvas, -rt.Pivot * size, size, screenPivot, scale, sf);
        }
    }

    void AddNode(SceneObject o, RectTransform? rt, Canvas canvas, Vector2 screenPivot, Vector2 pivot, Vector2 size, Vector2 scale, float sf)
    {
        var scaled = size * scale;
        var a = screenPivot - pivot * scaled;
        var b = a + scaled;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        if (rt is not null)
        {
            rt.ScreenMin = min;
            rt.ScreenMax = max;
        }
        if (rt is null && o.GetBehaviour<Canvas>() is not null)
        {
            // A canvas without a rect transform still draws its own image or label, if any.
            if (o.GetBehaviour<Image>() is null && o.GetBehaviour<Label>() is null) return;
        }
        _nodes.Add(new UiNode(o, rt, canvas, min, max, sf * MathF.Abs(scale.Y),
            o.GetBehaviour<Image>(), o.GetBehaviour<RawImage>(), o.GetBehaviour<Label>(), o.GetBehaviour<Button>()));
    }
}
