using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Animation;

/// <summary>
/// An object's animation state machine with named parameters. A parameter the controller
/// does not define is ignored silently.
/// </summary>
public sealed class AnimationController : Behaviour
{
    public AnimatorControllerAsset? Controller;
    public float Speed = 1f;
    /// <summary>Warn about unknown parameters in the log (the sound facility turns this off).</summary>
    public bool LogWarnings = true;

    [NonSerialized] internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    [NonSerialized] internal readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    [NonSerialized] internal readonly Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
    [NonSerialized] internal readonly HashSet<string> Triggers = new(StringComparer.Ordinal);

    public Vector3 LookAtPosition { get; private set; }
    public float LookAtWeight { get; private set; }

    bool Defines(string name, AnimatorParameterKind kind) =>
        Controller is not null && Controller.Parameters.TryGetValue(name, out var k) && k == kind;

    public void SetTrigger(string name) { if (Defines(name, AnimatorParameterKind.Trigger)) Triggers.Add(name); }
    public void ResetTrigger(string name) => Triggers.Remove(name);
    public void SetBool(string name, bool value) { if (Defines(name, AnimatorParameterKind.Bool)) Bools[name] = value; }
    public void SetFloat(string name, float value) { if (Defines(name, AnimatorParameterKind.Float)) Floats[name] = value; }
    public void SetInteger(string name, int value) { if (Defines(name, AnimatorParameterKind.Int)) Ints[name] = value; }

    public bool GetBool(string name) => Bools.TryGetValue(name, out var v) && v;
    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public int GetInteger(string name) => Ints.TryGetValue(name, out var v) ? v : 0;
    public bool IsTriggerSet(string name) => Triggers.Contains(name);

    /// <summary>Only meaningful inside the look-at pass (<see cref="Behaviour.OnAnimatorIK"/>).</summary>
    public void SetLookAtPosition(Vector3 p) => LookAtPosition = p;
    public void SetLookAtWeight(float w) => LookAtWeight = w;

    protected internal override void OnEnable() => Engine.Animation.Register(this);
    protected internal override void OnDisable() => Engine.Animation.Unregister(this);
}
