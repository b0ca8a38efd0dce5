using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Diagnostics;
using RColor = Raylib_cs.Color;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The off-screen picture the 3D scene is drawn into when it is drawn smaller than the window
/// or its edges are filtered, and the one blit, with linear filtering, that stretches it over
/// the window (through the edge filter when asked) before the interface is drawn on top at full
/// size. Made again only when its size changes (a new scale or a resized window, at most once a
/// second); if the GL cannot make it, that is logged once and the scene is drawn at full size,
/// straight into the window, from then on.
/// <para>
/// Below full size the window shows the picture drawn the frame before, while this frame's is
/// drawn into a second one. Stretching the picture just drawn makes a software GL finish it
/// there and then, and the frame thread sleeps until it has; under load every such wake-up
/// waits for the scheduler's next tick, so one fewer a frame is worth about a tick. A frame
/// drawn smaller is one already short of time, so the frame of delay is taken only there: at
/// full size, where the filter reads the picture, the saving measured within the noise.
/// </para>
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    readonly Log _log;
    RenderTexture2D _target;
    // Below full size: the last frame's picture, shown this frame while _target is drawn.
    RenderTexture2D _shown;
    bool _held, _late, _lateFailed;
    bool _failed;
    Shader _filter;
    int _texelLocation = -1;
    bool _filterFailed;

    public SceneTarget(Log log) => _log = log;

    /// <summary>Size of the picture in pixels; 0 while there is none.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The picture's size for a window of <paramref name="width"/> by <paramref name="height"/> at <paramref name="scale"/>: never below one pixel.</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Whether the last <see cref="Fit"/> asked for the edge filter and has it.</summary>
    public bool Filtered { get; private set; }

    /// <summary>
    /// Whether the scene of a window this size is drawn through the picture at
    /// <paramref name="scale"/>: false at full size without the edge filter (drawn straight into
    /// the window, nothing to stretch or filter) and where the picture cannot be made.
    /// </summary>
    public bool Fit(int width, int height, float scale, bool filter)
    {
        filter = filter && LoadFilter();
        Filtered = false;
        if ((scale >= 1f && !filter) || _failed) return false;
        var (w, h) = SizeFor(width, height, MathF.Min(scale, 1f));
        if ((w != Width || h != Height) && !Make(w, h)) return false;
        Filtered = filter;
        _late = scale < 1f && (_shown.Id != 0 || MakeShown());
        if (!_late) _held = false;
        return true;
    }

    /// <summary>
    /// This frame's scene is drawn straight into the window, or there is none: the picture no
    /// longer holds the frame before, so the next frame drawn through it shows its own.
    /// </summary>
    public void Skip() => _held = false;

    /// <summary>A picture of <paramref name="w"/> by <paramref name="h"/> in place of the last; false (logged once, never tried again) where the GL cannot make one.</summary>
    bool Make(int w, int h)
    {
        Release();
        if (!Load(w, h, out _target))
        {
            _failed = true;
            _log.Once("the scene could not be drawn through an off-screen picture (smaller, or with its edges filtered); drawn at full size, straight into the window");
            return false;
        }
        Width = w;
        Height = h;
        return true;
    }

    /// <summary>The second picture of this size, for the frame of delay below full size; without it (logged once) each frame shows its own.</summary>
    bool MakeShown()
    {
        if (_lateFailed) return false;
        if (Load(Width, Height, out _shown)) return true;
        _lateFailed = true;
        _log.Once("a second off-screen picture could not be made; the smaller scene is stretched the frame it is drawn");
        return false;
    }

    /// <summary>A picture of <paramref name="w"/> by <paramref name="h"/> set up to be stretched; false, and none, where the GL cannot make it.</summary>
    static bool Load(int w, int h, out RenderTexture2D picture)
    {
        picture = Rl.LoadRenderTexture(w, h);
        if (picture.Id == 0 || picture.Texture.Id == 0)
        {
            picture = default;
            return false;
        }
        Rl.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        // The edges are stretched too: clamped, they do not pick up the opposite edge's colour.
        Rl.SetTextureWrap(picture.Texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>Draws into the picture from here on, cleared to <paramref name="background"/>.</summary>
    public void Begin(RColor background)
    {
        Rl.BeginTextureMode(_target);
        Rl.ClearBackground(background);
    }

    /// <summary>Draws into the picture again after a pass that drew into a target of its own (which leaves the window's bound).</summary>
    public void Resume() => Rl.BeginTextureMode(_target);

    /// <summary>
    /// Back to the window, over which the picture is stretched whole, through the edge filter
    /// when <see cref="Filtered"/>: below full size the last frame's, once there is one, unless
    /// <paramref name="ownFrame"/> asks for this frame's (a screenshot shows the scene of its frame).
    /// </summary>
    public void Present(int windowWidth, int windowHeight, bool ownFrame)
    {
        Rl.EndTextureMode();
        // A copy, not a blend: where transparent props left the picture's alpha below one the
        // window's old contents must not show through.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (Filtered)
        {
            Rl.BeginShaderMode(_filter);
            Rl.SetShaderValue(_filter, _texelLocation, new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
        }
        // The picture is stored bottom row first: a negative height reads it upright.
        var picture = _late && _held && !ownFrame ? _shown : _target;
        Rl.DrawTexturePro(picture.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RColor.White);
        if (Filtered) Rl.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (!_late) return;
        // The picture just drawn is the one to show next frame; the other is drawn over.
        (_target, _shown) = (_shown, _target);
        _held = true;
    }

    /// <summary>The edge filter's program, built the first time it is wanted; false (logged once) where the GL cannot build it.</summary>
    bool LoadFilter()
    {
        if (_filterFailed) return false;
        if (_filter.Id != 0) return true;
        _filter = Rl.LoadShaderFromMemory(null, Shaders.EdgeFilterFragment);
        _texelLocation = _filter.Id == 0 ? -1 : Rl.GetShaderLocation(_filter, "texel");
        // raylib hands back its default program when a build fails; that one draws unfiltered.
        if (_filter.Id == 0 || _filter.Id == Rlgl.GetShaderIdDefault() || _texelLocation < 0)
        {
            _filterFailed = true;
            _filter = default;
            _log.Once("the edge filter could not be built; the scene's edges are drawn unsmoothed");
            return false;
        }
        return true;
    }

    void Release()
    {
        if (Width > 0) Rl.UnloadRenderTexture(_target);
        if (_shown.Id != 0) Rl.UnloadRenderTexture(_shown);
        _target = _shown = default;
        _held = _late = false;
        Width = Height = 0;
    }

    public void Dispose()
    {
        Release();
        if (_filter.Id != 0) Rl.UnloadShader(_filter);
        _filter = default;
    }
}
