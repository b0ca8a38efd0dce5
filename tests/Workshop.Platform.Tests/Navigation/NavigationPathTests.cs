/*
 * Checks the paths and meshes that the navigation world produces, without any agent walking them.
 * A test lays out floors and obstacles with NavScene, bakes them, asks for a path and compares its
 * status and corners with points worked out by hand. A path is Complete when it reaches the
 * target, Partial when it ends at the nearest reachable point, and Invalid when the start is off
 * the mesh. Later tests cover the life of a mesh: adding, rebaking, separating by agent type, and
 * dropping on scene change or ClearAll. Obstacles come before BuildNavMesh, since a bake takes
 * them as they stand at that moment.
 */
using System.Numerics;
using Workshop.Platform.Navigation;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Navigation;

public class NavigationPathTests
{
    /// <summary>
    /// Walls and floor edges are kept at this distance, so a 2 x 2 obstacle around the origin turns
    /// paths at 1 + R and not at 1.
    /// </summary>
    const float R = NavigationWorld.DefaultRadius;

    /// <summary>A 10 x 10 floor with a 2 x 2 obstacle in the middle, baked for the worker.</summary>
    static NavScene ObstacleScene()
    {
        var s = new NavScene();
        s.Obstacle(-1, -1, 1, 1);
        s.Floor(-5, -5, 5, 5).BuildNavMesh();
        return s;
    }

    /// <summary>
    /// A path passes the side nearer to its line: at z = -0.5 it turns at the two corners with
    /// negative z, at z = 0.5 at the other two. In the last row the line at z = -4 clears the
    /// obstacle and needs no turn.
    /// </summary>
    public static TheoryData<float, float, float, float, float[]> AroundObstacle => new()
    {
        // from x, z; to x, z; the inflated obstacle corners the path must turn at (x, z pairs)
        { -4f, -0.5f, 4f, -0.5f, [-1 - R, -1 - R, 1 + R, -1 - R] },
        { -4f, 0.5f, 4f, 0.5f, [-1 - R, 1 + R, 1 + R, 1 + R] },
        { -0.5f, -4f, -0.5f, 4f, [-1 - R, -1 - R, -1 - R, 1 + R] },
        { -4f, -3f, 3f, 4f, [-1 - R, 1 + R] },
        { -4f, -4f, 4f, -4f, [] },
    };

