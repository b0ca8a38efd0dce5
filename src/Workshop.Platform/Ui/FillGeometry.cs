using System.Numerics;

namespace Workshop.Platform.Ui;

/// <summary>
/// The part of an image rectangle a fill amount shows (window pixels, origin bottom-left):
/// horizontal fills grow from the left, vertical ones from the bottom, radial ones clockwise
/// from twelve o'clock.
/// </summary>
public static class FillGeometry
{
    /// <summary>The filled part of [min, max] for a horizontal or vertical fill (the whole rectangle otherwise).</summary>
    public static (Vector2 Min, Vector2 Max) FilledRect(Vector2 min, Vector2 max, FillMethod method, float fill)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => (min, new Vector2(min.X + (max.X - min.X) * fill, max.Y)),
            FillMethod.Vertical => (min, new Vector2(max.X, min.Y + (max.Y - min.Y) * fill)),
            _ => (min, max),
        };
    }

    /// <summary>Where a radial fill of <paramref name="fill"/> (0..1) ends on the rectangle's edge.</summary>
    public static Vector2 RadialEdgePoint(Vector2 min, Vector2 max, float fill)
    {
        float angle = Math.Clamp(fill, 0f, 1f) * MathF.Tau;
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle)); // clockwise from up, y up
        var c = (min + max) * 0.5f;
        float hx = (max.X - min.X) / 2, hy = (max.Y - min.Y) / 2;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }
}
