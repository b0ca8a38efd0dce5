using Workshop.Platform.Scene;

namespace Workshop.Game.Ui;

/// <summary>A panel that menu buttons show and hide through their content bindings.</summary>
public sealed class MenuPanel : Behaviour
{
    /// <summary>No caller in code: bound to menu buttons.</summary>
    public void Show() => SceneObject.SetActive(true);

    /// <summary>No caller in code: bound to menu buttons.</summary>
    public void Hide() => SceneObject.SetActive(false);

    public bool IsShown => SceneObject.ActiveInHierarchy;
}
