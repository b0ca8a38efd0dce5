/*
 * Checks SamplePosition, which looks for the mesh point nearest to a given point within a maximum
 * distance. The tests bake floors with NavScene, sample at chosen points and compare the hit with
 * positions worked out by hand, including the misses.
 */
using System.Numerics;
using Workshop.Platform.Navigation;

namespace Workshop.Platform.Tests.Navigation;

public class NavigationSamplingTests
{
    const float R = NavigationWorld.DefaultRadius;

    /// <summary>
    /// Inside the obstacle, at z = -0.5, the nearest free ground is at z = -1 - R, which is 0.5 + R
    /// away. The point at x = 14 is 9 + R from the mesh and still within 10; the one at x = 20 is
    /// not.
    /// </summary>
    [Theory]
    // source; expected hit (NaN x: none); expected distance
    [InlineData(2f, 3f, 2f, 2f, 0f, 2f, 3f)]               // above the floor
    [InlineData(2f, 0f, 2f, 2f, 0f, 2f, 0f)]               // on it
    [InlineData(8f, 0f, 0f, 5f - R, 0f, 0f, 3f + R)]       // beside the floor: its kept edge
    [InlineData(0f, 0f, -0.5f, 0f, 0f, -1f - R, 0.5f + R)] // inside the obstacle: nearest free side
    [InlineData(14f, 0f, 0f, 5f - R, 0f, 0f, 9f + R)]      // just within 10 units
    [InlineData(20f, 0f, 0f, float.NaN, 0f, 0f, 0f)]       // a tap far away finds nothing
    [InlineData(2f, 12f, 2f, float.NaN, 0f, 0f, 0f)]       // far above
    public void Sample_finds_the_nearest_mesh_point_within_ten_units(float sx, float sy, float sz, float ex, float ey, float ez, float distance)
    {
        using var s = new NavScene();
        s.Obstacle(-1, -1, 1, 1);
        s.Floor(-5, -5, 5, 5).BuildNavMesh();

        bool found = s.Nav.SamplePosition(new Vector3(sx, sy, sz), out var hit, 10f, NavigationWorld.AllAreas);

        if (float.IsNaN(ex))
        {
            Assert.False(found);
            // A miss must also reset the out value, so no position from it can be mistaken for a
            // hit.
            Assert.Equal(default, hit);
            return;
        }
        Assert.True(found);
        Assert.True(hit.Hit);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), hit.Position) < 1e-3f, $"hit at {hit.Position}");
        Assert.Equal(distance, hit.Distance, 3);
    }

    /// <summary>
    /// At height 1.2 the upper mesh is 0.2 away and the floor 1.2, so the upper one wins whatever
    /// its agent type. At (3, 0.2, 3) the floor is nearer.
    /// </summary>
    [Fact]
    public void Sample_sees_every_agent_type_and_takes_the_nearest()
    {
        using var s = new NavScene();
        s.Floor(-5, -5, 5, 5, top: 0f, agentType: 0).BuildNavMesh();
        s.Floor(-1, -1, 1, 1, top: 1f, agentType: 1).BuildNavMesh();

        Assert.True(s.Nav.SamplePosition(new Vector3(0, 1.2f, 0), out var onBelt, 10f));
        Assert.Equal(1f, onBelt.Position.Y, 3);
        Assert.True(s.Nav.SamplePosition(new Vector3(3, 0.2f, 3), out var onFloor, 10f));
        Assert.Equal(0f, onFloor.Position.Y, 3);
    }

    [Fact]
    public void Sample_with_a_mask_without_the_walkable_area_or_no_mesh_finds_nothing()
    {
        using var s = new NavScene();
        Assert.False(s.Nav.SamplePosition(Vector3.Zero, out _, 10f));
        s.Floor(-5, -5, 5, 5).BuildNavMesh();

        Assert.False(s.Nav.SamplePosition(Vector3.Zero, out var hit, 10f, areaMask: 0));
        Assert.False(hit.Hit);
        // The point lies on the mesh at distance zero, yet a negative radius still finds nothing.
        Assert.False(s.Nav.SamplePosition(Vector3.Zero, out _, -1f));
    }
}
