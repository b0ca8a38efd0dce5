using Workshop.Platform.Content;

namespace Workshop.Platform.Audio;

/// <summary>
/// PCM sound: interleaved float samples in [-1, 1]. A clip may be made before its samples
/// exist (<see cref="Deferred"/>): its length is known from its recipe, so the engine's
/// timing of every source that plays it is the same whether or not synthesis has finished,
/// and the samples are rendered on a worker thread (<see cref="BeginRendering"/>) or, at the
/// latest, by the first reader of <see cref="Samples"/>.
/// </summary>
public sealed class AudioClip : Asset
{
    readonly Lock _renderLock = new();
    Func<float[]>? _render;
    float[]? _samples;
    Exception? _failure;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        AssetName = name;
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    AudioClip(string name, int sampleCount, int sampleRate, int channels, Func<float[]> render)
    {
        AssetName = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
        _render = render;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples whose data <paramref name="render"/>
    /// makes later, once. A render that throws or gives another count leaves the clip silent
    /// at its stated length; <see cref="Failure"/> says why.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int sampleRate, int channels, bool streaming, bool seamless, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleCount);
        return new AudioClip(name, sampleCount, sampleRate, channels, render) { Streaming = streaming, Seamless = seamless };
    }

    /// <summary>The samples, rendered now on this thread if no worker has finished them yet.</summary>
    public float[] Samples => Volatile.Read(ref _samples) ?? Render();

    /// <summary>Whether the samples exist; a device only starts voices of ready clips.</summary>
    public bool IsReady => Volatile.Read(ref _samples) is not null;

    /// <summary>Why a deferred render gave no samples (the clip then plays silence), or null.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    /// <summary>Samples of all channels together; fixed when the clip is made.</summary>
    public int SampleCount { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => SampleCount / (float)(SampleRate * Channels);
    /// <summary>Long pieces (music) are streamed to the device rather than uploaded whole.</summary>
    public bool Streaming { get; init; }
    /// <summary>The last sample runs on into the first: the clip was made to loop without a seam.</summary>
    public bool Seamless { get; init; }

    /// <summary>Renders a deferred clip on the thread pool; nothing for a clip that is ready or already rendering.</summary>
    public Task BeginRendering() => IsReady ? Task.CompletedTask : Task.Run(Render);

    float[] Render()
    {
        lock (_renderLock)
        {
            if (_samples is not null) return _samples;
            float[] result;
            try
            {
                result = _render!();
                if (result.Length != SampleCount)
                    throw new ContentException($"{AssetName}: rendered {result.Length} samples where its recipe gives {SampleCount}");
            }
            catch (Exception e) when (e is ContentException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                Volatile.Write(ref _failure, e);
                result = new float[SampleCount];
            }
            _render = null;
            Volatile.Write(ref _samples, result);
            return result;
        }
    }
}
