using Raylib_cs;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Frame step 10 in a window: the 3D scene through the main camera, the screen-space
/// canvases over it, then the immediate-mode overlay. Can capture the frame it draws as PNG.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    readonly TextureCache _textures;
    readonly FontFace _regular;
    readonly FontFace _bold;
    readonly SceneRenderer _scene;
    readonly UiPainter _ui;
    readonly SkiaSvgRasteriser _svg;
    string? _capturePath;

    internal RaylibRenderer(Engine engine, string? contentRoot)
    {
        _svg = new SkiaSvgRasteriser(engine.Log);
        _textures = new TextureCache(_svg, engine.Log);
        _regular = FontFace.Load("DejaVu Sans", engine.Log);
        _bold = FontFace.Load("DejaVu Sans:bold", engine.Log);
        _scene = new SceneRenderer(engine.Log, _textures, new ContentFiles(contentRoot, engine.Log));
        _ui = new UiPainter(_textures, _regular, _bold);
        engine.SetSingleton<ISvgRasteriser>(_svg);
    }

    /// <summary>Draw calls of the last frame: meshes, shadow pass and particle batches.</summary>
    public int MeshDrawCalls => _scene.DrawCalls;
    public int UiWidgets => _ui.Widgets;
    public bool ShadowsDrawn => _scene.ShadowsDrawn;
    public int LightsUsed => _scene.LightsUsed;
    /// <summary>Whether the last capture was written.</summary>
    public bool LastCaptureWritten { get; private set; }

    /// <summary>Writes the next drawn frame to <paramref name="path"/> as PNG.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    public void Render(Engine engine)
    {
        _textures.BeginFrame();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(SceneRenderer.ToColor(engine.RenderSettings.BackgroundColor));
        var camera = RenderWorld.Of(engine).MainCamera;
        if (camera is not null) _scene.Draw(engine, camera, w, h);
        engine.Ui.UpdateLayout();
        _ui.DrawCanvases(engine.Ui, h);
        _ui.DrawOverlay(engine);
        if (_capturePath is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Capture(engine, _capturePath);
            _capturePath = null;
        }
        Raylib_cs.Raylib.EndDrawing();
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
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        LastCaptureWritten = Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        engine.Log.Write(LastCaptureWritten ? $"screenshot {path}" : $"screenshot {path} could not be written");
    }

    public void Dispose()
    {
        _scene.Dispose();
        _regular.Dispose();
        _bold.Dispose();
        _textures.Dispose();
        _svg.Dispose();
    }
}
