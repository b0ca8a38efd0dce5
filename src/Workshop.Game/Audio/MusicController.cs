using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Game.Audio;

// Interface placeholder so game behaviours compile while the music player is being built;
// replaced wholesale by the full implementation.
public sealed class MusicController : Behaviour
{
    public static MusicController? Instance
    {
        get => Engine.CurrentOrNull?.GetSingleton<MusicController>();
        set => Engine.Current.SetSingleton(value);
    }

    public float Volume { get; set; } = 1f;
    public void PlaySong(string clipName) { _ = clipName; }
    public void MuteOtherSounds() { }
    public void UnMuteInGame() { }
}
