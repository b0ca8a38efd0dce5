using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Input;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Mouse (left button) or the first touch as the primary pointer, converted to the engine's
/// screen coordinates (origin bottom-left), and the held keys the game knows.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    // raylib's key codes (GLFW's, below 512) to the keys the game knows; -1: a key it does not.
    static readonly int[] KeyOfCode = BuildCodes();

    /// <summary>Presses that arrived together wait at most this many frames for a frame of their own.</summary>
    const int MaxPendingPresses = 4;

    X11PressWatch? _watch;
    bool _watchTried;
    int _pending;
    int _afterPoll;
    bool _wasHeld;

    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
    }

    public void Sample(InputFrame frame)
    {
        int height = Rl.GetScreenHeight();
        Vector2 p;
        bool held;
        if (Rl.GetTouchPointCount() > 0)
        {
            p = Rl.GetTouchPosition(0);
            held = true;
        }
        else
        {
            p = Rl.GetMousePosition();
            held = Rl.IsMouseButtonDown(MouseButton.Left);
        }
        // raylib keeps only the latest button state of a poll: a press and release that arrive
        // together (tap-to-click, many drivers) leave the button up with only the release edge
        // to show for it. A release of a press this source never saw down is such a tap.
        _watch ??= _watchTried ? null : X11PressWatch.TryOpen();
        _watchTried = true;
        if (_watch is not null)
        {
            // Presses from the server's own queue, each one a tap of a frame of its own; only
            // those with the pointer over this window are the game's.
            int presses = _watch.TakePresses();
            if (presses > 0 && Rl.IsCursorOnScreen())
            {
                // The watch reads its queue now, raylib read the window's events at the end of the
                // last frame: a press raylib has not seen at all came after that poll, and so may
                // the pointer's move that led to it (a tap on a touch screen, a quick flick), which
                // would put the press where the pointer was before. Such presses count from the
                // next frame on, once the poll has caught up with the move.
                bool polled = held || Rl.IsMouseButtonPressed(MouseButton.Left) || Rl.IsMouseButtonReleased(MouseButton.Left);
                if (polled) _pending = Math.Min(_pending + presses, MaxPendingPresses);
                else _afterPoll = Math.Min(_afterPoll + presses, MaxPendingPresses);
            }
            frame.PressesReported = true;
            frame.PointerPressed = _pending > 0;
            if (_pending > 0) _pending--;
            _pending = Math.Min(_pending + _afterPoll, MaxPendingPresses);
            _afterPoll = 0;
        }
        else
        {
            bool pressed = Rl.IsMouseButtonPressed(MouseButton.Left);
            bool releasedUnseen = Rl.IsMouseButtonReleased(MouseButton.Left) && !_wasHeld;
            frame.PointerPressed = pressed || releasedUnseen;
        }
        _wasHeld = held;
        frame.PointerPosition = new Vector2(p.X, height - p.Y);
        frame.PointerHeld = held;
        for (int i = 0; i < Keys.Length; i++)
            if (Rl.IsKeyDown(Keys[i].Raylib)) frame.KeysHeld.Add(Keys[i].Key);
        // raylib's held state is the last of a poll: a key pressed and released together (a
        // quick tap, a key sent by a tool) shows only in its queue of presses, which the poll
        // refills each frame.
        for (int code; (code = Rl.GetKeyPressed()) != 0;)
            if (code > 0 && code < KeyOfCode.Length && KeyOfCode[code] >= 0) frame.KeysPressed.Add((Key)KeyOfCode[code]);
    }

    static int[] BuildCodes()
    {
        var codes = new int[512];
        Array.Fill(codes, -1);
        foreach (var (key, raylib) in Keys) codes[(int)raylib] = (int)key;
        return codes;
    }

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift));
        list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl));
        list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return list.ToArray();
    }
}
