using System.Numerics;

namespace Workshop.Platform.Input;

/// <summary>
/// The first gamepad as the game reads it in a frame: its buttons and left stick. The window's
/// backend hands over the pad's state before each frame with <see cref="Inject"/>, as tests and
/// bots do headless; it holds until the next one. A stick pushed past half way counts as the
/// D-pad held that way, so either moves a menu's focus one step per push.
/// </summary>
public sealed class Gamepad
{
    /// <summary>How far the stick must go before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    GamepadButton _injected, _held, _previous;
    Vector2 _injectedStick;

    /// <summary>Left stick, each axis -1 to 1, x to the right and y up.</summary>
    public Vector2 LeftStick { get; private set; }

    public bool GetButton(GamepadButton button) => (_held & button) != 0;

    /// <summary>The button (or direction, by D-pad or stick) went down in this frame.</summary>
    public bool GetButtonDown(GamepadButton button) => (_held & button) != 0 && (_previous & button) == 0;

    /// <summary>The buttons handed over for the coming frame, as given (the stick not folded in): what a recording keeps.</summary>
    public GamepadButton InjectedButtons => _injected;
    /// <summary>The stick handed over for the coming frame.</summary>
    public Vector2 InjectedStick => _injectedStick;

    /// <summary>The pad's state from the next frame on.</summary>
    public void Inject(GamepadButton held, Vector2 leftStick)
    {
        _injected = held;
        _injectedStick = Vector2.Clamp(leftStick, -Vector2.One, Vector2.One);
    }

    internal void BeginFrame()
    {
        _previous = _held;
        LeftStick = _injectedStick;
        var held = _injected;
        if (LeftStick.X > StickThreshold) held |= GamepadButton.Right;
        if (LeftStick.X < -StickThreshold) held |= GamepadButton.Left;
        if (LeftStick.Y > StickThreshold) held |= GamepadButton.Up;
        if (LeftStick.Y < -StickThreshold) held |= GamepadButton.Down;
        _held = held;
    }
}
