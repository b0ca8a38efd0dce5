using Workshop.Platform.Animation;
using Workshop.Platform.Scene;

namespace Workshop.Game.Audio;

// Interface placeholder so game behaviours compile while the sound facility is being built;
// replaced wholesale by the full implementation.
public sealed class SoundController : Behaviour
{
    public AnimationController? anim;

    protected override void Awake() => anim = GetBehaviour<AnimationController>() ?? GetBehaviourInChildren<AnimationController>();

    public void SetTrigger(string Trigger) { anim?.SetTrigger(Trigger); SetSound(Trigger); }
    public void SetFloat(string name, float value) => anim?.SetFloat(name, value);
    public void SetBool(string name, bool value) { anim?.SetBool(name, value); SetSound(name); }
    public void SetSound(string name) { _ = name; }
}
