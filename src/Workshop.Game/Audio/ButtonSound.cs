using Workshop.Platform.Audio;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Audio;

/// <summary>A UI button's click sound, played at the music's volume.</summary>
public sealed class ButtonSound : Behaviour
{
    [NonSerialized] public AudioSource? audio;
    [Resolved(CanBeNull = true)] readonly MusicController? _music = null;
    // Made with the behaviour: the buttons of a results panel start when the panel first shows, at a level's end.
    [NonSerialized] readonly Action _click;

    public ButtonSound() => _click = Click;

    protected override void OnAttached()
    {
        if (SceneObject.GetBehaviour<AudioSource>() is null) SceneObject.AddBehaviour<AudioSource>();
    }

    protected override void Start()
    {
        audio = GetBehaviour<AudioSource>() ?? SceneObject.AddBehaviour<AudioSource>();
        // The click of the button on this object plays the sound, unless content already binds Click itself.
        if (GetBehaviour<Button>() is { } button && !BindsTo(button, SceneObject, nameof(Click)))
            button.OnClick.AddListener(_click);
    }

    internal static bool BindsTo(Button button, SceneObject target, string method)
    {
        foreach (var b in button.Bindings)
            if (ReferenceEquals(b.Target, target) && b.Method == method) return true;
        return false;
    }

    public void Click()
    {
        var source = audio ?? GetBehaviour<AudioSource>();
        if (source is null) return;
        source.Volume = _music?.Volume ?? 1f;
        source.Play();
    }
}
