using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Input;
using RlPad = Raylib_cs.GamepadButton;
using GamepadButton = Workshop.Platform.Input.GamepadButton;

namespace Workshop.Platform.Raylib;

/// <summary>The first gamepad raylib knows, handed to the engine before each frame; without one the engine's state is left as it is.</summary>
internal static class RaylibGamepad
{
    const int Pad = 0;

    public static void Sample(Gamepad into)
    {
        if (!Rl.IsGamepadAvailable(Pad)) return;
        var held = GamepadButton.None;
        if (Rl.IsGamepadButtonDown(Pad, RlPad.RightFaceDown)) held |= GamepadButton.A;
        if (Rl.IsGamepadButtonDown(Pad, RlPad.RightFaceRight)) held |= GamepadButton.B;
        if (Rl.IsGamepadButtonDown(Pad, RlPad.MiddleRight)) held |= GamepadButton.Start;
        if (Rl.IsGamepadButtonDown(Pad, RlPad.LeftFaceUp)) held |= GamepadButton.Up;
        if (Rl.IsGamepadButtonDown(Pad, RlPad.LeftFaceDown)) held |= GamepadButton.Down;
        if (Rl.IsGamepadButtonDown(Pad, RlPad.LeftFaceLeft)) held |= GamepadButton.Left;
        if (Rl.IsGamepadButtonDown(Pad, RlPad.LeftFaceRight)) held |= GamepadButton.Right;
        // raylib's y axis points down; the engine's points up.
        var stick = new Vector2(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        into.Inject(held, stick);
    }
}
