using System.Collections;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Platform.Video;

namespace Workshop.Game.Ui;

/// <summary>
/// Keeps the loading screen's clips: every video player below it prepares its clip when the
/// game starts and waits paused, so a loading screen only has to resume one of them.
/// </summary>
[Service(Survives = true)]
public sealed class VideoPage : Behaviour
{
    public List<VideoPlayer> CompletedVideos = new();
    public VideoPlayer[] videos = [];
    /// <summary>The picture shown while no clip is ready.</summary>
    public Sprite? Default;
    public VideoPlayer? ActualVideo;

    StillTexture? _default;

    /// <summary>The <see cref="Default"/> picture as a texture for a raw image.</summary>
    public ITexture DefaultTexture => _default ??= new StillTexture(Engine, Default, 400, 225);

    protected override void Start()
    {
        CompletedVideos = new List<VideoPlayer>();
        videos = GetBehavioursInChildren<VideoPlayer>().ToArray();
        foreach (var v in videos) StartRoutine(LoadVideo(v));
    }

    public IEnumerator LoadVideo(VideoPlayer player)
    {
        player.Prepare();
        while (!player.IsPrepared) yield return null;
        Engine.Log.Debug("Add video");
        CompletedVideos.Add(player);
        player.Pause();
    }

    /// <summary>A ready clip chosen at random, now playing, or the default picture while none is ready.</summary>
    public ITexture getRandomVideo()
    {
        if (CompletedVideos.Count == 0)
        {
            ActualVideo = null;
            return DefaultTexture;
        }
        int index = Engine.Random.Range(0, CompletedVideos.Count);
        ActualVideo = CompletedVideos[index];
        ActualVideo.Play();
        return ActualVideo.Texture;
    }

    public void StopVideo() => ActualVideo?.Pause();
}
