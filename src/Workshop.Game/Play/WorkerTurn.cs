using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>
/// The worker's one way of turning on the spot: towards a point, on the floor plane, at his
/// turning speed, a frame at a time, until he faces it within five degrees. The walk, the end
/// of a level and a plain turn all step one of these.
/// </summary>
internal struct WorkerTurn
{
    const float Deg2Rad = 0.017453292f;
    const float FacingDegrees = 5f;

    Vector3 _towards;
    float _angle;

    /// <summary>Takes the direction to <paramref name="point"/> once, from where <paramref name="worker"/> stands now.</summary>
    public void Begin(SceneObject worker, Vector3 point)
    {
        _towards = MathUtil.ProjectOnPlane(point - worker.Position, MathUtil.Up);
        _angle = MathUtil.Angle(_towards, worker.Forward);
    }

    /// <summary>Turns for one frame; false once facing (and then nothing turned).</summary>
    public bool Step(SceneObject worker, float degreesPerSecond, float deltaTime)
    {
        if (_angle <= FacingDegrees) return false;
        worker.Forward = MathUtil.RotateTowards(worker.Forward, _towards, degreesPerSecond * Deg2Rad * deltaTime);
        _angle = MathUtil.Angle(_towards, worker.Forward);
        return true;
    }
}
