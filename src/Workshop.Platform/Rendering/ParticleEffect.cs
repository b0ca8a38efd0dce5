using Workshop.Platform.Scene;

namespace Workshop.Platform.Rendering;

/// <summary>A CPU particle effect drawn as billboards. Child effects follow Play and Stop when asked.</summary>
public sealed class ParticleEffect : Behaviour
{
    public bool PlayOnAwake = true;
    [NonSerialized] internal bool Emitting;
    [NonSerialized] internal int LiveParticles;

    public bool IsEmitting => Emitting;
    public bool IsAlive => Emitting || LiveParticles > 0;

    public void Play(bool withChildren = true)
    {
        Emitting = true;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too, else they fade out.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        Emitting = false;
        if (clear) LiveParticles = 0;
        if (withChildren) ForChildren(p => p.Stop(false, clear));
    }

    public void Clear(bool withChildren = true)
    {
        LiveParticles = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    void ForChildren(Action<ParticleEffect> a)
    {
        foreach (var p in SceneObject.GetBehavioursInChildren<ParticleEffect>(includeInactive: true))
            if (!ReferenceEquals(p, this)) a(p);
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Emitting = true;
    }
}
