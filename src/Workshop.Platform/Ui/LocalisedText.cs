using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>Keeps the <see cref="Label"/> on the same object showing the text of <see cref="Key"/> in the selected language.</summary>
public sealed class LocalisedText : Behaviour
{
    [Content] string _key = "";
    [NonSerialized] Label? _label;
    // Made with the behaviour, not at its first showing: a results panel first shows at a level's end.
    [NonSerialized] readonly Action _onChange;

    public LocalisedText() => _onChange = Refresh;

    public string Key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            Refresh();
        }
    }

    public Label? Label => _label ??= GetBehaviour<Label>();

    protected internal override void Awake() => Refresh();

    protected internal override void OnEnable()
    {
        Engine.Localisation.LanguageChanged += _onChange;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        Engine.Localisation.LanguageChanged -= _onChange;
    }

    public void Refresh()
    {
        // Without an engine, setting Key only stores it; an empty key leaves the label's text as
        // it was.
        if (SceneObject?.Engine is null || Label is null || _key.Length == 0) return;
        Label.Text = Engine.Localisation.Get(_key);
    }
}
