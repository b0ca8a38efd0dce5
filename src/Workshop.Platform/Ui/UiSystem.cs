using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Screen-space UI: lays out the canvases into window pixels, hit-tests a tap against them
/// and delivers pointer clicks. The layout is rebuilt before the pointer is dispatched and
/// again before drawing, so both see the positions the behaviours left in between.
/// </summary>
public sealed class UiSystem
{
    static readonly ConcurrentDictionary<Type, bool> ClickHandlerCache = new();

    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _roots = new();
    readonly List<UiNode> _nodes = new();
    long _sequence;

    /// <summary>Every button click of this engine, before the button's own listeners (a click sound).</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button b) => ButtonClicked?.Invoke(b);

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>The elements of the last layout, in drawing order (lower sort order first, parents before children).</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;
    public IReadOnlyList<Canvas> RootCanvases => _roots;

    /// <summary>The topmost element under the pointer at the last dispatch, or null.</summary>
    public SceneObject? Hovered { get; private set; }
    /// <summary>The object that received the last click, for diagnostics and tests.</summary>
    public SceneObject? LastClicked { get; private set; }

    Button? _pressed;

    internal void Register(Canvas c)
    {
        if (c.Sequence == 0) c.Sequence = ++_sequence;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    // ---------------------------------------------------------------- layout

    /// <summary>Places every element of every active canvas and rebuilds <see cref="Nodes"/>.</summary>
    public void UpdateLayout()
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

    static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;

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

    // ---------------------------------------------------------------- pointer

    /// <summary>The topmost element under <paramref name="screenPoint"/> that takes pointer events, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Object.ActiveInHierarchy) continue;
            bool target = n.Image is { RaycastTarget: true, Enabled: true }
                || n.RawImage is { RaycastTarget: true, Enabled: true }
                || n.Button is { Enabled: true };
            if (!target) continue;
            var p = screenPoint;
            if (p.X >= n.Min.X && p.X <= n.Max.X && p.Y >= n.Min.Y && p.Y <= n.Max.Y) return n.Object;
        }
        return null;
    }

    /// <summary>Frame step 5; taps still reach the scene afterwards.</summary>
    internal void DispatchPointer()
    {
        UpdateLayout();
        var input = _engine.Input;
        var hit = HitTest(input.PointerPosition);
        Hovered = hit;
        var hoveredButton = hit is null ? null : ButtonAbove(hit);

        if (input.PointerDown && hit is not null)
        {
            _pressed = hoveredButton;
            Deliver(hit, input.PointerPosition);
        }
        if (!input.PointerHeld) _pressed = null;

        float dt = _engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var b = _nodes[i].Button;
            if (b is null) continue;
            b.IsHovered = ReferenceEquals(b, hoveredButton);
            b.IsPressed = ReferenceEquals(b, _pressed) && b.IsHovered;
            b.AdvanceTint(dt);
        }
    }

    /// <summary>
    /// The click goes to the first object from the hit one up to its canvas that handles
    /// clicks (a button, or a behaviour with its own pointer-click hook): its button fires and
    /// every behaviour on it gets the pointer event.
    /// </summary>
    void Deliver(SceneObject hit, Vector2 position)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (!HandlesClicks(o))
            {
                if (o.GetBehaviour<Canvas>() is not null) return;
                continue;
            }
            LastClicked = o;
            var e = new PointerEvent { Position = position };
            o.GetBehaviour<Button>()?.Click();
            var list = o.BehaviourList;
            for (int i = 0; i < list.Count && o.Exists; i++)
                if (list[i].IsActiveAndEnabled) list[i].OnPointerClick(e);
            return;
        }
    }

    static bool HandlesClicks(SceneObject o)
    {
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Destroyed) continue;
            if (b is Button) return true;
            if (ClickHandlerCache.GetOrAdd(b.GetType(), static t =>
                t.GetMethod(nameof(Behaviour.OnPointerClick), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour)))
                return true;
        }
        return false;
    }

    static Button? ButtonAbove(SceneObject hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var b = o.GetBehaviour<Button>();
            if (b is not null) return b;
            if (o.GetBehaviour<Canvas>() is not null) return null;
        }
        return null;
    }

    /// <summary>Calls a content-bound method on the first behaviour of the target that has it.</summary>
    internal void InvokeBinding(ButtonBinding b)
    {
        if (b.Target is null || string.IsNullOrEmpty(b.Method)) return;
        foreach (var behaviour in b.Target.Behaviours)
        {
            foreach (var m in behaviour.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != b.Method) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { m.Invoke(behaviour, null); return; }
                if (ps.Length == 1 && b.Argument is not null)
                {
                    // A click must never fail in play: an argument that does not fit is logged and ignored.
                    if (!TryConvertArgument(b.Argument, ps[0].ParameterType, out var arg))
                    {
                        _engine.Log.Once($"button binding: '{b.Argument}' does not fit {ps[0].ParameterType.Name} of '{b.Method}' on '{b.Target.Name}'");
                        return;
                    }
                    m.Invoke(behaviour, [arg]);
                    return;
                }
            }
        }
        _engine.Log.Once($"button binding: no method '{b.Method}' on '{b.Target.Name}'");
    }

    static bool TryConvertArgument(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var bo)) { value = bo; return true; }
        return false;
    }
}
