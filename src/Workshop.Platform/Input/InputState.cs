using System.Numerics;

namespace Workshop.Platform.Input;

/// <summary>
/// Input as the game reads it in a frame: the primary pointer (mouse left button or first
/// touch) and held keys. Headless runs inject taps with <see cref="InjectTap"/>: the pointer
/// goes down in the next frame at that point and is released one frame later.
/// </summary>
public sealed class InputState
{
    readonly InputFrame _frame = new();
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _previous = new();
    readonly HashSet<Key> _down = new();
    readonly HashSet<Key> _between = new();
    readonly Queue<Vector2> _injectedTaps = new();
    readonly HashSet<Key> _injectedKeys = new();
    bool _pointerHeld;
    bool _injectedHeld;

    /// <summary>The pointer went down in this frame (a tap).</summary>
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerHeld => _pointerHeld;
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool GetKey(Key key) => _held.Contains(key);
    /// <summary>The key went down in this frame: held now and not before, or reported pressed by the device since the last frame.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>Queues a tap at a screen point; one tap is delivered per frame.</summary>
    public void InjectTap(Vector2 screenPoint) => _injectedTaps.Enqueue(screenPoint);

    /// <summary>Holds or releases a key from the next frame on (headless).</summary>
    public void InjectKey(Key key, bool held)
    {
        if (held) _injectedKeys.Add(key);
        else _injectedKeys.Remove(key);
    }

    public int PendingTaps => _injectedTaps.Count;

    /// <summary>The keys held in this frame, injected ones included.</summary>
    public IReadOnlySet<Key> KeysHeld => _held;

    /// <summary>The presses of this frame that the held keys do not show (pressed and released between two frames, or released and pressed again).</summary>
    public IReadOnlySet<Key> KeysPressedBetween => _between;

    /// <summary>Raised once a frame, after the frame's input is settled (a recorder listens here).</summary>
    public event Action? Sampled;

    internal void BeginFrame(IInputSource? source)
    {
        bool wasHeld = _pointerHeld;
        _previous.Clear();
        foreach (var k in _held) _previous.Add(k);
        _held.Clear();

        _frame.Clear();
        _frame.PointerPosition = PointerPosition;
        source?.Sample(_frame);
        bool held = _frame.PointerHeld;
        var pos = _frame.PointerPosition;
        foreach (var k in _frame.KeysHeld) _held.Add(k);
        foreach (var k in _injectedKeys) _held.Add(k);
        _down.Clear();
        _between.Clear();
        foreach (var k in _held)
            if (!_previous.Contains(k)) _down.Add(k);
        foreach (var k in _frame.KeysPressed)
            if (_down.Add(k)) _between.Add(k);

        if (_injectedHeld)
        {
            // Release the injected press so the next tap is a fresh "went down".
            _injectedHeld = false;
        }
        else if (_injectedTaps.Count > 0 && !held)
        {
            pos = _injectedTaps.Dequeue();
            held = true;
            _injectedHeld = true;
        }

        PointerPosition = pos;
        _pointerHeld = held;
        // A press the device saw between two frames is a tap even when the button is up again
        // (or down again after a release), so it counts without a frame of its own.
        bool pressedBetween = _frame.PointerPressed;
        bool rose = held && !wasHeld && (!_frame.PressesReported || _injectedHeld);
        PointerDown = rose || pressedBetween;
        PointerUp = (!held && wasHeld) || (pressedBetween && !held);
        Sampled?.Invoke();
    }
}
