using System.Numerics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Rendering;

/// <summary>
/// Keeps the workshop in view whatever the window's shape: the camera keeps the angle it was
/// given and moves along it, nearer or further and sideways, until the floor of every baked
/// walkable surface, and <see cref="Height"/> above it, fills the view inside the margins.
/// It looks again when the window changes size or the surfaces are baked anew (a level's
/// scenario arrives); until then it leaves the camera where the scene put it. A scene without
/// a walkable floor (a menu) names the box to keep in view with <see cref="Size"/> instead.
/// </summary>
public sealed class CameraFit : Behaviour
{
    /// <summary>World units above the floor that must stay in view (stations, the worker).</summary>
    public float Height = 2f;
    /// <summary>Share of the view's height kept free at the top, under the HUD's bar.</summary>
    public float MarginTop = 0.12f;
    public float MarginBottom = 0.03f;
    /// <summary>Share of the view's width kept free at each side.</summary>
    public float MarginSide = 0.02f;
    /// <summary>
    /// Keep the scene's own placement where the box already fits, and only step straight back
    /// from it where it does not (a narrow or tall window): a composed shot stays as composed.
    /// </summary>
    public bool KeepPlacement;
    /// <summary>World box to frame instead of the floor, when <see cref="Size"/> is not zero.</summary>
    public Vector3 Center;
    public Vector3 Size;

    [NonSerialized] int _width = -1, _height = -1, _version = -1;
    [NonSerialized] bool _placed;
    [NonSerialized] Vector3 _placement;

    protected internal override void OnEnable() => _width = -1;

    protected internal override void LateUpdate() => Refit();

    /// <summary>Fits the camera now if the window or the floor changed since the last fit.</summary>
    public void Refit()
    {
        var screen = Engine.Screen;
        var nav = Engine.Navigation;
        if (screen.Width == _width && screen.Height == _height && nav.Version == _version) return;
        _width = screen.Width;
        _height = screen.Height;
        _version = nav.Version;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        Vector3 min, max;
        if (Size != Vector3.Zero)
        {
            min = Center - Vector3.Abs(Size) * 0.5f;
            max = Center + Vector3.Abs(Size) * 0.5f;
        }
        else if (nav.TryGetSurfaceBounds(out min, out max)) max.Y += Height;
        else return;

        var o = SceneObject;
        var cam = o.GetBehaviour<Camera>();
        float fov = cam?.FieldOfView ?? 60f;
        float near = (cam?.NearClip ?? 0.3f) * 2f;
        float aspect = screen.Width / (float)screen.Height;
        if (KeepPlacement)
        {
            if (!_placed)
            {
                _placement = o.Position;
                _placed = true;
            }
            float back = CameraFraming.StepBack(_placement, o.Right, o.Up, o.Forward, fov, aspect, min, max, MarginSide, MarginTop, MarginBottom);
            o.Position = _placement - o.Forward * back;
            return;
        }
        o.Position = CameraFraming.Fit(o.Right, o.Up, o.Forward, fov, aspect, min, max, MarginSide, MarginTop, MarginBottom, near);
    }
}
