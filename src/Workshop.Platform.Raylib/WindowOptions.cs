using Workshop.Platform.Input;

namespace Workshop.Platform.Raylib;

/// <summary>How the window is opened and when the run ends.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Prop Workshop";
    /// <summary>Size of a first run; later runs reopen at the size and place the player left.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Ignore the remembered window size and place (screenshots of a fixed size, benchmarks).</summary>
    public bool IgnoreSavedPlacement { get; init; }
    /// <summary>Write a PNG of the last frame here before the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>End after this many frames.</summary>
    public int? Frames { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Multisampling has to be asked for when the window is created, so it follows the quality
    /// level at start-up (null: on when the engine's quality preset at that moment uses MSAA).
    /// Switching quality later changes lights and shadows at once; MSAA follows at the next start.
    /// </summary>
    public bool? Msaa { get; init; }
    /// <summary>
    /// Take the quality preset from the preference store, or on a first start choose it from
    /// the renderer and save it (<see cref="Rendering.QualityChooser"/>); off, the engine's
    /// preset stays as the caller set it (benchmarks, tests).
    /// </summary>
    public bool ChooseQuality { get; init; }
    /// <summary>
    /// The preset of this run only (a command-line choice): used instead of the saved one and
    /// never written over it; multisampling follows it from the window's creation.
    /// </summary>
    public int? Quality { get; init; }
    /// <summary>
    /// The 3D scene's resolution for this run: true follows the frame time, false keeps 100%;
    /// never saved. Null: the player's saved choice, else on a start that lets the machine choose
    /// (<see cref="ChooseQuality"/>) Auto where the renderer is slow, else 100%.
    /// </summary>
    public bool? AutoResolution { get; init; }
    /// <summary>The content folder sprites and textures are read from; null finds "content" above the program.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>
    /// Work that needs no window (loading the content, building the first scene), run on a
    /// worker thread while the window opens, so the two costs overlap. The engine is the
    /// worker's alone until it is done: the window touches only the engine's log meanwhile,
    /// and takes the engine back before it sets up sound, drawing or input. An exception it
    /// throws (bad content) comes out of <see cref="RaylibHost.Run"/> after the window closes.
    /// Null: the scene was built before the call.
    /// </summary>
    public Action? Boot { get; init; }
    /// <summary>Input to read instead of the mouse and keyboard (a replay); null: the real devices.</summary>
    public IInputSource? Input { get; init; }
    /// <summary>
    /// Called before every frame with the real frame time; returns the time to step with (a
    /// replay hands out the recorded one, a monkey gives its input here). Null: the real time.
    /// </summary>
    public Func<float, float>? BeforeFrame { get; init; }
    /// <summary>Called right after every frame, before the window looks at the quit request (a monkey may refuse it).</summary>
    public Action? AfterFrame { get; init; }
}
