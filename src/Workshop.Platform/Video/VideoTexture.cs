using Workshop.Platform.Ui;

namespace Workshop.Platform.Video;

/// <summary>The current picture of a video player, for a raw image.</summary>
public sealed class VideoTexture : ITexture
{
    readonly VideoPlayer _player;

    internal VideoTexture(VideoPlayer player) => _player = player;

    public int Width => _player.Clip?.Width ?? 1;
    public int Height => _player.Clip?.Height ?? 1;
    public int Version { get; internal set; }
    public ReadOnlySpan<byte> Pixels => _player.Clip is null ? ReadOnlySpan<byte>.Empty : _player.Clip.GetFrame(_player.Frame);
}
