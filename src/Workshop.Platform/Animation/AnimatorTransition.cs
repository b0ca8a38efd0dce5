namespace Workshop.Platform.Animation;

internal sealed class AnimatorTransition
{
    public AnimatorTransition(int from, int to, AnimatorCondition[] conditions, float exitTime, float duration)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ExitTime = exitTime;
        Duration = duration;
        foreach (var c in conditions)
            if (c.Kind == AnimatorParameterKind.Trigger) HasTrigger = true;
    }

    /// <summary>Index of the source state; -1 for "Any".</summary>
    public int From { get; }
    public int To { get; }
    public AnimatorCondition[] Conditions { get; }
    /// <summary>Normalised time the source must reach; NaN when the transition has none.</summary>
    public float ExitTime { get; }
    public float Duration { get; }
    public bool HasTrigger { get; }
}
