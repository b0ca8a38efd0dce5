using System.Numerics;
using Raylib_cs;
using Workshop.Platform.Ui;
using PColor = Workshop.Platform.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Workshop.Platform.Raylib;

/// <summary>
/// Draws the laid-out canvases and the overlay. Engine rectangles have their origin at the
/// bottom-left; raylib's 2D space starts top-left, so every rectangle is flipped once here.
/// </summary>
internal sealed class UiPainter
{
    /// <summary>
    /// Triangles in a full pie. DrawRadial takes a share of them rounded up, so one triangle spans
    /// at most 7.5 degrees at any fill.
    /// </summary>
    const int RadialSegments = 48;

    readonly TextureCache _textures;
    readonly FontFace _regular;
    readonly FontFace _bold;
    // A long text wraps to many lines; the room is made once, not in the frame it first shows.
    readonly List<TextLine> _lines = new(64);
    readonly Overlay _overlay = new();

    public UiPainter(TextureCache textures, FontFace regular, FontFace bold)
    {
        _textures = textures;
        _regular = regular;
        _bold = bold;
        // A radial fill is first drawn at a level's results, as its stars fill.
        NativeBinding.Bind(typeof(Rlgl), "CheckRenderBatchLimit", "Begin", "End", "SetTexture", "Color4ub", "TexCoord2f", "Vertex2f");
    }

    /// <summary>Widgets drawn in the last frame.</summary>
    public int Widgets { get; private set; }

    /// <summary>
    /// Draw calls the interface cost in the last frame, canvases and overlay: raylib's batch
    /// starts a new draw whenever the texture or the primitive kind changes, so that is what is
    /// counted (a batch that fills up, at thousands of quads, would add one more).
    /// </summary>
    public int DrawCalls { get; private set; }

    uint _lastTexture;
    bool _lastTriangles;

    void Counted(uint texture, bool triangles = false)
    {
        if (DrawCalls > 0 && texture == _lastTexture && triangles == _lastTriangles) return;
        DrawCalls++;
        _lastTexture = texture;
        _lastTriangles = triangles;
    }

