namespace Workshop.Platform.Physics;

/// <summary>One callback due this step, with the registration generations it was found under.</summary>
internal struct TriggerEvent
{
    public TriggerEventKind Kind;
    public Collider A;
    public Collider B;
    public int GenerationA;
    public int GenerationB;
}
