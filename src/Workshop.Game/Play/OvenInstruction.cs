namespace Workshop.Game.Play;

/// <summary>One oven step of a recipe; <see cref="Complete"/> is the progress of one prop's own copy.</summary>
[Serializable]
public sealed class OvenInstruction
{
    public OvenBehaviour.OvenType Type;
    public bool Complete;
}
