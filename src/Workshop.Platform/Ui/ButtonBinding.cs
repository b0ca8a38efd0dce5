using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>A click bound in content: call <see cref="Method"/> (parameterless, or one int/float/string/bool argument) on a behaviour of <see cref="Target"/>.</summary>
[Serializable]
public sealed class ButtonBinding
{
    public SceneObject? Target;
    public string Method = "";
    public string? Argument;
}
