using Workshop.Platform.Animation;
using Workshop.Platform.Audio;
using Workshop.Platform.Scene;

namespace Workshop.Game.Audio;

/// <summary>
/// Fires an object's animation triggers and sound effects by one name. The object plays at
/// most one effect at a time: every named event first silences the current one. Effects are
/// scaled by the music player's volume, the game's master volume, read when they start.
/// </summary>
public sealed class SoundController : Behaviour
{
    /// <summary>Public so callers can set a parameter without touching the sound.</summary>
    public AnimationController? anim;
    public AudioSource? soundDealer;
    public Sound[] sounds = Array.Empty<Sound>();
    /// <summary>Entry i names sounds[i]; a name missing here never plays anything.</summary>
    public List<string> TriggerName = new();
    [Resolved(CanBeNull = true)] readonly MusicController? _music = null;

    /// <summary>Every effect plays on the object's own audio source, so it must have one.</summary>
    protected override void OnAttached()
    {
        if (SceneObject.GetBehaviour<AudioSource>() is null) SceneObject.AddBehaviour<AudioSource>();
    }

    protected override void Awake()
    {
        anim = GetBehaviour<AnimationController>() ?? GetBehaviourInChildren<AnimationController>();
        // Copies made outside AddBehaviour (a template built field by field) may lack the source.
        soundDealer = GetBehaviour<AudioSource>() ?? SceneObject.AddBehaviour<AudioSource>();
        for (int i = 0; i < sounds.Length; i++)
        {
            // A sound without a TriggerName entry gets no name, so no event can reach it.
            if (sounds[i] is { } s) s.name = i < TriggerName.Count ? TriggerName[i] : null;
        }
        if (anim is not null) anim.LogWarnings = false;
    }

    public void SetTrigger(string Trigger)
    {
        if (anim is not null && anim.Controller is not null) anim.SetTrigger(Trigger);
        SetSound(Trigger);
    }

    /// <summary>Only reaches the animation controller; no effect is stopped or started.</summary>
    public void SetFloat(string name, float value) => anim?.SetFloat(name, value);

    /// <summary>Restarts the effect called <paramref name="name"/> whatever the value, false included.</summary>
    public void SetBool(string name, bool value)
    {
        anim?.SetBool(name, value);
        SetSound(name);
    }

    public void SetSound(string name)
    {
        var source = soundDealer;
        if (source is null) return;
        source.Stop();
        if (!TriggerName.Contains(name)) return;
        for (int i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            if (s is null || !string.Equals(s.name, name, StringComparison.Ordinal)) continue;
            source.Loop = s.loop;
            source.Volume = s.volume * (_music?.Volume ?? 1f);
            source.Pitch = s.pitch;
            source.Clip = s.clip;
            source.Play();
            return;
        }
    }
}
