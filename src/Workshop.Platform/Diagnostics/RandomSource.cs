namespace Workshop.Platform.Diagnostics;

/// <summary>
/// The one source every "seeded from the clock" generator draws its seed from. Fixed with a
/// seed, each new generator gets the next seed of a private sequence, so a whole run repeats.
/// </summary>
public sealed class RandomSource
{
    Random _seeds;

    public RandomSource(int? seed = null)
    {
        Seed = seed;
        StartSeed = seed ?? Environment.TickCount ^ Guid.NewGuid().GetHashCode();
        _seeds = new Random(StartSeed);
    }

    /// <summary>The fixed seed, or null when seeded from the clock.</summary>
    public int? Seed { get; }

    /// <summary>The seed the run's sequence started from, fixed or drawn from the clock: a crash report names it.</summary>
    public int StartSeed { get; }

    /// <summary>A seed for a stretch of the run that must repeat on its own (a level replayed from its start).</summary>
    public int NextSeed() => _seeds.Next();

    /// <summary>
    /// Starts the sequence again from <paramref name="seed"/>: every generator made from here on,
    /// and the shared range, follow from that seed alone, whatever the run drew before.
    /// </summary>
    public void Reseed(int seed)
    {
        _seeds = new Random(seed);
        _sharedGen = null;
    }

    /// <summary>A new generator with a "time-dependent" seed.</summary>
    public Random NewGenerator() => new(_seeds.Next());

    /// <summary>The platform's shared uniform integer range: min inclusive, max exclusive.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _shared.Next(minInclusive, maxExclusive);

    /// <summary>The platform's shared uniform float range: both ends inclusive.</summary>
    public float Range(float min, float max) => min + (float)_shared.NextDouble() * (max - min);

    Random? _sharedGen;
    Random _shared => _sharedGen ??= NewGenerator();
}