    public void DrawCanvases(UiSystem ui, int screenHeight)
    {
        Widgets = 0;
        DrawCalls = 0;
        _regular.BeginFrame();
        _bold.BeginFrame();
        var nodes = ui.Nodes;
        // Asked once a frame: finding it hit-tests the layout.
        var focused = ui.FocusedControl;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (!n.Object.ActiveInHierarchy) continue;
            var rect = ToRaylib(n.Min, n.Max, screenHeight);
            if (rect.Width <= 0.01f || rect.Height <= 0.01f) continue;
            if (n.Image is { Enabled: true } img) { DrawImage(img, n.Button, rect, n.Scale); Widgets++; }
            if (ReferenceEquals(n.Object, ui.HoveredControl)) DrawHighlight(rect, n.Scale, HighlightOuter);
            if (ReferenceEquals(n.Object, focused)) DrawHighlight(rect, n.Scale, FocusOuter);
            if (n.RawImage is { Enabled: true } raw) { DrawRaw(raw, rect); Widgets++; }
            if (n.Label is { Enabled: true } label && label.Text.Length > 0) { DrawLabel(label, rect, n.Scale, ui.TextScale); Widgets++; }
        }
    }

    public void DrawOverlay(Engine engine)
    {
        _overlay.Clear();
        engine.RunOverlay(_overlay);
        var texts = _overlay.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Plate.A > 0.002f) DrawPlate(_regular, t.Text, t.Position, t.Size, SceneRenderer.ToColor(t.Plate));
            var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(160 * Math.Clamp(t.Color.A, 0f, 1f)));
            DrawLines(_regular, t.Text, t.Position + new Vector2(1, 1), t.Size, shadow);
            DrawLines(_regular, t.Text, t.Position, t.Size, SceneRenderer.ToColor(t.Color));
        }
    }

    // A rounded plate round the text's lines, padded by a third of the text size.
    void DrawPlate(FontFace font, string text, Vector2 topLeft, float size, RColor color)
    {
        TextLayout.Layout(text, font, size, 0, false, _lines);
        float width = 0;
        for (int i = 0; i < _lines.Count; i++) width = MathF.Max(width, _lines[i].Width);
        float pad = size / 3f, height = font.LineHeight(size) * _lines.Count;
        Rl.DrawRectangleRounded(new Rectangle(topLeft.X - pad, topLeft.Y - pad, width + 2 * pad, height + 2 * pad), 0.3f, 6, color);
    }

    void DrawLines(FontFace font, string text, Vector2 topLeft, float size, RColor color)
    {
        TextLayout.Layout(text, font, size, 0, false, _lines);
        float lh = font.LineHeight(size);
        for (int i = 0; i < _lines.Count; i++)
            Counted(font.Draw(text, _lines[i].Start, _lines[i].Length, topLeft + new Vector2(0, i * lh), size, color));
    }

    // A gold ring just outside the control with a dark edge: seen on every colour of button, and on the board behind.
    static readonly RColor HighlightOuter = new(255, 196, 40, 255);
    static readonly RColor HighlightInner = new(90, 50, 10, 220);
    // The keyboard's focus: white with the same dark edge, so it reads apart from the pointer's gold.
    static readonly RColor FocusOuter = new(255, 255, 255, 255);

    static void DrawHighlight(Rectangle rect, float scale, RColor ring)
    {
        float pad = MathF.Max(3f, 5f * scale), thick = MathF.Max(3f, 7f * scale);
        var outer = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        // Round buttons get a circle, wide ones pill ends like their pictures.
        float roundness = outer.Width < outer.Height * 1.2f ? 1f : 0.6f;
        Rl.DrawRectangleRoundedLinesEx(outer, roundness, 12, thick, ring);
        var inner = new Rectangle(outer.X - thick, outer.Y - thick, outer.Width + 2 * thick, outer.Height + 2 * thick);
        Rl.DrawRectangleRoundedLinesEx(inner, roundness, 12, MathF.Max(1f, 2f * scale), HighlightInner);
    }

    /// <summary>
    /// The top edge in raylib space comes from max.Y: on a 720 high screen, y from 100 to 150
    /// becomes Y 570, height 50.
    /// </summary>
    static Rectangle ToRaylib(Vector2 min, Vector2 max, int screenHeight) =>
        new(min.X, screenHeight - max.Y, max.X - min.X, max.Y - min.Y);

    void DrawImage(Workshop.Platform.Ui.Image img, Button? button, Rectangle rect, float scale)
    {
        var color = img.Color;
        if (button is not null) color *= button.CurrentTint;
        if (color.A <= 0.002f) return;
        var tint = SceneRenderer.ToColor(color);
        float fill = img.EffectiveFill;
        if (fill <= 0) return;

        Texture2D tex;
        Rectangle dst = rect;
        if (img.Sprite is { } sprite)
        {
            dst = PictureRect(img, sprite, dst);
            tex = _textures.Sprite(sprite, dst.Width, dst.Height);
        }
        else if (img.CornerRadius > 0)
            tex = _textures.RoundedRect(dst.Width, dst.Height, img.CornerRadius * scale);
        else
        {
            if (img.FillMethod == FillMethod.Radial360 && fill < 1f) tex = _textures.White;
            else
            {
                Rl.DrawRectangleRec(Fill(dst, img.FillMethod, fill), tint);
                Counted(Rl.GetShapesTexture().Id);
                return;
            }
        }

        if (img.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(tex, dst, fill, tint);
            Counted(tex.Id, triangles: true);
            return;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (fill < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal) src.Width *= fill;
            else if (img.FillMethod == FillMethod.Vertical)
            {
                src.Y = tex.Height * (1 - fill);
                src.Height *= fill;
            }
            dst = Fill(dst, img.FillMethod, fill);
        }
        Rl.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
        Counted(tex.Id);
    }

    /// <summary>Where an image's sprite goes inside the image's rectangle: all of it, or centred at its own aspect.</summary>
    internal static Rectangle PictureRect(Workshop.Platform.Ui.Image img, Sprite sprite, Rectangle dst)
    {
        if (!img.PreserveAspect || sprite.Width <= 0 || sprite.Height <= 0) return dst;
        float aspect = sprite.Width / sprite.Height;
        if (dst.Width / dst.Height > aspect)
        {
            float w = dst.Height * aspect;
            return new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y, w, dst.Height);
        }
        float h = dst.Width / aspect;
        return new Rectangle(dst.X, dst.Y + (dst.Height - h) / 2, dst.Width, h);
    }

    /// <summary>
    /// Makes now the texture <paramref name="img"/> will draw in a rectangle of
    /// <paramref name="size"/> window pixels, kept while the scene lasts, so the frame that
    /// first shows it (a panel, a popup) rasterises nothing.
    /// </summary>
    internal void Prepare(Workshop.Platform.Ui.Image img, Vector2 size, float scale)
    {
        if (size.X <= 0.01f || size.Y <= 0.01f) return;
        var rect = new Rectangle(0, 0, size.X, size.Y);
        if (img.Sprite is { } sprite)
        {
            var dst = PictureRect(img, sprite, rect);
            _textures.Sprite(sprite, dst.Width, dst.Height, pin: true);
        }
        else if (img.CornerRadius > 0) _textures.RoundedRect(size.X, size.Y, img.CornerRadius * scale, pin: true);
        foreach (var other in img.Alternates)
        {
            var dst = PictureRect(img, other, rect);
            _textures.Sprite(other, dst.Width, dst.Height, pin: true);
        }
    }

    /// <summary>The filled part of a rectangle, in raylib space (y down), from the engine's fill geometry (y up).</summary>
    static Rectangle Fill(Rectangle r, FillMethod method, float fill)
    {
        // Negating y swaps the edges, so the bottom becomes the minimum: Y 10 with height 30 spans
        // -40 to -10, and a full fill converts back to the same rectangle.
        var (min, max) = FillGeometry.FilledRect(new Vector2(r.X, -(r.Y + r.Height)), new Vector2(r.X + r.Width, -r.Y), method, fill);
        return new Rectangle(min.X, -max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A pie of the picture, clockwise from twelve o'clock, as a triangle fan.</summary>
    static void DrawRadial(Texture2D tex, Rectangle r, float fill, RColor tint)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // A fill of 0.3 gives 14.4, so 15 triangles; a tiny fill still gets one.
        int segs = Math.Max(1, (int)MathF.Ceiling(RadialSegments * fill));
        float end = fill * MathF.Tau;
        // Makes room for three vertices per triangle beforehand, so the batch is not flushed
        // halfway through the pie.
        Rlgl.CheckRenderBatchLimit(segs * 3);
        // Begin first: starting a new draw mode resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(r, 0);
        for (int i = 1; i <= segs; i++)
        {
            var next = EdgePoint(r, end * i / segs);
            // Counter-clockwise on screen (y down), as raylib's own shapes are wound.
            Corner(r, c);
            Corner(r, next);
            Corner(r, prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the pie ends on the rectangle's edge, in raylib space.</summary>
    static Vector2 EdgePoint(Rectangle r, float angle)
    {
        var p = FillGeometry.RadialEdgePoint(new Vector2(r.X, -(r.Y + r.Height)), new Vector2(r.X + r.Width, -r.Y), angle / MathF.Tau);
        return new Vector2(p.X, -p.Y);
    }

    static void Corner(Rectangle r, Vector2 p)
    {
        // Coordinates are relative to the whole rectangle, so the centre maps to 0.5, 0.5 and a
        // partial pie shows its part of the picture in place.
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawRaw(RawImage raw, Rectangle rect)
    {
        var tint = SceneRenderer.ToColor(raw.Color);
        var tex = raw.Texture is null ? null : _textures.Dynamic(raw.Texture);
        if (tex is null)
        {
            Rl.DrawRectangleRec(rect, SceneRenderer.ToColor(raw.Color * new PColor(0.15f, 0.15f, 0.18f)));
            Counted(Rl.GetShapesTexture().Id);
            return;
        }
        var t = tex.Value;
        Rl.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0, tint);
        Counted(t.Id);
    }

    /// <param name="textScale">The player's text size; a text too large for its box is set smaller, so every label keeps to its box.</param>
    void DrawLabel(Label label, Rectangle rect, float scale, float textScale)
    {
        var font = label.Bold ? _bold : _regular;
        if (label.Margin > 0)
        {
            float m = MathF.Min(label.Margin * scale, MathF.Min(rect.Width, rect.Height) / 2);
            rect = new Rectangle(rect.X + m, rect.Y + m, rect.Width - 2 * m, rect.Height - 2 * m);
        }
        float size = TextLayout.LayoutToFit(label.Text, font, MathF.Max(1f, label.FontSize * scale * textScale), rect.Width, rect.Height, label.Wrap, _lines);
        float lh = font.LineHeight(size);
        float total = lh * _lines.Count;
        var a = label.Alignment;
        float y = a switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.Y + rect.Height - total,
            _ => rect.Y + (rect.Height - total) / 2,
        };
        var color = SceneRenderer.ToColor(label.Color);
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float x = a switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.X,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.X + rect.Width - line.Width,
                _ => rect.X + (rect.Width - line.Width) / 2,
            };
            Counted(font.Draw(label.Text, line.Start, line.Length, new Vector2(MathF.Round(x), MathF.Round(y + i * lh)), size, color));
        }
    }
}
