using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Pointer events on the laid-out UI: hit tests a point against the nodes, top first, delivers
/// a click to the object that handles it, and keeps the hover and press looks of the buttons.
/// </summary>
internal sealed class PointerDispatch
{

    readonly Engine _engine;
    readonly UiLayout _layout;
    Button? _pressed;
    Slider? _dragged;

    public PointerDispatch(Engine engine, UiLayout layout)
    {
        _engine = engine;
        _layout = layout;
    }

    /// <summary>The topmost element under the pointer at the last dispatch, or null.</summary>
    public SceneObject? Hovered { get; private set; }
    /// <summary>The control a press would act on (an interactable button, a slider) under the pointer at the last dispatch, or null.</summary>
    public SceneObject? HoveredControl { get; private set; }
    /// <summary>The object that received the last click.</summary>
    public SceneObject? LastClicked { get; private set; }

    /// <summary>The topmost element under <paramref name="screenPoint"/> that takes pointer events, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        var nodes = _layout.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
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

    /// <summary>Frame step 5, on a fresh layout; taps still reach the scene afterwards.</summary>
    public void Dispatch()
    {
        _layout.Update();
        var input = _engine.Input;
        var hit = HitTest(input.PointerPosition);
        Hovered = hit;
        var hoveredButton = hit is null ? null : ButtonAbove(hit);
        HoveredControl = hoveredButton is { Interactable: true } ? hoveredButton.SceneObject
            : hit is not null && SliderAbove(hit) is { Interactable: true } slider ? slider.SceneObject : null;

        if (input.PointerDown && hit is not null)
        {
            _pressed = hoveredButton;
            _dragged = SliderAbove(hit);
            Deliver(hit, input.PointerPosition);
        }
        // A slider follows the pointer from the press until the release, off its track too.
        if (_dragged is { IsActiveAndEnabled: true } && (input.PointerHeld || input.PointerDown)) _dragged.DragTo(input.PointerPosition.X);
        if (!input.PointerHeld) { _pressed = null; _dragged = null; }

        float dt = _engine.Time.UnscaledDeltaTime;
        var nodes = _layout.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var b = nodes[i].Button;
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
            if (!ClickHooks.HandlesClicks(o, buttonsCount: true))
            {
                if (o.GetBehaviour<Canvas>() is not null) return;
                continue;
            }
            LastClicked = o;
            o.GetBehaviour<Button>()?.Click();
            ClickHooks.Deliver(o, new PointerEvent { Position = position });
            return;
        }
    }

    /// <summary>Esc: the frontmost shown button marked <see cref="Button.Cancel"/> that can be pressed is pressed.</summary>
    /// <returns>Whether a button was pressed.</returns>
    public bool PressCancel()
    {
        var nodes = _layout.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            if (nodes[i].Button is not { Cancel: true, Interactable: true, IsActiveAndEnabled: true } b) continue;
            LastClicked = b.SceneObject;
            b.Click();
            return true;
        }
        return false;
    }

    static Slider? SliderAbove(SceneObject hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o.GetBehaviour<Slider>() is { } s) return s;
            if (o.GetBehaviour<Canvas>() is not null) return null;
        }
        return null;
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
}
