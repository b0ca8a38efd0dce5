namespace Workshop.Platform.Animation;

/// <summary>A state: one clip, a 1D blend of clips by a float parameter, or nothing (holds the rest pose).</summary>
internal sealed class AnimatorState
{
    public AnimatorState(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }
    public int Index { get; }
    public float Speed { get; set; } = 1f;
    public AnimatorClip? Clip { get; set; }
    /// <summary>Float parameter of a blend; -1 for a plain state.</summary>
    public int BlendParameter { get; set; } = -1;
    /// <summary>Ascending.</summary>
    public float[] Thresholds { get; set; } = [];
    public AnimatorClip[] Motions { get; set; } = [];
    /// <summary>Transitions leaving this state, in file order.</summary>
    public AnimatorTransition[] Transitions { get; set; } = [];

    /// <summary>The two neighbouring motions of a blend around <paramref name="value"/> and the share of the second.</summary>
    public void BlendPair(float value, out int first, out int second, out float t)
    {
        var th = Thresholds;
        int n = th.Length;
        if (n == 1 || !(value > th[0])) { first = second = 0; t = 0f; return; }
        if (value >= th[n - 1]) { first = second = n - 1; t = 0f; return; }
        int i = 0;
        while (value >= th[i + 1]) i++;
        first = i;
        second = i + 1;
        t = (value - th[i]) / (th[i + 1] - th[i]);
    }
}
