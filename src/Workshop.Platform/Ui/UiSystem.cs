using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Screen-space UI: lays out the canvases into window pixels, hit-tests a tap against them
/// and delivers pointer clicks. The layout is rebuilt before the pointer is dispatched and
/// again before drawing, so both see the positions the behaviours left in between.
/// Layout, pointer dispatch and the content-bound button calls are types of their own.
/// </summary>
public sealed class UiSystem
{
    readonly Engine _engine;
    readonly UiLayout _layout;
    readonly PointerDispatch _pointer;
    readonly ButtonBindingInvoker _bindings;
    readonly ScenePressDispatch _scenePress;
    readonly KeyboardFocus _focus;

    /// <summary>Every button click of this engine, before the button's own listeners (a click sound).</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button b) => ButtonClicked?.Invoke(b);

    internal UiSystem(Engine engine)
    {
        _engine = engine;
        _layout = new UiLayout(engine);
        _pointer = new PointerDispatch(engine, _layout);
        _bindings = new ButtonBindingInvoker(engine);
        _scenePress = new ScenePressDispatch(engine);
        _focus = new KeyboardFocus(engine, _layout, _pointer);
    }

    /// <summary>The elements of the last layout, in drawing order (lower sort order first, parents before children).</summary>
    public IReadOnlyList<UiNode> Nodes => _layout.Nodes;
    public IReadOnlyList<Canvas> RootCanvases => _layout.Roots;

    /// <summary>The topmost element under the pointer at the last dispatch, or null.</summary>
    public SceneObject? Hovered => _pointer.Hovered;
    /// <summary>The control a press would act on under the pointer (an interactable button or a slider): drawn highlighted, with a hand for the cursor.</summary>
    public SceneObject? HoveredControl => _pointer.HoveredControl;
    /// <summary>The control the keyboard acts on (Tab and the arrows move it, Enter presses it), or null: drawn with a ring of its own.</summary>
    public SceneObject? FocusedControl => _focus.Focused;

    /// <summary>This frame's Esc (or B) pressed a way back: nothing else should answer it.</summary>
    public bool CancelTaken { get; private set; }

    /// <summary>
    /// False while something else owns the arrows and Enter (a level in play moves its own cursor
    /// with them): the keyboard focus then moves by Tab only, and Enter presses only what Tab focused.
    /// </summary>
    public bool ArrowsMoveFocus { get; set; } = true;

    /// <summary>The player's text size for every label, 1 = as designed (the settings keep 100%, 125% or 150%).</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = Math.Clamp(value, 0.5f, 2f);
    }

    float _textScale = 1f;
    /// <summary>The object that received the last click, for diagnostics and tests.</summary>
    public SceneObject? LastClicked => _pointer.LastClicked;

    internal void Register(Canvas c) => _layout.Register(c);
    internal void Unregister(Canvas c) => _layout.Unregister(c);

    /// <summary>Places every element of every active canvas and rebuilds <see cref="Nodes"/>.</summary>
    public void UpdateLayout() => _layout.Update();

    /// <summary>
    /// Where <paramref name="element"/> would be drawn in a window of <paramref name="screen"/>
    /// pixels, shown or not: its size and the scale its canvas gives its contents. Writes nothing.
    /// </summary>
    public static bool PredictSize(SceneObject element, Vector2 screen, out Vector2 size, out float contentScale) =>
        UiLayout.PredictSize(element, screen, out size, out contentScale);

    /// <summary>The topmost element under <paramref name="screenPoint"/> that takes pointer events, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint) => _pointer.HitTest(screenPoint);

    /// <summary>
    /// Frame step 5: each press is decided once. An element under the pointer that takes
    /// pointer events (a control, or a panel that blocks) keeps it; otherwise it is cast into
    /// the scene and handed to what was hit. Esc (a gamepad's B) presses the frontmost way back.
    /// </summary>
    internal void DispatchPointer()
    {
        _pointer.Dispatch();
        _scenePress.Dispatch(takenByControl: _pointer.Hovered is not null);
        CancelTaken = false;
        if (_engine.Input.GetKeyDown(Input.Key.Escape) || _engine.Gamepad.GetButtonDown(Input.GamepadButton.B)) CancelTaken = _pointer.PressCancel();
        else _focus.Dispatch();
    }

    /// <summary>Who takes scene presses that no click hook took (in play, the worker); one at a time.</summary>
    public IScenePressHandler? ScenePressHandler
    {
        get => _scenePress.Handler;
        set => _scenePress.Handler = value;
    }

    internal void AddRaycaster(PhysicsRaycaster caster) => _scenePress.Add(caster);
    internal void RemoveRaycaster(PhysicsRaycaster caster) => _scenePress.Remove(caster);

    /// <summary>Calls a content-bound method on the first behaviour of the target that has it.</summary>
    internal void InvokeBinding(ButtonBinding b) => _bindings.Invoke(b);
}
