using System.Collections;
using System.Numerics;
using Workshop.Game.Data;

namespace Workshop.Game.Play;

/// <summary>
/// The worker's action sequence as one reusable routine body: wait for the path, turn to its
/// first leg, walk while the target stays reachable, face the target if it asks, hand over.
/// It steps exactly as the iterator it replaces, turns included (each turn starts in the
/// step that reaches it and hands on in the step it ends), but one instance serves every
/// tap, so a tap starts the worker's action without allocating.
/// </summary>
internal sealed class WalkToTarget : IEnumerator
{
    enum Step { WaitForPath, Turn, Walk, HandOver, Done }

    readonly PlayerController _worker;
    Step _step = Step.Done;
    Step _afterTurn;
    WorkerTurn _turn;

    public WalkToTarget(PlayerController worker) => _worker = worker;

    public object? Current => null;

    /// <summary>Starts over for a new tap; the same instance is handed to the scheduler again.</summary>
    public WalkToTarget Begin()
    {
        _step = Step.WaitForPath;
        return this;
    }

    public void Reset() => Begin();

    public bool MoveNext()
    {
        var w = _worker;
        var a = w.agent!;
        while (true)
        {
            switch (_step)
            {
                case Step.WaitForPath:
                    if (a.PathPending) return true;
                    a.IsStopped = true;
                    _step = Step.Walk;
                    if (a.RemainingDistance > a.StoppingDistance)
                    {
                        var corners = a.Path.Corners;
                        // No corner at all leaves nothing to turn to: walk on without the first turn.
                        if (corners.Count > 0) BeginTurn(corners.Count >= 2 ? corners[1] : corners[0], Step.Walk);
                    }
                    if (_step == Step.Walk) a.IsStopped = false;
                    break;
                case Step.Turn:
                    if (_turn.Step(w.SceneObject, w.rotateSpeed, w.Time.DeltaTime)) return true;
                    w.anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, false);
                    _step = _afterTurn;
                    if (_step == Step.Walk) a.IsStopped = false;
                    break;
                case Step.Walk:
                    if (a.RemainingDistance > a.StoppingDistance)
                    {
                        if (w.ActualTask!.UpdatePosition(w)) return true;
                        _step = Step.Done;
                        w.AbandonWalk();
                        return false;
                    }
                    a.IsStopped = true;
                    _step = Step.HandOver;
                    if (w.ActualTask!.HasToStare()) BeginTurn(w.ActualTask.SceneObject.Position, Step.HandOver);
                    break;
                case Step.HandOver:
                    // Done before the hand-over, which may start what comes next.
                    _step = Step.Done;
                    w.ActualTask!.PostAction(w);
                    return false;
                default:
                    return false;
            }
        }
    }

    void BeginTurn(Vector3 point, Step then)
    {
        _turn.Begin(_worker.SceneObject, point);
        _worker.anim?.SetBool(Constantes.ANIMATION_PLAYER_ROTATE, true);
        _afterTurn = then;
        _step = Step.Turn;
    }
}
