using Workshop.Platform;
using Workshop.Platform.Audio;
using Workshop.Platform.Audio.Synthesis;
using Workshop.Platform.Scene;

namespace Workshop.Game.Audio;

/// <summary>
/// The one music player of the game. It is created with the first scene that holds one and
/// survives every scene change; a music player that a later scene brings removes itself.
/// Its volume is also the master volume of every sound effect and button click.
/// </summary>
[Service(Survives = true)]
public sealed class MusicController : Behaviour
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    /// <summary>A clip's short asset name ("Game_Music") to its index in clips.</summary>
    public Dictionary<string, int> clipsID = new(StringComparer.Ordinal);
    public AudioSource? audioSource;
    /// <summary>The volume the scene gave the player; unmuting restores it.</summary>
    public float firstVolume;

    public float Volume
    {
        get => audioSource?.Volume ?? 0f;
        set { if (audioSource is not null) audioSource.Volume = value; }
    }

    protected override void Awake()
    {
        audioSource = GetBehaviour<AudioSource>() ?? SceneObject.AddBehaviour<AudioSource>();
        if (clips.Length > 0) audioSource.Clip = clips[0];
        audioSource.Loop = true;
        audioSource.Play();

        firstVolume = Volume;

        clipsID.Clear();
        for (int i = 0; i < clips.Length; i++)
        {
            // With two clips of one name the first keeps it: PlaySong stays predictable.
            if (clips[i] is { } c) clipsID.TryAdd(AudioLibrary.ShortName(c.AssetName), i);
        }
    }

    /// <summary>Switches to the clip of that short name from its start; an unknown name keeps the current music.</summary>
    public void PlaySong(string clipName)
    {
        if (audioSource is null || !clipsID.TryGetValue(clipName, out int i)) return;
        audioSource.Stop();
        audioSource.Clip = clips[i];
        audioSource.Play();
    }

    // Stop, Pause and Resume: bound from content (buttons, animation events).
    public void Stop() => audioSource?.Stop();
    public void Pause() => audioSource?.Pause();
    public void Resume() => audioSource?.UnPause();

    // The player's mute is the engine's: it silences every source, those made later too, and
    // the settings keep it for the next start. The music's own volume is left as the scene gave it.
    public void Mute() => Engine.Audio.Muted = true;

    public void UnMute() => Engine.Audio.Muted = false;

    public void MuteButton() => Engine.Audio.Muted = !Engine.Audio.Muted;

    /// <summary>Every sound but the music goes quiet (pause menu, end of a level).</summary>
    public void MuteOtherSounds()
    {
        SetMuteAll(true);
        if (audioSource is not null) audioSource.Mute = false;
    }

    /// <summary>Leaving the pause menu: every source is heard again; the volume stays as it is.</summary>
    public void UnMuteInGame() => SetMuteAll(false);

    void SetMuteAll(bool mute)
    {
        var sources = Engine.Audio.Sources;
        for (int i = 0; i < sources.Count; i++) sources[i].Mute = mute;
    }
}
