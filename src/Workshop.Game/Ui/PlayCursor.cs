using System.Numerics;
using Workshop.Game.Play;
using Workshop.Platform.Input;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// Play without a pointer: the arrows or WASD (or a gamepad's D-pad and left stick) move a cursor
/// between the stations, tables and props in play, to the nearest one on screen that way, and
/// Enter (or the pad's A) taps the one under it: the tap goes the way a pointer's does, through
/// the camera's ray, so the worker answers it as he answers a click. The cursor shows as a ring
/// on the HUD. The pointer gets the same ring: resting over a station, table or prop, it rings
/// what a press there would act on (a press the worker refuses is still shown after it, as
/// ever). Work is done on key presses and pointer moves; a still frame only moves the ring.
/// </summary>
public sealed class PlayCursor : Behaviour
{
    /// <summary>The ring drawn over the target, on the HUD canvas.</summary>
    public RectTransform? marker;

    [Resolved] readonly LevelSession _session = null!;

    // What the cursor steps between: every interactable in play (props are interactables too).
    readonly List<Interactuable> _stations = new();
    SceneObject? _target;
    SceneObject? _hovered;
    Vector2 _pointerAt = new(float.NaN, float.NaN);

    /// <summary>What Enter would tap, or null.</summary>
    public SceneObject? Target => _target is { ActiveInHierarchy: true } ? _target : null;

    /// <summary>What the pointer rests over that a press would act on, or null.</summary>
    public SceneObject? Hovered => _hovered is { ActiveInHierarchy: true } ? _hovered : null;

    protected override void Start() => marker?.SceneObject.SetActive(false);

    protected override void OnDestroy() => Engine.Ui.ArrowsMoveFocus = true;

