using System.Numerics;

namespace Workshop.Platform.Rendering;

/// <summary>
/// Chooses the per-pixel lights of one object: directional lights first, then point lights
/// nearest first, leaving out lights that are off (intensity 0) or cannot reach the object,
/// up to the pixel light count of the quality preset.
/// </summary>
public static class LightPicker
{
    /// <summary>
    /// Writes the indices (into <paramref name="lights"/>) of the chosen lights to
    /// <paramref name="chosen"/>, in the order they are applied, and returns how many there are.
    /// </summary>
    public static int Choose(IReadOnlyList<Light> lights, Vector3 position, float radius, int max, Span<int> chosen, Span<float> distanceScratch)
    {
        max = Math.Min(max, chosen.Length);
        int count = 0;
        for (int i = 0; i < lights.Count && i < distanceScratch.Length; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0) continue;
            float d;
            if (l.Kind == LightKind.Directional) d = -1f;
            else
            {
                d = Vector3.Distance(l.SceneObject.Position, position);
                if (d - radius > l.Range) continue;
            }
            distanceScratch[i] = d;
            if (count < max) chosen[count++] = i;
            else if (count > 0)
            {
                int worst = 0;
                for (int j = 1; j < count; j++) if (Farther(chosen[j], chosen[worst], distanceScratch)) worst = j;
                if (Farther(chosen[worst], i, distanceScratch)) chosen[worst] = i;
            }
        }
        for (int i = 1; i < count; i++)
        {
            int c = chosen[i];
            int j = i - 1;
            while (j >= 0 && Farther(chosen[j], c, distanceScratch))
            {
                chosen[j + 1] = chosen[j];
                j--;
            }
            chosen[j + 1] = c;
        }
        return count;
    }

    // Ties go by list order, so the choice is stable from frame to frame.
    static bool Farther(int a, int b, Span<float> d) => d[a] > d[b] || d[a] == d[b] && a > b;
}
