namespace Workshop.Platform.Input;

/// <summary>The gamepad buttons the game reads, by their place on the pad (A is the lower face button).</summary>
[Flags]
public enum GamepadButton
{
    None = 0,
    A = 1, B = 2, Start = 4,
    Up = 8, Down = 16, Left = 32, Right = 64,
}
