using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>A confirmation window: while it shows, the buttons of its list can't be pressed.</summary>
public sealed class ConfimWindow : Behaviour
{
    public Button?[] buttonToDeactivate = [];

    /// <summary>No caller in code: bound to the button that asks for confirmation.</summary>
    public void SetVisible()
    {
        SceneObject.SetActive(true);
        foreach (var b in buttonToDeactivate)
            if (b is not null) b.Interactable = false;
    }

    /// <summary>No caller in code: bound to the window's answers. Every listed button comes back pressable.</summary>
    public void SetInvisible()
    {
        foreach (var b in buttonToDeactivate)
            if (b is not null) b.Interactable = true;
        SceneObject.SetActive(false);
    }
}
