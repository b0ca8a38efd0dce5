using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Workshop.Platform.Audio;
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Plays audio sources on the sound card: short clips as raylib sounds built once per clip
/// from its PCM (each voice an alias, so one clip can sound several times at once), long
/// (streaming) clips and every looping source through an audio stream fed from the samples as
/// it drains. A stream wraps from the clip's last sample straight to its first inside one
/// buffer, so a loop joins without the gap a sound restarted once per frame would leave. Volume,
/// pitch, mute and pause are pushed to every voice each frame. The mixed output passes through
/// a <see cref="MasterLimiter"/>, so voices that pile up never clip.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    const int StreamChunkFrames = 4096;
    /// <summary>raylib mixes to stereo whatever the clips are, at the device's rate (48 kHz on most; the release time only shifts a little elsewhere).</summary>
    const int DeviceChannels = 2, DeviceRate = 48000;

    // The mixed-output hook is a plain function on raylib's audio thread: the limiter it uses lives here.
    static readonly MasterLimiter Limiter = new(DeviceRate);
    static bool _limiterAttached;

    sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public Sound Sound;
        public AudioStream Stream;
        public bool IsStream;
        public int Cursor;       // next frame of the clip to feed a stream
        public bool Paused;
        public bool Ended;       // a non-looping stream has fed its last frame
        public float Volume = -1, Pitch = -1;
    }

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> _voices = new();
    float[] _chunk = new float[StreamChunkFrames * 2];

    RaylibAudioDevice() { }

    public bool IsSilent => false;

    /// <summary>The sound card, or the silent device (and one log line) when none opens.</summary>
    public static IAudioDevice Open(Log log)
    {
        try
        {
            Rl.InitAudioDevice();
            if (Rl.IsAudioDeviceReady())
            {
                // The size is of one of a stream's two halves, in frames, and each refill must
                // fill a whole half: raylib pads a shorter one with silence, a gap in the music.
                Rl.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
                if (!_limiterAttached)
                {
                    Rl.AttachAudioMixedProcessor(&LimitMix);
                    _limiterAttached = true;
                }
                return new RaylibAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Write($"no audio device ({e.Message}); playing silently");
            return new SilentAudioDevice();
        }
        log.Write("no audio device could be opened; playing silently");
        return new SilentAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LimitMix(void* buffer, uint frames) =>
        Limiter.Process(new Span<float>(buffer, (int)frames * DeviceChannels), DeviceChannels);

    public object? Start(AudioSource source)
    {
        var clip = source.Clip;
        // The audio system starts voices of ready clips only: reading the samples never waits here.
        if (clip is null || !clip.IsReady || clip.SampleCount == 0 || clip.Channels <= 0 || clip.SampleRate <= 0) return null;
        var v = new Voice { Source = source, Clip = clip, IsStream = clip.Streaming || source.Loop };
        if (v.IsStream)
        {
            // A stream that joins late (its clip was still being synthesised) starts where the source is.
            int frames = clip.SampleCount / clip.Channels;
            v.Cursor = frames <= 0 ? 0 : (int)(source.PlaybackTime * clip.SampleRate) % frames;
            v.Stream = Rl.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            Apply(v);
            Feed(v);
            Rl.PlayAudioStream(v.Stream);
        }
        else
        {
            v.Sound = Rl.LoadSoundAlias(SoundOf(clip));
            Apply(v);
            Rl.PlaySound(v.Sound);
        }
        _voices.Add(v);
        return v;
    }

    public void Stop(AudioSource source, object? voice)
    {
        if (voice is not Voice v) return;
        Release(v);
        _voices.Remove(v);
    }

    public void Update(AudioSource source, object? voice, float unscaledDelta)
    {
        if (voice is Voice v) Apply(v);
    }

    /// <summary>Once per frame: every voice takes its source's state (paused ones too) and streams are topped up.</summary>
    public void Pump()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            Apply(v);
            if (v.Paused) continue;
            if (v.IsStream) Feed(v);
        }
    }

    Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // raylib converts and copies the samples, so the pinned array is only needed here.
            s = Rl.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    void Apply(Voice v)
    {
        var src = v.Source;
        float volume = src.Mute ? 0f : Math.Clamp(src.Volume * src.Engine.Audio.GainOf(src), 0f, 1f);
        float pitch = Math.Clamp(src.Pitch, 0.05f, 4f);
        bool paused = src.IsPaused;
        if (volume != v.Volume)
        {
            v.Volume = volume;
            if (v.IsStream) Rl.SetAudioStreamVolume(v.Stream, volume);
            else Rl.SetSoundVolume(v.Sound, volume);
        }
        if (pitch != v.Pitch)
        {
            v.Pitch = pitch;
            if (v.IsStream) Rl.SetAudioStreamPitch(v.Stream, pitch);
            else Rl.SetSoundPitch(v.Sound, pitch);
        }
        if (paused != v.Paused)
        {
            v.Paused = paused;
            if (v.IsStream)
            {
                if (paused) Rl.PauseAudioStream(v.Stream);
                else Rl.ResumeAudioStream(v.Stream);
            }
            else if (paused) Rl.PauseSound(v.Sound);
            else Rl.ResumeSound(v.Sound);
        }
    }

    void Feed(Voice v)
    {
        var clip = v.Clip;
        int ch = clip.Channels;
        int frames = clip.Samples.Length / ch;
        if (_chunk.Length < StreamChunkFrames * ch) _chunk = new float[StreamChunkFrames * ch];
        // Bounded: a stream has two buffers to fill at most.
        for (int guard = 0; guard < 2 && Rl.IsAudioStreamProcessed(v.Stream); guard++)
        {
            int filled = 0;
            while (filled < StreamChunkFrames)
            {
                if (v.Cursor >= frames)
                {
                    if (!v.Source.Loop) { v.Ended = true; break; }
                    v.Cursor = 0;
                }
                int n = Math.Min(StreamChunkFrames - filled, frames - v.Cursor);
                Array.Copy(clip.Samples, v.Cursor * ch, _chunk, filled * ch, n * ch);
                filled += n;
                v.Cursor += n;
            }
            if (filled < StreamChunkFrames) Array.Clear(_chunk, filled * ch, (StreamChunkFrames - filled) * ch);
            fixed (float* p = _chunk) Rl.UpdateAudioStream(v.Stream, p, StreamChunkFrames);
            if (v.Ended) break;
        }
    }

    static void Release(Voice v)
    {
        if (v.IsStream)
        {
            Rl.StopAudioStream(v.Stream);
            Rl.UnloadAudioStream(v.Stream);
        }
        else
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Rl.UnloadSound(s);
        _sounds.Clear();
        if (_limiterAttached)
        {
            Rl.DetachAudioMixedProcessor(&LimitMix);
            _limiterAttached = false;
        }
        Rl.CloseAudioDevice();
    }
}
