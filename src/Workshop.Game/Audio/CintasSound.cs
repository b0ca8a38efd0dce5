using System.Collections;
using Workshop.Platform.Scene;

namespace Workshop.Game.Audio;

/// <summary>A belt sound object: the start-up sound, then the running sound once 4 seconds of game time have passed.</summary>
public sealed class CintasSound : Behaviour
{
    const float LoopAfter = 4f;

    [NonSerialized] public SoundController? anim;

    protected override void Start()
    {
        anim = GetBehaviour<SoundController>();
        StartRoutine(Init());
    }

    IEnumerator Init()
    {
        anim?.SetTrigger("Init");
        float elapsed = 0f;
        do
        {
            // Scaled time: a paused start holds the running sound back too.
            elapsed += Time.DeltaTime;
            yield return null;
        }
        while (elapsed < LoopAfter);
        anim?.SetTrigger("Loop");
    }
}
