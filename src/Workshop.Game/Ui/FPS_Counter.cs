using System.Globalization;
using System.Numerics;
using Workshop.Platform.Input;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// Debug overlay in the bottom-left corner, which neither the menus nor the level's HUD use: the
/// smoothed frame time and frame rate and the 3D scene's resolution, light text on a dark plate so it reads over any scene, on
/// unscaled time so it keeps measuring while the game is paused. F3 shows and hides it.
/// </summary>
public sealed class FPS_Counter : Behaviour
{
    public float deltaTime;
    public float scaleMultiplier = 1f;
    public bool shown;

    public static readonly Color TextColour = new(0.96f, 0.95f, 0.9f, 1f);
    public static readonly Color PlateColour = new(0.07f, 0.07f, 0.09f, 0.8f);

    string _text = "";
    float _shownMs = float.NaN, _shownFps = float.NaN;
    int _shownScale = -1;
    bool _shownAuto;

    protected override void Update()
    {
        deltaTime += (Engine.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (Engine.Input.GetKeyDown(Key.F3)) shown = !shown;
    }

    /// <summary>The height unit of the overlay: 2 % of the screen height, in whole pixels.</summary>
    public static int Unit(int screenHeight) => screenHeight * 2 / 100;

    public int FontSize(int screenHeight) => Unit(screenHeight) * (int)scaleMultiplier;

    public float RectHeight(int screenHeight) => Unit(screenHeight) * scaleMultiplier;

    /// <summary>The text's top-left corner: one unit in from the left and the bottom of the screen.</summary>
    public Vector2 Position(int screenHeight) => new(Unit(screenHeight), screenHeight - FontSize(screenHeight) - Unit(screenHeight));

    public float Milliseconds => deltaTime * 1000f;

    public float FramesPerSecond => 1f / deltaTime;

    /// <summary>The 3D scene's resolution in percent of the window's width and height.</summary>
    public int ScalePercent => (int)MathF.Round(Engine.SceneResolution.Scale * 100f);

    /// <summary>
    /// The overlay's text for the current figures: the frame time and rate, then the share of the
    /// window the 3D scene is drawn at, with "auto" while it follows the frame time.
    /// </summary>
    public string Text
    {
        get
        {
            float ms = Milliseconds, fps = FramesPerSecond;
            int scale = ScalePercent;
            bool auto = Engine.SceneResolution.Auto;
            // Rebuilt only when a shown figure changes, so a steady frame rate draws without allocating.
            if (MathF.Round(ms, 1, MidpointRounding.AwayFromZero) != _shownMs || MathF.Round(fps, MidpointRounding.AwayFromZero) != _shownFps
                || scale != _shownScale || auto != _shownAuto)
            {
                _shownMs = MathF.Round(ms, 1, MidpointRounding.AwayFromZero);
                _shownFps = MathF.Round(fps, MidpointRounding.AwayFromZero);
                _shownScale = scale;
                _shownAuto = auto;
                _text = string.Format(CultureInfo.InvariantCulture, auto ? "{0:0.0} ms ({1:0.} fps), 3D {2}% auto" : "{0:0.0} ms ({1:0.} fps), 3D {2}%", ms, fps, scale);
            }
            return _text;
        }
    }

    protected override void OnGUI(Overlay overlay)
    {
        if (!shown || deltaTime <= 0f) return;
        int height = Engine.Screen.Height;
        overlay.Label(Position(height), Text, FontSize(height), TextColour, PlateColour);
    }
}
