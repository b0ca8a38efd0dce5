namespace Workshop.Platform.Ui;

/// <summary>
/// The second half of the one decision made for each press: when no on-screen control took
/// it, one ray is cast from the first enabled <see cref="PhysicsRaycaster"/>'s camera, and the
/// hit goes to the first object from the collider up its parents with a click hook of its own,
/// else to the scene's press handler. Nothing else casts a ray for a press.
/// </summary>
internal sealed class ScenePressDispatch
{
    readonly Engine _engine;
    readonly List<PhysicsRaycaster> _casters = new(2);

    public ScenePressDispatch(Engine engine) => _engine = engine;

    public IScenePressHandler? Handler { get; set; }

    public void Add(PhysicsRaycaster caster)
    {
        if (!_casters.Contains(caster)) _casters.Add(caster);
    }

    public void Remove(PhysicsRaycaster caster) => _casters.Remove(caster);

    /// <summary>Frame step 5, after the controls: <paramref name="takenByControl"/> ends the press there.</summary>
    public void Dispatch(bool takenByControl)
    {
        var input = _engine.Input;
        if (!input.PointerDown || takenByControl) return;
        var caster = FirstEnabled();
        if (caster?.Camera is not { } cam) return;
        var position = input.PointerPosition;
        if (!_engine.Physics.Raycast(cam.ScreenPointToRay(position), out var hit, caster.MaxDistance, caster.LayerMask)) return;
        for (var o = hit.SceneObject; o is not null; o = o.Parent)
        {
            if (!ClickHooks.HandlesClicks(o, buttonsCount: false)) continue;
            ClickHooks.Deliver(o, new PointerEvent { Position = position });
            return;
        }
        Handler?.OnScenePress(hit, position);
    }

    PhysicsRaycaster? FirstEnabled()
    {
        for (int i = 0; i < _casters.Count; i++)
            if (_casters[i] is { IsActiveAndEnabled: true, Camera.IsActiveAndEnabled: true } c) return c;
        return null;
    }
}
