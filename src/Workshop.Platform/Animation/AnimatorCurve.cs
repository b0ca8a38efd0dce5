using System.Numerics;

namespace Workshop.Platform.Animation;

/// <summary>Keys of one binding in one clip, linearly interpolated; rotations are kept as Euler degrees.</summary>
internal sealed class AnimatorCurve
{
    public AnimatorCurve(int binding, float[] times, Vector4[] values)
    {
        Binding = binding;
        Times = times;
        Values = values;
    }

    public int Binding { get; }
    public float[] Times { get; }
    public Vector4[] Values { get; }

    public Vector4 Sample(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return Values[0];
        if (t >= times[n - 1]) return Values[n - 1];
        // Last key at or before t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float u = span <= 0f ? 1f : (t - times[lo]) / span;
        return Vector4.Lerp(Values[lo], Values[hi], u);
    }
}
