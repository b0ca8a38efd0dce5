namespace Workshop.Platform.Animation;

internal sealed class AnimatorClip
{
    public AnimatorClip(string name, float length, bool loop, AnimatorCurve[] curves, AnimatorEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
        Events = events;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public AnimatorCurve[] Curves { get; }
    /// <summary>Sorted by time.</summary>
    public AnimatorEvent[] Events { get; }

    /// <summary>Clip time at a state's normalised time: wrapped when looping, held at the end otherwise.</summary>
    public float TimeAt(double normalized)
    {
        if (normalized <= 0) return 0f;
        if (Loop) return (float)((normalized - Math.Floor(normalized)) * Length);
        return normalized >= 1 ? Length : (float)(normalized * Length);
    }
}
