namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// One period of the saw and the triangle summed from their harmonics, in a ladder of tables
/// holding 1, 2, 4 … 512 harmonics. A note reads the richest table whose top harmonic still
/// lies below <see cref="Ceiling"/> of the sample rate, blended with the next poorer one as its
/// pitch moves between them, so no partial ever folds back past the Nyquist frequency (the
/// sour, inharmonic whine of naive oscillators on high notes) and a sweep never steps in
/// timbre. A square of any duty is two saws half a duty apart, so it needs no tables of its own.
/// </summary>
internal static class BandLimitedTables
{
    /// <summary>Highest partial allowed, as a share of the sample rate (0.5 is Nyquist); the rest is a guard band.</summary>
    public const float Ceiling = 0.45f;
    const int Size = 2048;
    const int Mask = Size - 1;
    const int Levels = 10; // 2^0 … 2^9 harmonics

    static readonly float[][] Saw = Build(static h => -2.0 / (Math.PI * h));
    static readonly float[][] Triangle = Build(static h => (h & 1) == 0 ? 0 : ((h >> 1 & 1) == 0 ? 1 : -1) * 8.0 / (Math.PI * Math.PI * h * h));

    /// <summary>Each level is the one below plus the harmonics up to its own count; one extra sample wraps round for interpolation.</summary>
    static float[][] Build(Func<int, double> amplitude)
    {
        var levels = new float[Levels][];
        var acc = new double[Size];
        int done = 0;
        for (int k = 0; k < Levels; k++)
        {
            int top = 1 << k;
            for (int h = done + 1; h <= top; h++)
            {
                double a = amplitude(h);
                if (a == 0) continue;
                double step = 2 * Math.PI * h / Size;
                for (int i = 0; i < Size; i++) acc[i] += a * Math.Sin(step * i);
            }
            done = top;
            var t = new float[Size + 1];
            for (int i = 0; i < Size; i++) t[i] = (float)acc[i];
            t[Size] = t[0];
            levels[k] = t;
        }
        return levels;
    }

    /// <summary>The band-limited saw (the naive one rises from −1 to 1) at phase <paramref name="p"/> for a pitch of <paramref name="dt"/> cycles per sample.</summary>
    public static float SawAt(float p, float dt)
    {
        Select(dt, out int k, out float w);
        return Read(Saw, k, w, p);
    }

    /// <summary>The band-limited triangle, 0 at phase 0 and 1 at a quarter.</summary>
    public static float TriangleAt(float p, float dt)
    {
        Select(dt, out int k, out float w);
        return Read(Triangle, k, w, p);
    }

    /// <summary>A square high for <paramref name="duty"/> of the period, without its constant offset.</summary>
    public static float SquareAt(float p, float dt, float duty)
    {
        Select(dt, out int k, out float w);
        float q = p - duty;
        q -= MathF.Floor(q);
        return Read(Saw, k, w, q) - Read(Saw, k, w, p);
    }

    /// <summary>
    /// The richest level whose harmonics all fit under the ceiling, and how far the pitch has
    /// come through its octave: at the bottom of the octave that level's top harmonic sits on
    /// the ceiling and it is faded out entirely in favour of the level below.
    /// </summary>
    static void Select(float dt, out int k, out float w)
    {
        float fit = Ceiling / MathF.Max(MathF.Abs(dt), 1e-7f);
        if (fit >= 1 << (Levels - 1)) { k = Levels - 1; w = 1f; return; }
        if (fit < 2f) { k = 0; w = 1f; return; }
        k = System.Numerics.BitOperations.Log2((uint)fit);
        w = fit / (1 << k) - 1f;
    }

    static float Read(float[][] levels, int k, float w, float p)
    {
        float rich = Lookup(levels[k], p);
        if (w >= 1f) return rich;
        float poor = Lookup(levels[k - 1], p);
        return poor + (rich - poor) * w;
    }

    static float Lookup(float[] t, float p)
    {
        float x = (p - MathF.Floor(p)) * Size;
        int i = (int)x;
        float f = x - i;
        i &= Mask;
        return t[i] + (t[i + 1] - t[i]) * f;
    }
}
