using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Rendering;

/// <summary>
/// A CPU particle effect drawn as camera-facing billboards. Particles are simulated in world
/// space on scaled time in the late per-frame hook, so a paused game freezes them. Child
/// effects follow Play and Stop when asked. Like the usual editor effects, an effect with
/// <see cref="PlayOnAwake"/> plays again each time its object is switched on, and switching
/// it off clears it.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public bool PlayOnAwake = true;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles emitted at once when the effect starts playing.</summary>
    public int BurstCount;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime = 1f;
    /// <summary>Start speed in world units per second along the emission direction.</summary>
    public float Speed = 2f;
    /// <summary>Random part of the start speed, plus or minus.</summary>
    public float SpeedVariation = 0.5f;
    /// <summary>Half-angle in degrees of the cone around the object's up that particles leave in.</summary>
    public float Spread = 25f;
    /// <summary>Radius of the sphere particles are born in around the object.</summary>
    public float ShapeRadius;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity = Vector3.Zero;
    public float StartSize = 0.3f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>A looping effect emits until stopped; otherwise it emits for <see cref="Duration"/> seconds.</summary>
    public bool Looping = true;
    public float Duration = 1f;
    public int MaxParticles = 256;
    /// <summary>A one-shot effect switches its object off once its last particle has died.</summary>
    public bool AutoDeactivate;

    [NonSerialized] internal bool Emitting;
    [NonSerialized] internal int LiveParticles;
    [NonSerialized] internal int RegistryIndex = -1;
    [NonSerialized] Vector3[] _position = [];
    [NonSerialized] Vector3[] _velocity = [];
    [NonSerialized] float[] _age = [];
    [NonSerialized] float[] _life = [];
    [NonSerialized] float _elapsed;
    [NonSerialized] float _emitDebt;
    [NonSerialized] bool _hasPlayed;
    [NonSerialized] uint _rng;

    public bool IsEmitting => Emitting;
    public bool IsAlive => Emitting || LiveParticles > 0;
    public int ParticleCount => LiveParticles;

    /// <summary>The particle <paramref name="index"/> (0 to <see cref="ParticleCount"/> - 1) as it looks now.</summary>
    public Particle GetParticle(int index)
    {
        float t = _life[index] <= 0 ? 1f : Math.Clamp(_age[index] / _life[index], 0f, 1f);
        return new Particle(_position[index], StartSize + (EndSize - StartSize) * t, Color.Lerp(StartColor, EndColor, t));
    }

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(SceneObject, ChildOp.Play, false);
    }

    void PlaySelf()
    {
        Emitting = true;
        _hasPlayed = true;
        _elapsed = 0;
        _emitDebt = 0;
        if (SceneObject is { ActiveInHierarchy: true })
            for (int i = 0; i < BurstCount; i++) Spawn();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too, else they fade out.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        Emitting = false;
        if (clear) LiveParticles = 0;
        if (withChildren) ForChildren(SceneObject, ChildOp.Stop, clear);
    }

    public void Clear(bool withChildren = true)
    {
        LiveParticles = 0;
        if (withChildren) ForChildren(SceneObject, ChildOp.Clear, false);
    }

    enum ChildOp { Play, Stop, Clear }

    // The other effects on this object and below it, switched on or not; walked in place
    // (no list, no delegate) because glows and puffs are started and stopped during play.
    void ForChildren(SceneObject o, ChildOp op, bool clear)
    {
        var behaviours = o.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not ParticleEffect p || p.Destroyed || ReferenceEquals(p, this)) continue;
            switch (op)
            {
                case ChildOp.Play: p.PlaySelf(); break;
                case ChildOp.Stop: p.Stop(false, clear); break;
                default: p.Clear(false); break;
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) ForChildren(children[i], op, clear);
    }

    protected internal override void Awake()
    {
        // Buffers for the most particles the effect can hold, made with it: play never grows them.
        SizeBuffers();
        // A fixed seed per effect keeps runs reproducible without drawing from the game's random source.
        _rng = 0x9E3779B9u ^ (uint)StringComparer.Ordinal.GetHashCode(SceneObject.Name);
        if (_rng == 0) _rng = 1;
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Of(Engine).Add(this);
        if (PlayOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).Remove(this);
        Emitting = false;
        LiveParticles = 0;
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: ageing, motion, then emission.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < LiveParticles; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                int last = --LiveParticles;
                _position[i] = _position[last];
                _velocity[i] = _velocity[last];
                _age[i] = _age[last];
                _life[i] = _life[last];
                i--;
                continue;
            }
            _velocity[i] += Gravity * dt;
            _position[i] += _velocity[i] * dt;
        }

        if (Emitting)
        {
            float span = dt;
            if (!Looping)
            {
                span = MathF.Min(dt, MathF.Max(0, Duration - _elapsed));
                _elapsed += dt;
                if (_elapsed >= Duration) Emitting = false;
            }
            _emitDebt += EmissionRate * span;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Spawn();
            }
        }

        if (AutoDeactivate && _hasPlayed && !IsAlive && !Looping)
        {
            _hasPlayed = false;
            SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Makes the particle buffers now. An effect on an object that stays inactive until its
    /// first play would otherwise make them then, in the middle of play.
    /// </summary>
    public void PrepareBuffers() => SizeBuffers();

    void SizeBuffers()
    {
        int n = Math.Max(0, MaxParticles);
        if (_age.Length >= n) return;
        Array.Resize(ref _position, n);
        Array.Resize(ref _velocity, n);
        Array.Resize(ref _age, n);
        Array.Resize(ref _life, n);
    }

    void Spawn()
    {
        if (MaxParticles <= 0) return;
        // Only a limit raised from code after creation gets here with short buffers.
        if (_age.Length < MaxParticles) SizeBuffers();
        if (LiveParticles >= MaxParticles) return;
        int i = LiveParticles++;
        var o = SceneObject;
        var offset = ShapeRadius > 0 ? RandomInSphere() * ShapeRadius : Vector3.Zero;
        _position[i] = o.Position + offset;
        _velocity[i] = o.TransformDirection(ConeDirection()) * MathF.Max(0f, Speed + (Next01() * 2f - 1f) * SpeedVariation);
        _age[i] = 0;
        _life[i] = MathF.Max(0.01f, Lifetime * (0.8f + 0.4f * Next01()));
    }

    Vector3 ConeDirection()
    {
        float maxAngle = Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad;
        // Uniform over the spherical cap: cos(theta) uniform between cos(max) and 1.
        float cos = 1f - Next01() * (1f - MathF.Cos(maxAngle));
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = Next01() * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    Vector3 RandomInSphere()
    {
        for (int k = 0; k < 8; k++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    float Next01()
    {
        // xorshift32: cheap, allocation-free and private to this effect.
        uint x = _rng == 0 ? 0x2545F491u : _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