    protected override void Update()
    {
        // The arrows and Enter are the cursor's while the level runs; the menus' focus has them otherwise.
        Engine.Ui.ArrowsMoveFocus = !_session.Running;
        if (!_session.Running || RenderWorld.Of(Engine).MainCamera is not { } camera)
        {
            marker?.SceneObject.SetActive(false);
            return;
        }
        var input = Engine.Input;
        var pad = Engine.Gamepad;
        // Alt+Enter belongs to the window.
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || pad.GetButtonDown(GamepadButton.Up)) Move(camera, new Vector2(0, 1));
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || pad.GetButtonDown(GamepadButton.Down)) Move(camera, new Vector2(0, -1));
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || pad.GetButtonDown(GamepadButton.Left)) Move(camera, new Vector2(-1, 0));
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || pad.GetButtonDown(GamepadButton.Right)) Move(camera, new Vector2(1, 0));
        // Enter on a control Tab focused (the pause button) is that control's.
        else if (((!alt && input.GetKeyDown(Key.Enter)) || pad.GetButtonDown(GamepadButton.A)) && Engine.Ui.FocusedControl is null)
        {
            if (Target is { } t && AimAt(camera, t) is { } at) input.InjectTap(at);
        }
        Hover(camera);
        ShowMarker(camera);
    }

    // Cast again only when the pointer moved: a station under a still pointer stays under it.
    void Hover(Camera camera)
    {
        var at = Engine.Input.PointerPosition;
        if (at == _pointerAt) return;
        _pointerAt = at;
        _hovered = null;
        // A control of the HUD under the pointer keeps the press; nothing in the scene is rung then.
        if (Engine.Ui.HitTest(at) is not null) return;
        if (!Engine.Physics.Raycast(camera, at, out var hit, 100f)) return;
        for (var o = hit.SceneObject; o is not null; o = o.Parent)
        {
            if (!Ringed(o.GetBehaviour<Interactuable>())) continue;
            _hovered = o;
            return;
        }
    }

    // The floor takes a press as well (the worker walks there), but a pointer resting on it
    // rests on no thing: the ring would stand at the floor's middle, away from the pointer.
    static bool Ringed(Interactuable? i) => i is not null and not FloorBehaviour and not Floor;

    void Move(Camera camera, Vector2 way)
    {
        // The look-up appends: the list is made anew for each step.
        _stations.Clear();
        Engine.FindObjectsOfType(_stations);
        var from = Target is { } t && OnScreen(camera, t) is { } p ? p : (Vector2?)null;
        if (from is null)
        {
            // The first press picks the target nearest the middle of the screen.
            _target = Nearest(camera, new Vector2(Engine.Screen.Width, Engine.Screen.Height) / 2);
            return;
        }
        _points.Clear();
        int self = -1;
        for (int i = 0; i < _stations.Count; i++)
        {
            var o = _stations[i].SceneObject;
            if (ReferenceEquals(o, _target)) self = i;
            _points.Add(OnScreen(camera, o) ?? new Vector2(float.NaN));
        }
        int next = Step(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points), from.Value, self, way);
        if (next >= 0) _target = _stations[next].SceneObject;
    }

    // Where each of the stations stands on the screen at this step (NaN: not on it).
    readonly List<Vector2> _points = new();

    /// <summary>
    /// The point a press of <paramref name="way"/> steps to from <paramref name="from"/> (the
    /// point <paramref name="self"/> of them, or none), or -1 when none lies that way; NaN
    /// points are not on the screen.
    /// </summary>
    public static int Step(ReadOnlySpan<Vector2> points, Vector2 from, int self, Vector2 way)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            if (i == self || float.IsNaN(points[i].X)) continue;
            var d = points[i] - from;
            float along = Vector2.Dot(d, way);
            if (along <= 1f) continue;
            float aside = MathF.Abs(way.X != 0 ? d.Y : d.X);
            // The way pressed counts for more than off to the side.
            float score = along + 2f * aside;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    SceneObject? Nearest(Camera camera, Vector2 point)
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _stations.Count; i++)
        {
            var o = _stations[i].SceneObject;
            if (OnScreen(camera, o) is not { } at) continue;
            float distance = Vector2.DistanceSquared(at, point);
            if (distance < bestDistance) { bestDistance = distance; best = o; }
        }
        return best;
    }

    /// <summary>Heights above a target's foot, in world units, that Enter tries to tap it at, lowest first.</summary>
    static readonly float[] AimHeights = [0.4f, 0.8f, 1.2f, 0f, 1.6f];

    /// <summary>
    /// Where a tap meant for <paramref name="o"/> lands on it: the first of a few points up its
    /// height whose ray from the camera meets it first (a station's foot can stand behind the
    /// one in front of it), else its foot; null when it is not on the screen.
    /// </summary>
    public Vector2? AimAt(Camera camera, SceneObject o)
    {
        if (OnScreen(camera, o) is not { } foot) return null;
        var wanted = o.GetBehaviour<Interactuable>();
        var physics = Engine.Physics;
        for (int i = 0; i < AimHeights.Length; i++)
        {
            if (OnScreen(camera, o.Position + new Vector3(0, AimHeights[i], 0)) is not { } at) continue;
            // Taken as the worker takes a press: the object hit, or its parent, is the station.
            if (physics.Raycast(camera, at, out var hit, 100f) && hit.SceneObject is { } first
                && ReferenceEquals(Interactuable.PressedBy(first), wanted)) return at;
        }
        return foot;
    }

    /// <summary>Where <paramref name="o"/> is on the screen, or null when it is behind the camera or off the screen.</summary>
    Vector2? OnScreen(Camera camera, SceneObject o) => o.ActiveInHierarchy ? OnScreen(camera, o.Position) : null;

    /// <summary>Where the world point <paramref name="at"/> is on the screen, or null when it is behind the camera or off the screen.</summary>
    Vector2? OnScreen(Camera camera, Vector3 at)
    {
        var s = camera.WorldToScreenPoint(at);
        if (s.Z <= 0f || s.X < 0 || s.Y < 0 || s.X > Engine.Screen.Width || s.Y > Engine.Screen.Height) return null;
        return new Vector2(s.X, s.Y);
    }

    void ShowMarker(Camera camera)
    {
        if (marker is null) return;
        var shown = Hovered ?? Target;
        var at = shown is { } t ? OnScreen(camera, t) : null;
        marker.SceneObject.SetActive(at is not null);
        if (at is not { } point) return;
        // The HUD's canvas is laid out in its own units, centred on the screen.
        float scale = marker.ScreenMax.X > marker.ScreenMin.X && marker.SizeDelta.X > 0 ? (marker.ScreenMax.X - marker.ScreenMin.X) / marker.SizeDelta.X : 1f;
        var local = (point - new Vector2(Engine.Screen.Width, Engine.Screen.Height) / 2) / scale;
        if (local == marker.AnchoredPosition) return;
        marker.AnchoredPosition = local;
        marker.MarkLayoutDirty();
    }
}
