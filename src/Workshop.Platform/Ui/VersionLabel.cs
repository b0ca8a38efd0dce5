using Workshop.Platform.Diagnostics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// Keeps the <see cref="Label"/> on the same object showing the game's version through the
/// pattern of <see cref="Key"/> ("Version {0}") in the selected language: the credits show the
/// same version as <c>--version</c>, read from the one place the build sets it.
/// </summary>
public sealed class VersionLabel : Behaviour
{
    [Content] string _key = "";
    [NonSerialized] Action? _onChange;

    public string Key => _key;

    protected internal override void Awake() => Refresh();

    protected internal override void OnEnable()
    {
        _onChange ??= Refresh;
        Engine.Localisation.LanguageChanged += _onChange;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (_onChange is not null) Engine.Localisation.LanguageChanged -= _onChange;
    }

    void Refresh()
    {
        if (SceneObject?.Engine is null || GetBehaviour<Label>() is not { } label || _key.Length == 0) return;
        label.Text = Engine.Localisation.Format(_key, "{0}", BuildVersion.Text);
    }
}
