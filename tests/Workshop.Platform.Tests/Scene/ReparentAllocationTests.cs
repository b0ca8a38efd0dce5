using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

/// <summary>A spot that play parks objects on (a hand, a mark point) takes them without allocating once it has room.</summary>
public sealed class ReparentAllocationTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void Parking_on_an_object_with_reserved_room_allocates_nothing(int parked, bool reserve)
    {
        using var engine = TestEngines.Create();
        // The path is taken once first, on objects of its own.
        var warmSpot = new SceneObject(engine, "WarmSpot");
        var warmThing = new SceneObject(engine, "WarmThing");
        warmThing.SetParent(warmSpot);
        warmThing.SetParent(null);
        warmThing.SetParent(warmSpot);

        var holder = new SceneObject(engine, "Holder");
        var spot = new SceneObject(engine, "Spot");
        spot.SetParent(holder);
        var things = new SceneObject[parked];
        for (int i = 0; i < parked; i++)
        {
            things[i] = new SceneObject(engine, "Thing" + i);
            things[i].SetParent(holder);
        }
        if (reserve) spot.ReserveChildren(parked);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < parked; i++) things[i].SetParent(spot, worldPositionStays: true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(parked, spot.ChildCount);
        // Without room the first child grows the list: the reservation is what makes it free.
        if (reserve) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "an object with no room took a child without allocating");
    }
}
