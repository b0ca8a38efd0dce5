using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// A pressable UI element. A click calls the content bindings, then the run-time listeners.
/// Its look tints the <see cref="Image"/> on the same object by state.
/// </summary>
public sealed class Button : Behaviour
{
    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public List<ButtonBinding> Bindings = new();

    [NonSerialized] readonly ButtonClickedEvent _onClick = new();
    public ButtonClickedEvent OnClick => _onClick;

    /// <summary>Hooks run before any listener (a click sound).</summary>
    public static event Action<Button>? AnyClicked;

    /// <summary>Fires the click as a pointer would; does nothing while not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        AnyClicked?.Invoke(this);
        foreach (var b in Bindings) Engine.Ui.InvokeBinding(b);
        _onClick.Invoke();
    }
}
