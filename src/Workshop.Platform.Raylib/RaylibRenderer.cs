using System.Diagnostics;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Storage;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Frame step 10 in a window: the 3D scene through the main camera (straight into the window,
/// or into a picture stretched over it when <see cref="SceneResolution"/> draws it smaller or the
/// preset filters its edges), the
/// screen-space canvases over it at the window's full size, then the immediate-mode overlay.
/// Can capture the frame it draws as PNG, always whole at the window's size.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly TextureCache _textures;
    readonly FontFace _regular;
    readonly FontFace _bold;
    readonly SceneRenderer _scene;
    readonly ScenePreparer _preparer;
    readonly UiPainter _ui;
    readonly SkiaSvgRasteriser _svg;
    readonly SceneTarget _target;
    readonly bool _multisampled;
    string? _capturePath;
    long _frames;

    internal const string RegularFont = "DejaVu Sans";
    internal const string BoldFont = "DejaVu Sans:bold";

    /// <param name="prefetch">Pictures of the first frames being made on workers, or null.</param>
    /// <param name="fontFiles">The files of <see cref="RegularFont"/> and <see cref="BoldFont"/> being looked for already, or null.</param>
    /// <param name="multisampled">Whether the window was opened with multisampling, which smooths edges without the filter.</param>
    internal RaylibRenderer(Engine engine, string? contentRoot, PicturePrefetch? prefetch = null, (Task<string?> Regular, Task<string?> Bold)? fontFiles = null, bool multisampled = false)
    {
        _multisampled = multisampled;
        _svg = new SkiaSvgRasteriser(engine.Log);
        _textures = new TextureCache(_svg, engine.Log, prefetch);
        var texts = engine.Localisation.AllTexts();
        fontFiles ??= LocateFonts(contentRoot);
        _regular = FontFace.Load(RegularFont, engine.Log, fontFiles.Value.Regular, texts);
        _bold = FontFace.Load(BoldFont, engine.Log, fontFiles.Value.Bold, texts);
        var materialTextures = new MaterialTextures(_textures, new SpriteSource(engine, new ContentFiles(contentRoot, engine.Log)));
        _scene = new SceneRenderer(engine.Log, _textures, materialTextures);
        _ui = new UiPainter(_textures, _regular, _bold);
        _target = new SceneTarget(engine.Log);
        _preparer = new ScenePreparer(materialTextures, _scene, _ui, _textures);
        engine.Services.Set<ISvgRasteriser>(_svg);
    }

    /// <summary>
    /// The shipped regular and bold font files (else fontconfig's picks), looked for on workers.
    /// By path, not through the asset database: the content may still be loading on the boot worker.
    /// </summary>
    internal static (Task<string?> Regular, Task<string?> Bold) LocateFonts(string? contentRoot)
    {
        string? Shipped(string asset) => contentRoot is null ? null : Path.Combine(contentRoot, asset + ".ttf");
        return (FontFace.Locate(Shipped(FontFile.Regular), RegularFont), FontFace.Locate(Shipped(FontFile.Bold), BoldFont));
    }

    /// <summary>Seconds per frame the renderer may spend preparing what a newly built scene will draw.</summary>
    public const double PrepareBudgetSeconds = 0.008;

    /// <summary>Draw calls of the last frame: meshes, shadow pass and particle batches.</summary>
    public int MeshDrawCalls => _scene.DrawCalls;
    /// <summary>Triangles of the last frame: meshes, shadow pass and particles.</summary>
    public int Triangles => _scene.Triangles;
    /// <inheritdoc />
    public bool Preparing => _preparer.Pending;
    public int UiWidgets => _ui.Widgets;
    /// <summary>Draw calls of the last frame's interface (canvases and overlay).</summary>
    public int UiDrawCalls => _ui.DrawCalls;
    public bool ShadowsDrawn => _scene.ShadowsDrawn;
    public int LightsUsed => _scene.LightsUsed;
    public int ShaderSwitches => _scene.ShaderSwitches;
    public int MaterialSwitches => _scene.MaterialSwitches;
    public int LiveTextures => _textures.Count;
    /// <summary>The share of the window's width the last frame's 3D scene was drawn at (1: straight into the window).</summary>
    public float SceneScale { get; private set; } = 1f;
    /// <summary>The size in pixels of the last frame's scene picture, when it was drawn smaller than the window; else 0.</summary>
    internal (int Width, int Height) SceneTargetSize => SceneScale < 1f ? (_target.Width, _target.Height) : (0, 0);

    /// <summary>
    /// Stopwatch ticks the last frame spent issuing the 3D scene, issuing the UI, and in the
    /// buffer swap (where a software GL does most of its drawing). For the render benchmark.
    /// </summary>
    public long SceneTicks { get; private set; }
    public long UiTicks { get; private set; }
    public long PresentTicks { get; private set; }
    /// <summary>Whether the last capture was written.</summary>
    public bool LastCaptureWritten { get; private set; }

    /// <summary>Records the next frame's 3D calls into <paramref name="into"/> (the benchmark's floor program replays them).</summary>
    internal void RecordNextFrame(FrameRecording into) => _scene.Recording = into;

    /// <summary>Parts of the 3D scene left out of each frame, or counted, for the benchmark's pass costs; null in play.</summary>
    internal PassFilter? PassFilter
    {
        get => _scene.Filter;
        set => _scene.Filter = value;
    }

    /// <summary>Whether the last frame's scene went through the edge filter.</summary>
    public bool EdgesFiltered => _target.Filtered;

    /// <summary>
    /// Whether edges are smoothed by the filter: when the preset smooths them and the window has
    /// no samples of its own (a preset that multisamples, in a window opened under Auto or before
    /// the preset was known, falls back to the filter; a multisampled window kept after a switch
    /// to a filtering preset needs no filter on top).
    /// </summary>
    internal static bool FiltersEdges(EdgeSmoothing edges, bool multisampled) =>
        edges != EdgeSmoothing.None && !multisampled;

    /// <summary>Writes the next drawn frame to <paramref name="path"/> as PNG.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    public void Render(Engine engine)
    {
        bool first = _frames++ == 0;
        if (first) StartupTimeline.Mark(engine.Log, "first frame: update done");
        _textures.BeginFrame();
        _preparer.Step(engine, PrepareBudgetSeconds);
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        var background = SceneRenderer.ToColor(engine.RenderSettings.BackgroundColor);
        var camera = RenderWorld.Of(engine).MainCamera;
        float scale = engine.SceneResolution.Scale;
        // Below full size the stretch's linear filtering already softens the edges, and a frame
        // drawn smaller is one short of time: the filter's pass is left out there.
        bool filter = scale >= 1f && FiltersEdges(engine.Quality.Current.Edges, _multisampled) && _scene.Filter?.NoEdgeFilter != true;
        bool throughTarget = camera is not null && _target.Fit(w, h, scale, filter);
        SceneScale = throughTarget ? _target.Width / (float)w : 1f;
        Rl.BeginDrawing();
        long t0 = Stopwatch.GetTimestamp();
        if (throughTarget)
        {
            _target.Begin(background);
            _scene.Target = _target;
            // The window's size, not the picture's: the projection keeps the window's shape, so a
            // press's ray (cast in window pixels) meets what is drawn under it.
            _scene.Draw(engine, camera!, w, h, _target.Height);
            _scene.Target = null;
            _target.Present(w, h, ownFrame: _capturePath is not null);
        }
        else
        {
            _target.Skip();
            Rl.ClearBackground(background);
            if (camera is not null) _scene.Draw(engine, camera, w, h, h);
        }
        long t1 = Stopwatch.GetTimestamp();
        if (first) StartupTimeline.Mark(engine.Log, "first frame: scene drawn");
        engine.Ui.UpdateLayout();
        _ui.DrawCanvases(engine.Ui, h);
        _ui.DrawOverlay(engine);
        long t2 = Stopwatch.GetTimestamp();
        if (first) StartupTimeline.Mark(engine.Log, "first frame: interface drawn");
        if (_capturePath is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Capture(engine, _capturePath);
            _capturePath = null;
        }
        Rl.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        if (first) StartupTimeline.Mark(engine.Log, "first frame: presented");
        SceneTicks = t1 - t0;
        UiTicks = t2 - t1;
        PresentTicks = t3 - t2;
    }

    void Capture(Engine engine, string path)
    {
        LastCaptureWritten = false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Write($"screenshot {path} could not be written: {e.Message}");
            return;
        }
        var image = Rl.LoadImageFromScreen();
        string? problem = WritePng(image, path);
        Rl.UnloadImage(image);
        LastCaptureWritten = problem is null;
        engine.Log.Write(LastCaptureWritten ? $"screenshot {path}" : $"screenshot {path} could not be written{problem}");
    }

    /// <summary>
    /// Encodes in memory and writes through the game's one file opener: the library's own export
    /// would follow a link planted at the screenshot's name. Returns why it failed, or null.
    /// </summary>
    static unsafe string? WritePng(Raylib_cs.Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Rl.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png is null || size <= 0) return ": the picture could not be encoded";
        try
        {
            SafeFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ": " + e.Message;
        }
        finally
        {
            Rl.MemFree(png);
        }
    }

    public void Dispose()
    {
        _target.Dispose();
        _scene.Dispose();
        _regular.Dispose();
        _bold.Dispose();
        _textures.Dispose();
        _svg.Dispose();
    }
}
