namespace Workshop.Platform.Rendering;

/// <summary>
/// Levels of detail of the round primitives: level 0 goes round a circle in 32 steps, each
/// further level in half as many, down to 4. A renderer picks the level per draw from the
/// radius the shape covers on screen, so the straight edges between two steps stay within
/// three quarters of a pixel of the true curve: a sphere a few pixels wide costs tens of
/// triangles instead of a thousand, and one that fills the view keeps full detail.
/// </summary>
public static class MeshDetail
{
    public const int Levels = 4;
    const int FullSegments = 32;

    /// <summary>How far, in pixels, a straight edge may fall inside the true circle.</summary>
    public const float ToleratedPixels = 0.75f;

    // Largest on-screen radius (pixels) each coarser level serves: r (1 - cos(pi / n)) <= tolerance.
    static readonly float[] MaxRadius = BuildLimits();

    /// <summary>Steps round a circle at <paramref name="level"/> (0 = finest).</summary>
    public static int Segments(int level) => FullSegments >> Math.Clamp(level, 0, Levels - 1);

    /// <summary>Whether the shape has curved sides that a level changes; flat shapes have one level.</summary>
    public static bool IsRound(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Hemisphere
        or PrimitiveShape.Cylinder or PrimitiveShape.Cone or PrimitiveShape.Capsule or PrimitiveShape.Torus;

    /// <summary>The coarsest level that keeps a curve of this on-screen radius (pixels) smooth.</summary>
    public static int ForScreenRadius(float pixels)
    {
        if (!(pixels >= 0)) return 0; // NaN or a shape around the camera: full detail
        for (int level = Levels - 1; level > 0; level--)
            if (pixels <= MaxRadius[level]) return level;
        return 0;
    }

    /// <summary>
    /// The level for a shape of world radius <paramref name="radius"/> at view depth
    /// <paramref name="depth"/> through a camera of vertical field <paramref name="fieldOfViewDegrees"/>
    /// drawn <paramref name="viewportHeight"/> pixels high.
    /// </summary>
    public static int Choose(PrimitiveShape shape, float radius, float depth, float fieldOfViewDegrees, int viewportHeight)
    {
        if (!IsRound(shape)) return 0;
        if (depth <= radius) return 0;
        float tan = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        if (tan <= 0) return 0;
        return ForScreenRadius(radius / (depth * tan) * (viewportHeight * 0.5f));
    }

    static float[] BuildLimits()
    {
        var limits = new float[Levels];
        for (int level = 0; level < Levels; level++)
            limits[level] = ToleratedPixels / (1f - MathF.Cos(MathF.PI / Segments(level)));
        return limits;
    }
}
