using Workshop.Platform.Content;

namespace Workshop.Platform.Audio;

/// <summary>PCM sound: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        AssetName = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);
    /// <summary>Long pieces (music) are streamed to the device rather than uploaded whole.</summary>
    public bool Streaming { get; init; }
    /// <summary>The last sample runs on into the first: the clip was made to loop without a seam.</summary>
    public bool Seamless { get; init; }
}
