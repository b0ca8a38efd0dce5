using System.Numerics;
using Workshop.Platform.Animation;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Animation;

/// <summary>Asks its controller to look at a point during the look-at pass, as the worker looks at the camera.</summary>
public sealed class LookAtRequester : Behaviour
{
    public Vector3 Target;
    public float Weight = 1f;
    public int Passes;

    protected internal override void OnAnimatorIK(int layer)
    {
        Passes++;
        if (Weight <= 0f) return;
        var anim = SceneObject.GetBehaviour<AnimationController>()!;
        anim.SetLookAtPosition(Target);
        anim.SetLookAtWeight(Weight);
    }
}
