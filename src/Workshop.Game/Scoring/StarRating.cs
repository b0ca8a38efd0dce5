namespace Workshop.Game.Scoring;

/// <summary>The stars a won level earns from its points against the level's maximum.</summary>
public static class StarRating
{
    /// <summary>Under 2/3 of the maximum one star, under the maximum two, else three; always one to three.</summary>
    public static int For(float points, float maxPoints)
    {
        if (maxPoints == 0f) maxPoints = points;
        float r = points / maxPoints * 3f;
        if (float.IsNaN(r)) return 1;
        return (int)Math.Clamp(MathF.Floor(r), 1f, 3f);
    }
}
