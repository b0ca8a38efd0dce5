namespace Workshop.Platform.Physics;

/// <summary>An overlap between a trigger volume and another collider that lasted into the current step.</summary>
internal struct TriggerContact
{
    public Collider A;
    public Collider B;
    public long Key;
    public int Stamp;
}
