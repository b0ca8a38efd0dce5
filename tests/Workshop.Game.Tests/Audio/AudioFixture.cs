using Workshop.Game.Audio;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Audio;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Audio;

/// <summary>A headless engine with helpers to build sound objects and a music player.</summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture(float frameTime = 1f / 16f) =>
        Engine = new Engine(new EngineOptions { EchoLog = false, FixedFrameTime = frameTime });

    public Engine Engine { get; }

    /// <summary>A one-second silent clip: timing is what matters here, not samples.</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 1000)], 1000);

    public static Sound Sound(string clip, float volume = 1f, bool loop = false, float pitch = 1f, string? name = null) =>
        new() { clip = Clip(clip), volume = volume, loop = loop, pitch = pitch, name = name };

    /// <summary>An object with a SoundController whose data is set before its creation hook runs, as a template's would be.</summary>
    public SoundController Controller(string[] triggerNames, Sound[] sounds, bool withAnimator = false, params string[] animatorTriggers)
    {
        var template = SceneObject.CreateTemplate("Sounding");
        if (withAnimator)
        {
            var ps = animatorTriggers.Select(t => (t, AnimatorParameterKind.Trigger)).ToList();
            ps.Add(("Rotate", AnimatorParameterKind.Bool));
            ps.Add(("Speed", AnimatorParameterKind.Float));
            template.AddBehaviour<AnimationController>().Controller = ControllerAssets.With(ps.ToArray());
        }
        var sc = template.AddBehaviour<SoundController>();
        sc.TriggerName = new List<string>(triggerNames);
        sc.sounds = sounds;
        return Engine.Instantiate(template).GetBehaviour<SoundController>()!;
    }

    /// <summary>A music player as a scene would bring it: an audio source at <paramref name="volume"/> and the two songs.</summary>
    public MusicController Music(float volume = 0.8f, string name = "Music")
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddBehaviour<AudioSource>().Volume = volume;
        var mc = template.AddBehaviour<MusicController>();
        mc.clips = new[] { Clip("Music/Menu_Music", 30f), Clip("Music/Game_Music", 30f) };
        return Engine.Instantiate(template).GetBehaviour<MusicController>()!;
    }

    public void Dispose() => Engine.Dispose();
}
