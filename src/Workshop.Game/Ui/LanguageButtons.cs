using System.Numerics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// One button per shipped language on the options screen, each in its own language's name
/// (Español, English, Français), so a language added in content/Localisation is offered
/// without a change here. The scene's Spanish and English buttons stay, with their bindings;
/// a button for each other language is copied from the Spanish one and bound to
/// <see cref="UIMainMenu.SelectLanguage"/>. The buttons then share the row the two filled.
/// </summary>
public sealed class LanguageButtons : Behaviour
{
    /// <summary>Space between two buttons of the row, in canvas units.</summary>
    public float Gap = 16f;

    readonly List<(string Language, Button Button)> _buttons = new();
    Action? _onChange;

    protected override void Awake()
    {
        var menu = GetBehaviour<UIMainMenu>();
        if (menu?.Spanish is not { } spanish || menu.English is not { } english) return;
        var localisation = Engine.Localisation;
        _buttons.Add((UIMainMenu.LanguageSpanish, spanish));
        _buttons.Add((UIMainMenu.LanguageEnglish, english));
        var others = new List<string>();
        foreach (var language in localisation.Languages)
            if (language is not (UIMainMenu.LanguageSpanish or UIMainMenu.LanguageEnglish)) others.Add(language);
        others.Sort(StringComparer.Ordinal);
        foreach (var language in others)
        {
            var copy = Engine.Instantiate(spanish.SceneObject, spanish.SceneObject.Parent);
            copy.Name = "Language-" + language;
            var button = copy.GetBehaviour<Button>()!;
            button.Bindings = [new ButtonBinding { Target = SceneObject, Method = nameof(UIMainMenu.SelectLanguage), Argument = language }];
            _buttons.Add((language, button));
        }
        foreach (var (language, button) in _buttons) Caption(button, localisation.NameOf(language));
        Arrange(spanish, english);
    }

    protected override void OnEnable()
    {
        _onChange ??= Mark;
        Engine.Localisation.LanguageChanged += _onChange;
        Mark();
    }

    protected override void OnDisable()
    {
        if (_onChange is not null) Engine.Localisation.LanguageChanged -= _onChange;
    }

    // The label names the language in itself, whatever language the menu is in.
    static void Caption(Button button, string name)
    {
        var text = button.SceneObject.Find("Text");
        if (text?.GetBehaviour<LocalisedText>() is { } localised) localised.Key = "";
        if (text?.GetBehaviour<Label>() is { } label) label.Text = name;
    }

    // The buttons share the row from the left edge of the first to the right edge of the last.
    void Arrange(Button first, Button last)
    {
        if (_buttons.Count <= 2) return;
        var a = first.GetBehaviour<RectTransform>();
        var b = last.GetBehaviour<RectTransform>();
        if (a is null || b is null) return;
        float left = a.AnchoredPosition.X - a.SizeDelta.X / 2, right = b.AnchoredPosition.X + b.SizeDelta.X / 2;
        int n = _buttons.Count;
        float width = (right - left - Gap * (n - 1)) / n, scale = width / a.SizeDelta.X;
        for (int i = 0; i < n; i++)
        {
            var button = _buttons[i].Button.SceneObject;
            if (button.GetBehaviour<RectTransform>() is not { } rect) continue;
            rect.SizeDelta = new Vector2(width, a.SizeDelta.Y);
            rect.AnchoredPosition = new Vector2(left + width / 2 + i * (width + Gap), a.AnchoredPosition.Y);
            rect.MarkLayoutDirty();
            foreach (var child in button.Children)
            {
                if (child.GetBehaviour<RectTransform>() is not { } c) continue;
                // The label narrows with the button and keeps all of it; the tick, which sat
                // beside the label on a wide button, becomes a badge on the top right corner.
                if (child.Name == "Text")
                {
                    c.SizeDelta = new Vector2(c.SizeDelta.X * scale, c.SizeDelta.Y);
                    // A name is one word: on a narrow button it is set smaller, never broken in two.
                    if (child.GetBehaviour<Label>() is { } label) label.Wrap = false;
                }
                else c.AnchoredPosition = new Vector2(width / 2 - c.SizeDelta.X / 4, a.SizeDelta.Y / 2 - c.SizeDelta.Y / 4);
                c.MarkLayoutDirty();
            }
        }
    }

    // The language in use cannot be pressed again; its tick says which one it is.
    void Mark()
    {
        var current = Engine.Localisation.Language;
        foreach (var (language, button) in _buttons)
        {
            bool selected = language == current;
            button.Interactable = !selected;
            button.SceneObject.Find("Check")?.SetActive(selected);
        }
    }
}
