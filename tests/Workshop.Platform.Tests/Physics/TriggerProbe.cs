/*
 * Lets tests observe trigger callbacks from outside, and run code of their own in the middle of an
 * enter callback through OnEnter.
 */
using Workshop.Platform.Physics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Physics;

/// <summary>Counts the trigger callbacks its object hears and remembers the last collider each named.</summary>
public sealed class TriggerProbe : Behaviour
{
    public int Enters, Stays, Exits;
    public Collider? LastEnter, LastStay, LastExit;
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastEnter = other;
        // Runs after the count and collider are stored, so the hook already sees this enter
        // recorded.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        Stays++;
        LastStay = other;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Exits++;
        LastExit = other;
    }
}
