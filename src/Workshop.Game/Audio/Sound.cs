using Workshop.Platform.Audio;

namespace Workshop.Game.Audio;

/// <summary>One sound effect of an object, filled in the scene or template data.</summary>
[Serializable]
public sealed class Sound
{
    /// <summary>Overwritten when the owning controller is created, from its TriggerName list.</summary>
    public string? name;
    public AudioClip? clip;
    /// <summary>0..1, before the master volume.</summary>
    public float volume;
    /// <summary>0.1..3.</summary>
    public float pitch;
    public bool loop;
}
