using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Data;
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Game.Scenery;

/// <summary>
/// The ball that rolls across the main menu, over and over: it moves straight ahead in its
/// own frame and, at the end volume of its run, vanishes and reappears at the start.
/// </summary>
public sealed class PokeballMenu : Behaviour
{
    const float UnitsPerSecond = 0.2f;

    public SceneObject? Inicio;
    public Vector3 forward;
    public SoundController? anim;

    protected override void Start()
    {
        anim ??= GetBehaviour<SoundController>();
        // The world forward in the ball's own frame: a scaled ball divides by its scale along it.
        var o = SceneObject;
        var inverse = Quaternion.Inverse(o.Rotation);
        var local = Vector3.Transform(o.Forward, inverse);
        var s = o.LossyScale;
        forward = new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? 0f : a / b;

    protected override void Update()
    {
        var o = SceneObject;
        // A step along the ball's own axes: turned with the ball, not stretched by its scale.
        var step = forward * (UnitsPerSecond * Time.DeltaTime);
        o.Position += Vector3.Transform(step, o.Rotation);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        anim?.SetTrigger(Constantes.ANIMATION_PROP_DESTROY);
        if (Inicio is not null) SceneObject.Position = Inicio.Position;
        anim?.SetTrigger(Constantes.ANIMATION_PROP_SPAWN);
    }
}
