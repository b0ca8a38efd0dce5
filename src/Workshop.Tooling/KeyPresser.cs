using System.Numerics;
using Workshop.Game.Ui;
using Workshop.Platform.Input;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Tooling;

/// <summary>
/// The bots' hands when they may not touch the pointer: a press of a menu button or a tap on a
/// station is done as a player without a mouse does it, one key (or gamepad button) at a time:
/// the arrows (the D-pad) towards it until the menus' focus or the play cursor is on it, then
/// Enter (A). A key is held for one frame and let go the next, so each press is seen.
/// </summary>
public sealed class KeyPresser : Behaviour
{
    public enum Device { Keys, Pad }

    /// <summary>Presses that may go into one goal before it is given up (the bot then chooses again).</summary>
    const int MaxPresses = 40;

    public Device device;

    Button? _button;
    SceneObject? _station;
    int _presses;
    bool _held;
    SceneObject? _before;
    bool _otherAxis;

    /// <summary>A goal is being worked towards, or a key is still down.</summary>
    public bool Busy => _button is not null || _station is not null || _held;

    /// <summary>Keys given so far (diagnostics).</summary>
    public int Presses { get; private set; }

    public static KeyPresser Attach(SceneObject holder, Device device)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var presser = holder.AddBehaviour<KeyPresser>();
        presser.device = device;
        return presser;
    }

    public void PressButton(Button button) => Begin(button, null);

    public void TapStation(SceneObject station) => Begin(null, station);

    void Begin(Button? button, SceneObject? station)
    {
        _button = button;
        _station = station;
        _presses = 0;
        _before = null;
        _otherAxis = false;
    }

    protected override void Update()
    {
        if (_held) { Release(); return; }
        if (!Busy) return;
        if (_presses >= MaxPresses) { Begin(null, null); return; }
        if (_button is { } b)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) return;
            var focused = Engine.Ui.FocusedControl;
            if (ReferenceEquals(focused, b.SceneObject)) { Confirm(); Begin(null, null); return; }
            Toward(focused is null ? null : Centre(focused), Centre(b.SceneObject), focused);
            return;
        }
        if (_station is { } s)
        {
            if (!s.ActiveInHierarchy || Camera.Main is not { } camera) { Begin(null, null); return; }
            var cursor = Engine.FindObjectOfType<PlayCursor>()?.Target;
            if (ReferenceEquals(cursor, s)) { Confirm(); Begin(null, null); return; }
            Toward(cursor is null ? null : Screen(camera, cursor), Screen(camera, s), cursor);
        }
    }

    // One step towards the goal, on the axis it lies most along; the other axis when that one moved nothing.
    void Toward(Vector2? from, Vector2 to, SceneObject? now)
    {
        if (from is null) { Hold(Way.Down); return; }
        if (_before is not null && ReferenceEquals(now, _before)) _otherAxis = !_otherAxis;
        _before = now;
        var d = to - from.Value;
        bool horizontal = MathF.Abs(d.X) > MathF.Abs(d.Y);
        if (_otherAxis) horizontal = !horizontal;
        Hold(horizontal ? (d.X > 0 ? Way.Right : Way.Left) : (d.Y > 0 ? Way.Up : Way.Down));
    }

    enum Way { Up, Down, Left, Right, Confirm }

    void Confirm() => Hold(Way.Confirm);

    void Hold(Way way)
    {
        _presses++;
        Presses++;
        _held = true;
        if (device == Device.Pad) Engine.Gamepad.Inject(Button(way), default);
        else Engine.Input.InjectKey(Key(way), held: true);
        _lastKey = way;
    }

    Way _lastKey;

    void Release()
    {
        _held = false;
        if (device == Device.Pad) Engine.Gamepad.Inject(GamepadButton.None, default);
        else Engine.Input.InjectKey(Key(_lastKey), held: false);
    }

    static Key Key(Way way) => way switch
    {
        Way.Up => Platform.Input.Key.Up,
        Way.Down => Platform.Input.Key.Down,
        Way.Left => Platform.Input.Key.Left,
        Way.Right => Platform.Input.Key.Right,
        _ => Platform.Input.Key.Enter,
    };

    static GamepadButton Button(Way way) => way switch
    {
        Way.Up => GamepadButton.Up,
        Way.Down => GamepadButton.Down,
        Way.Left => GamepadButton.Left,
        Way.Right => GamepadButton.Right,
        _ => GamepadButton.A,
    };

    static Vector2 Centre(SceneObject o) => o.GetBehaviour<RectTransform>()?.ScreenCenter ?? default;

    static Vector2 Screen(Camera camera, SceneObject o)
    {
        var s = camera.WorldToScreenPoint(o.Position);
        return new Vector2(s.X, s.Y);
    }
}
