using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// A pressable UI element. A click calls the content bindings, then the run-time listeners.
/// Its look tints the <see cref="Image"/> on the same object by state: normal, hovered by the
/// pointer, pressed, or disabled while not <see cref="Interactable"/>.
/// </summary>
public sealed class Button : Behaviour
{
    const float FadeSeconds = 0.1f;

    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public List<ButtonBinding> Bindings = new();
    /// <summary>Esc presses it: the way back of a panel, or a confirmation's No. The frontmost one that can be pressed wins.</summary>
    public bool Cancel;

    [NonSerialized] readonly ButtonClickedEvent _onClick = new();
    [NonSerialized] Color _tint = Color.White;
    [NonSerialized] bool _tintStarted;

    public ButtonClickedEvent OnClick => _onClick;

    /// <summary>The tint the image of this button is drawn with now.</summary>
    public Color CurrentTint => _tintStarted ? _tint : StateColor(false, false);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Fires the click as a pointer would; does nothing while not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Engine.Ui.RaiseButtonClicked(this);
        foreach (var b in Bindings) Engine.Ui.InvokeBinding(b);
        _onClick.Invoke();
    }

    static float Toward(float a, float b, float step) => a < b ? MathF.Min(b, a + step) : MathF.Max(b, a - step);

    public Color StateColor(bool hovered, bool pressed) =>
        !Interactable ? DisabledColor : pressed ? PressedColor : hovered ? HoverColor : NormalColor;

    /// <summary>Fades the tint towards the colour of the current state over a tenth of a second (real time).</summary>
    internal void AdvanceTint(float unscaledDelta)
    {
        var target = StateColor(IsHovered, IsPressed);
        if (!_tintStarted || unscaledDelta <= 0)
        {
            _tint = target;
            _tintStarted = true;
            return;
        }
        float step = unscaledDelta / FadeSeconds;
        _tint = new Color(Toward(_tint.R, target.R, step), Toward(_tint.G, target.G, step), Toward(_tint.B, target.B, step), Toward(_tint.A, target.A, step));
    }
}
