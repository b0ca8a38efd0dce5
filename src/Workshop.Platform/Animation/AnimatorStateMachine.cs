namespace Workshop.Platform.Animation;

/// <summary>
/// Where a controller is in its states: the state playing, its normalised time and, during a
/// cross-fade, the state being left. It advances on scaled time and takes the first transition
/// whose conditions hold.
/// </summary>
internal sealed class AnimatorStateMachine
{
    public int State { get; private set; } = -1;
    /// <summary>Time in the current state over its length (grows past 1 while it loops or holds).</summary>
    public double Norm { get; private set; }
    /// <summary>Normalised time before the last advance: events between the two fire.</summary>
    public double Prev { get; private set; }
    public bool InTransition { get; private set; }
    /// <summary>The state being left during a fade, or -1.</summary>
    public int Source { get; private set; } = -1;
    public double SourceNorm { get; private set; }
    public double SourcePrev { get; private set; }

    bool _fresh;
    bool _sourceFresh;
    float _fadeElapsed;
    float _fadeDuration;

    /// <summary>Back to the default state of <paramref name="asset"/>, at its start.</summary>
    public void Reset(AnimatorControllerAsset asset)
    {
        State = asset.DefaultStateIndex;
        Norm = Prev = 0;
        _fresh = true;
        InTransition = false;
        Source = -1;
    }

    /// <summary>No asset: nothing plays.</summary>
    public void Clear()
    {
        State = -1;
        InTransition = false;
    }

    /// <summary>Weight of the current state in the pose: rises from 0 to 1 over a fade.</summary>
    public float FadeWeight => InTransition && _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;

    /// <summary>
    /// Moves both states on by <paramref name="step"/> scaled seconds. <paramref name="fresh"/> and
    /// <paramref name="sourceFresh"/> say whether a state has just begun, so an event at its very start fires.
    /// </summary>
    public void Advance(AnimatorControllerAsset asset, float[] floats, float step, out bool fresh, out bool sourceFresh)
    {
        var state = asset.States[State];
        fresh = _fresh;
        _fresh = false;
        Prev = Norm;
        Norm += step * state.Speed / EffectiveLength(state, floats);

        sourceFresh = false;
        if (!InTransition) return;
        var source = asset.States[Source];
        sourceFresh = _sourceFresh;
        _sourceFresh = false;
        SourcePrev = SourceNorm;
        SourceNorm += step * source.Speed / EffectiveLength(source, floats);
        _fadeElapsed += step;
    }

    /// <summary>Ends a fade that has run its length.</summary>
    public void EndFadeIfDone()
    {
        if (!InTransition || _fadeElapsed < _fadeDuration) return;
        InTransition = false;
        Source = -1;
    }

    static float EffectiveLength(AnimatorState s, float[] floats)
    {
        if (s.Clip is { } clip) return clip.Length;
        if (s.BlendParameter < 0) return 1f;
        s.BlendPair(floats[s.BlendParameter], out int i0, out int i1, out float t);
        return s.Motions[i0].Length + (s.Motions[i1].Length - s.Motions[i0].Length) * t;
    }

    public void TryTransitions(AnimatorControllerAsset asset, AnimatorParameters parameters)
    {
        if (!InTransition)
        {
            var own = asset.States[State].Transitions;
            for (int i = 0; i < own.Length; i++)
                if (Holds(own[i], parameters)) { Begin(own[i], parameters); return; }
        }
        var any = asset.AnyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // From "Any" into the state already playing only on a trigger, else a held bool would restart it every frame.
            if (t.To == State && !t.HasTrigger) continue;
            if (Holds(t, parameters)) { Begin(t, parameters); return; }
        }
    }

    bool Holds(AnimatorTransition t, AnimatorParameters parameters)
    {
        if (!float.IsNaN(t.ExitTime) && Norm < t.ExitTime) return false;
        var ints = parameters.Ints;
        var floats = parameters.Floats;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            int p = c.Parameter;
            bool ok = c.Mode switch
            {
                ConditionMode.IsSet => ints[p] != 0,
                ConditionMode.Equals => c.Kind == AnimatorParameterKind.Bool ? (ints[p] != 0) == c.BoolValue : ints[p] == c.IntValue,
                ConditionMode.Greater => (c.Kind == AnimatorParameterKind.Float ? floats[p] : ints[p]) > c.Threshold,
                _ => (c.Kind == AnimatorParameterKind.Float ? floats[p] : ints[p]) < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Begin(AnimatorTransition t, AnimatorParameters parameters)
    {
        var ints = parameters.Ints;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
            if (conditions[i].Kind == AnimatorParameterKind.Trigger) ints[conditions[i].Parameter] = 0;

        if (t.Duration <= 0f)
        {
            InTransition = false;
            Source = -1;
        }
        else
        {
            // Interrupting a fade keeps whichever of its two states shows more.
            if (!InTransition || _fadeElapsed >= 0.5f * _fadeDuration)
            {
                Source = State;
                SourceNorm = Norm;
                SourcePrev = Prev;
                _sourceFresh = false;
            }
            InTransition = true;
            _fadeElapsed = 0f;
            _fadeDuration = t.Duration;
        }
        State = t.To;
        Norm = Prev = 0;
        _fresh = true;
    }
}
