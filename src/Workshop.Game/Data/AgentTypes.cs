namespace Workshop.Game.Data;

/// <summary>
/// The navigation agent types of the workshop, as the content numbers them on surfaces and
/// agents, and the clearance each keeps from the edges of its mesh.
/// </summary>
public static class AgentTypes
{
    /// <summary>The worker, who walks the floor; it keeps the engine's default clearance.</summary>
    public const int Worker = 0;
    /// <summary>The props, which travel the belts.</summary>
    public const int Prop = 1;
    /// <summary>Props are small and the belts narrow: they keep less from the edges than the worker.</summary>
    public const float PropRadius = 0.2f;
}