    [Theory]
    [MemberData(nameof(AroundObstacle))]
    public void Path_turns_taut_at_the_inflated_corners(float fx, float fz, float tx, float tz, float[] turns)
    {
        using var s = ObstacleScene();
        var from = new Vector3(fx, 0, fz);
        var to = new Vector3(tx, 0, tz);
        var path = new NavPath();

        Assert.True(s.Nav.CalculatePath(from, to, 0, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Start and end plus one corner per pair: four numbers in turns make two corners, so four
        // in total.
        Assert.Equal(2 + turns.Length / 2, path.Corners.Count);
        AssertNear(from, path.Corners[0]);
        AssertNear(to, path.Corners[^1]);
        // The expected corners also give the shortest length to compare with, so a path with the
        // right corners but a detour between them would fail.
        var expected = new List<Vector3> { from };
        for (int i = 0; i < turns.Length; i += 2)
        {
            var corner = new Vector3(turns[i], 0, turns[i + 1]);
            AssertNear(corner, path.Corners[1 + i / 2], 0.02f);
            expected.Add(corner);
        }
        expected.Add(to);
        float shortest = 0f;
        for (int i = 1; i < expected.Count; i++) shortest += Vector3.Distance(expected[i - 1], expected[i]);
        Assert.Equal(shortest, NavScene.Length(path), 2);
        // Clearance samples points along the segments, which catches a segment that cuts the
        // obstacle although its corners are right.
        Assert.True(NavScene.Clearance(path, -1, -1, 1, 1) >= R - 0.01f, "the path keeps the radius from the obstacle");
    }

    [Fact]
    public void Path_through_a_maze_of_obstacles_never_cuts_one()
    {
        using var s = new NavScene();
        // Values are min x, min z, max x, max z. The walls reach 0.5 past the floor at alternating
        // ends, leaving openings at high z, low z and high z again, so the path must wind.
        var boxes = new (float, float, float, float)[] { (-3, -5.5f, -2, 2), (0, -2, 1, 5.5f), (2.5f, -5.5f, 3.5f, 1) };
        foreach (var (a, b, c, d) in boxes) s.Obstacle(a, b, c, d);
        s.Floor(-5, -5, 5, 5).BuildNavMesh();

        var path = s.Path(new Vector3(-4.5f, 0, -4.5f), new Vector3(4.5f, 0, -4.5f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Three walls passed on alternating sides need at least four turns, plus start and end.
        Assert.True(path.Corners.Count >= 6, "the path must wind round the walls");
        foreach (var (a, b, c, d) in boxes)
            Assert.True(NavScene.Clearance(path, a, b, c, d) >= R - 0.01f);
        for (int i = 0; i < path.Corners.Count; i++)
            Assert.True(s.Nav.SamplePosition(path.Corners[i], out var hit, 0.01f) && hit.Distance < 0.01f, $"corner {i} lies on the mesh");
    }

    /// <summary>
    /// With the wall, a target at x = 3 can't be reached and the path ends on the near side at x =
    /// -0.25 - R, level with the target. A target 5 units above the floor is also Partial, although
    /// the path ends right below it.
    /// </summary>
    public static TheoryData<bool, float, float, float, NavPathStatus, float, float, float> Targets => new()
    {
        // wall across the floor?, target, expected status, expected end
        { true, 3f, 0f, 1f, NavPathStatus.Partial, -0.25f - R, 0f, 1f },
        { true, -3f, 0f, 20f, NavPathStatus.Partial, -3f, 0f, 5f - R },
        { false, 0f, 5f, 0f, NavPathStatus.Partial, 0f, 0f, 0f },
        { false, 100f, 0f, 100f, NavPathStatus.Partial, 5f - R, 0f, 5f - R },
        { false, 2f, 0f, 2f, NavPathStatus.Complete, 2f, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Unreachable_or_off_mesh_target_gives_a_partial_path_to_the_nearest_reachable_point(
        bool wall, float tx, float ty, float tz, NavPathStatus status, float ex, float ey, float ez)
    {
        using var s = new NavScene();
        // The wall runs from z = -6 to 6 on a floor that ends at 5, so there is no way round it.
        if (wall) s.Obstacle(-0.25f, -6, 0.25f, 6);
        s.Floor(-5, -5, 5, 5).BuildNavMesh();
        var path = new NavPath();

        bool found = s.Nav.CalculatePath(new Vector3(-3, 0, 0), new Vector3(tx, ty, tz), 0, path);

        // The call returns true for a partial path too, so a caller has to read Status to learn
        // whether the target is reached.
        Assert.True(found);
        Assert.Equal(status, path.Status);
        AssertNear(new Vector3(-3, 0, 0), path.Corners[0]);
        AssertNear(new Vector3(ex, ey, ez), path.Corners[^1], 0.01f);
    }

    /// <summary>
    /// Only the start decides between Invalid and Partial: a distant target still gives a path, a
    /// distant start does not.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 50f, 0)]   // far off every polygon
    [InlineData(0f, 30f, 0f, 0)]    // high above the floor
    [InlineData(0f, 0f, 0f, 7)]     // an agent type nothing was baked for
    [InlineData(float.NaN, 0f, 0f, 0)]
    public void Path_from_off_the_mesh_is_invalid_and_does_not_throw(float fx, float fy, float fz, int agentType)
    {
        using var s = new NavScene();
        s.Floor(-5, -5, 5, 5).BuildNavMesh();
        var path = new NavPath();
        path.CornerList.Add(Vector3.One); // stale corners must go

        bool found = s.Nav.CalculatePath(new Vector3(fx, fy, fz), new Vector3(1, 0, 1), agentType, path);

        Assert.False(found);
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
    }

    [Fact]
    public void Path_queries_allocate_nothing_once_warm()
    {
        using var s = ObstacleScene();
        var path = new NavPath();
        var a = new Vector3(-4, 0, -0.5f);
        var b = new Vector3(4, 0, 0.3f);
        // Warm-up calls, so that one-time allocations such as growing lists happen before the
        // measurement. The same NavPath is reused, as a new one per query would itself count.
        for (int i = 0; i < 10; i++) s.Nav.CalculatePath(a, b, 0, path);

        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                s.Nav.CalculatePath(a, b, 0, path);
                // The target lies far off the floor, so the partial case is measured along with
                // the complete one.
                s.Nav.CalculatePath(b, new Vector3(40, 0, 0), 0, path);
                s.Nav.SamplePosition(new Vector3(i * 0.01f, 1, 0), out _, 10f);
            }
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Baking_a_second_surface_adds_to_the_mesh_of_its_type()
    {
        using var s = new NavScene();
        s.Floor(-5, -2, -1, 2).BuildNavMesh();
        // The first floor ends at x = -1, about 4 units away, so a radius of 0.5 can't reach it
        // and the miss shows that nothing is baked here yet.
        Assert.False(s.Nav.SamplePosition(new Vector3(3, 0, 0), out _, 0.5f));

        s.Floor(1, -2, 5, 2).BuildNavMesh();

        Assert.True(s.Nav.SamplePosition(new Vector3(3, 0, 0), out _, 0.5f));
        Assert.True(s.Nav.SamplePosition(new Vector3(-3, 0, 0), out _, 0.5f));
        // Two islands: the second is reachable only partially from the first.
        Assert.Equal(NavPathStatus.Partial, s.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).Status);
    }

    [Fact]
    public void Rebaking_takes_the_obstacles_as_they_stand()
    {
        using var s = new NavScene();
        var wall = s.Obstacle(-0.25f, -6, 0.25f, 6);
        var floor = s.Floor(-5, -5, 5, 5);
        floor.BuildNavMesh();
        Assert.Equal(NavPathStatus.Partial, s.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0)).Status);

        // An inactive obstacle is left out of the next bake. The open floor then gives a path of
        // just start and end.
        wall.SceneObject.SetActive(false);
        floor.BuildNavMesh();

        var path = s.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.Corners.Count);
    }

    [Fact]
    public void Obstacle_blocks_only_the_agent_types_it_names()
    {
        using var s = new NavScene();
        // The 1f is the height and the final 0 is the agent type that the obstacle blocks. Two
        // floors in the same place then give the types separate meshes, only one of them cut.
        s.Obstacle(-0.25f, -6, 0.25f, 6, 1f, 0);
        s.Floor(-5, -5, 5, 5, agentType: 0).BuildNavMesh();
        s.Floor(-5, -5, 5, 5, agentType: 1).BuildNavMesh();

        Assert.Equal(NavPathStatus.Partial, s.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), 0).Status);
        Assert.Equal(NavPathStatus.Complete, s.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), 1).Status);
    }

    [Fact]
    public void Higher_boxes_of_a_surface_are_islands_the_floor_walks_around()
    {
        using var s = new NavScene();
        var floor = s.Floor(-5, -5, 5, 5);
        // A crate on the floor, part of the same surface: its top is walkable but out of reach.
        NavScene.Box(floor.SceneObject, new Vector3(0, 0.5f, 0), new Vector3(2, 1, 10.5f));
        floor.BuildNavMesh();

        var path = s.Path(new Vector3(-3, 0, 0), new Vector3(3, 0, 0));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        AssertNear(new Vector3(-1 - R, 0, 0), path.Corners[^1], 0.01f);
        Assert.True(s.Nav.SamplePosition(new Vector3(0, 1.2f, 0), out var top, 0.5f));
        Assert.Equal(1f, top.Position.Y, 3);
    }

    [Fact]
    public void Rotated_boxes_bake_close_to_their_true_shape()
    {
        using var s = new NavScene();
        // The floor lies 5 units below the belt, so it can't offer a route or a nearer point for
        // the path.
        var floor = s.Floor(-20, -20, 20, 20, top: -5f);
        // A belt turned 45 degrees, 8 long and 1 wide, top at 0.
        NavScene.Box(floor.SceneObject, new Vector3(0, -0.1f, 0), new Vector3(1, 0.2f, 8), trigger: true, yaw: 45f);
        s.Nav.SetAgentRadius(0, 0.2f);
        floor.BuildNavMesh();

        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        // The ends are 3.5 from the centre, inside the mesh that reaches 4 - 0.2 = 3.8 along the
        // belt.
        var path = s.Path(-dir * 3.5f, dir * 3.5f);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        foreach (var c in path.Corners)
        {
            // The dot product with the unit vector at right angles to the belt gives the sideways
            // offset. The limit is 0.3 plus 0.15 for the approximated slanted edges, 0.45 in total
            // and still inside the half width of 0.5.
            var across = Vector3.Dot(c, new Vector3(dir.Z, 0, -dir.X));
            Assert.True(MathF.Abs(across) <= 0.5f - 0.2f + 0.15f, $"corner {c} stays on the belt");
        }
        // Zero decimals means the length only has to round to 7, which tolerates small jogs along
        // the slanted edges.
        Assert.Equal(7f, NavScene.Length(path), 0);
    }

    /// <summary>
    /// Accepts any scene name and supplies no objects, so loading a scene only takes the old one
    /// away.
    /// </summary>
    sealed class EmptyScenes : ISceneSource
    {
        public bool HasScene(string name) => true;
        public IReadOnlyList<SceneObject> GetSceneRoots(string name) => [];
    }

    [Fact]
    public void Meshes_of_a_scene_go_with_it_while_surviving_surfaces_stay()
    {
        using var s = new NavScene();
        s.Engine.Scenes.Source = new EmptyScenes();
        s.Floor(-5, -5, 5, 5, agentType: 0).BuildNavMesh();
        var kept = s.Floor(-5, -5, 5, 5, top: 1f, agentType: 1);
        s.Engine.DontDestroyOnLoad(kept.SceneObject);
        kept.BuildNavMesh();
        Assert.True(s.Nav.HasMesh(0));

        s.Engine.Scenes.LoadSceneNow("Next");

        Assert.False(s.Nav.HasMesh(0));
        // The surviving mesh lies at height 1, outside the radius of 0.5, so it can't answer in
        // place of the removed one.
        Assert.False(s.Nav.SamplePosition(new Vector3(0, 0, 0), out _, 0.5f));
        Assert.True(s.Nav.HasMesh(1));
        Assert.False(s.Nav.CalculatePath(new Vector3(0, 0, 0), new Vector3(1, 0, 1), 0, new NavPath()));
    }

    [Fact]
    public void ClearAll_forgets_every_mesh()
    {
        using var s = ObstacleScene();
        Assert.True(s.Nav.HasMesh(0));

        s.Nav.ClearAll();

        Assert.False(s.Nav.HasMesh(0));
        // The radius of 100 rules out distance as the reason for the miss.
        Assert.False(s.Nav.SamplePosition(Vector3.Zero, out _, 100f));
    }

    /// <summary>
    /// Compares by distance in space, so the tolerance covers the three axes together.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
