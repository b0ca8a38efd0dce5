using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>Counts the frames in which each watched key went down, as the pause menu and the debug keys see them.</summary>
public sealed class KeyPressCounter : Behaviour
{
    public static readonly Key[] Watched = [Key.Escape, Key.F3, Key.F11];

    public int[] Presses { get; } = new int[Watched.Length];

    protected override void Update()
    {
        for (int i = 0; i < Watched.Length; i++)
            if (Engine.Input.GetKeyDown(Watched[i])) Presses[i]++;
    }
}
