using System.Numerics;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// The keyboard's way through the menus. The controls it moves among are the ones a press could
/// reach now: an interactable button or a slider whose centre is not covered by a panel in front
/// of it. Tab and Shift+Tab go through them in reading order (rows from the top, each from the
/// left); the arrows go to the nearest one that way (on a slider, Left and Right step it);
/// Enter or Space presses the focused button. A gamepad's D-pad or left stick moves as the arrows do, and A presses. Nothing is focused until a key asks for it, and a
/// press of the pointer puts the focus away again. Work is done on key presses only.
/// </summary>
internal sealed class KeyboardFocus
{
    readonly Engine _engine;
    readonly UiLayout _layout;
    readonly PointerDispatch _pointer;
    SceneObject? _focused;

    public KeyboardFocus(Engine engine, UiLayout layout, PointerDispatch pointer)
    {
        _engine = engine;
        _layout = layout;
        _pointer = pointer;
    }

    /// <summary>The control the keyboard acts on, or null (no key asked for one, or it can no longer be reached).</summary>
    public SceneObject? Focused => _focused is not null && Reachable(_focused) ? _focused : null;

    public void Dispatch()
    {
        var input = _engine.Input;
        var pad = _engine.Gamepad;
        if (input.PointerDown) _focused = null;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

        if (input.GetKeyDown(Key.Tab)) { Move(shift ? -1 : +1); return; }
        if (!_engine.Ui.ArrowsMoveFocus && Focused is null) return;
        if (input.GetKeyDown(Key.Up) || pad.GetButtonDown(GamepadButton.Up)) { Arrow(new Vector2(0, 1)); return; }
        if (input.GetKeyDown(Key.Down) || pad.GetButtonDown(GamepadButton.Down)) { Arrow(new Vector2(0, -1)); return; }
        if (input.GetKeyDown(Key.Left) || pad.GetButtonDown(GamepadButton.Left)) { Arrow(new Vector2(-1, 0)); return; }
        if (input.GetKeyDown(Key.Right) || pad.GetButtonDown(GamepadButton.Right)) { Arrow(new Vector2(1, 0)); return; }
        // Alt+Enter belongs to the window (fullscreen).
        bool press = !alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) || pad.GetButtonDown(GamepadButton.A);
        if (press && Focused?.GetBehaviour<Button>() is { } button)
            button.Click();
    }

    /// <summary>Tab: the next control in reading order (the first when none is focused), round the end.</summary>
    void Move(int direction)
    {
        var current = Focused;
        if (current is null) { _focused = Extreme(direction); return; }
        var from = Centre(current);
        SceneObject? best = null;
        Vector2 bestAt = default;
        var nodes = _layout.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var o = nodes[i].Object;
            if (ReferenceEquals(o, current) || !Control(nodes[i]) || !Reachable(o)) continue;
            var at = Centre(o);
            if (Before(from, at) != (direction > 0)) continue;
            if (best is null || Before(at, bestAt) == (direction > 0)) { best = o; bestAt = at; }
        }
        _focused = best ?? Extreme(direction);
    }

    /// <summary>The first control in reading order (<paramref name="direction"/> &gt; 0) or the last.</summary>
    SceneObject? Extreme(int direction)
    {
        SceneObject? best = null;
        Vector2 bestAt = default;
        var nodes = _layout.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var o = nodes[i].Object;
            if (!Control(nodes[i]) || !Reachable(o)) continue;
            var at = Centre(o);
            if (best is null || Before(at, bestAt) == (direction > 0)) { best = o; bestAt = at; }
        }
        return best;
    }

    void Arrow(Vector2 way)
    {
        var current = Focused;
        if (current is null) { _focused = Extreme(+1); return; }
        if (way.Y == 0 && current.GetBehaviour<Slider>() is { Interactable: true } slider)
        {
            slider.StepBy(way.X > 0 ? 1 : -1);
            return;
        }
        var from = Centre(current);
        // The nearest row (or column) that way first, then the control in it closest to straight on.
        float nearest = float.MaxValue;
        var nodes = _layout.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var o = nodes[i].Object;
            if (ReferenceEquals(o, current) || !Control(nodes[i]) || !Reachable(o)) continue;
            float along = Vector2.Dot(Centre(o) - from, way);
            if (along > RowSpread && along < nearest) nearest = along;
        }
        SceneObject? best = null;
        float bestAside = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            var o = nodes[i].Object;
            if (ReferenceEquals(o, current) || !Control(nodes[i]) || !Reachable(o)) continue;
            var d = Centre(o) - from;
            float along = Vector2.Dot(d, way);
            if (along <= RowSpread || along > nearest + RowSpread) continue;
            float aside = MathF.Abs(way.X != 0 ? d.Y : d.X);
            if (aside < bestAside) { bestAside = aside; best = o; }
        }
        if (best is not null) _focused = best;
    }

    // Centres closer than this, in window pixels, are one row (or column): a knob and a button beside it differ a little.
    const float RowSpread = 24f;

    // Reading order: a higher row first; within a row the left one first.
    static bool Before(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > RowSpread) return a.Y > b.Y;
        return a.X < b.X;
    }

    static bool Control(in UiNode n) =>
        n.Button is { Interactable: true, IsActiveAndEnabled: true } || n.Object.GetBehaviour<Slider>() is { Interactable: true, IsActiveAndEnabled: true };

    /// <summary>Whether a press at the control's centre would reach it: it is shown and no panel covers it.</summary>
    bool Reachable(SceneObject control)
    {
        if (!control.ActiveInHierarchy) return false;
        if (control.GetBehaviour<Button>() is { } b && (!b.Interactable || !b.IsActiveAndEnabled)) return false;
        for (var o = _pointer.HitTest(Centre(control)); o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, control)) return true;
            if (o.GetBehaviour<Canvas>() is not null) return false;
        }
        return false;
    }

    static Vector2 Centre(SceneObject o) => o.GetBehaviour<RectTransform>()?.ScreenCenter ?? default;
}
