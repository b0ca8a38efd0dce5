/*
 * Checks the scene tree from two sides: the placement maths between parent and child, and the
 * order in which engine-wide look-ups walk the objects. The placement tests set local values,
 * reparent, and compare world and local results within a small tolerance. The look-up tests build
 * small trees in which a wrong rule, such as counting inactive objects or searching level by
 * level, would return a different object.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

public class HierarchyTests
{
    sealed class Marker : Behaviour;

    /// <summary>
    /// Rotations leave rounding errors in the floats, so points count as equal when they are less
    /// than 0.0001 apart.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_unless_told_not_to(bool worldPositionStays)
    {
        using var engine = TestEngines.Create();
        var parent = new SceneObject(engine, "Parent")
        {
            LocalPosition = new Vector3(10, 0, 0),
            LocalRotation = MathUtil.FromEuler(0, 90, 0),
            LocalScale = new Vector3(2, 2, 2),
        };
        // The child is still a root here, so this local position is its world position too.
        var child = new SceneObject(engine, "Child") { LocalPosition = new Vector3(1, 2, 3) };

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            // To keep a world scale of 1 under a parent scaled by 2, the child's local scale has
            // to become 0.5.
            Near(new Vector3(1, 1, 1), child.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            // The unchanged local values now go through the parent: (1, 2, 3) is doubled to (2, 4,
            // 6), turned a quarter round y and moved by 10 along x.
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        }
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child, engine.Scenes.RootObjects);
    }

    [Fact]
    public void A_child_turned_under_a_parent_scaled_unevenly_is_stretched_along_the_parents_axes()
    {
        // A belt piece stretched to 1.5 along x, with its surface turned a quarter round y:
        // the surface's own length (its z) lies along the belt and so takes the stretch.
        using var engine = TestEngines.Create();
        var belt = new SceneObject(engine, "Belt") { LocalPosition = new Vector3(4, 0, 0), LocalScale = new Vector3(1.5f, 1, 1) };
        var surface = new SceneObject(engine, "Surface") { LocalRotation = MathUtil.FromEuler(0, 90, 0), LocalScale = new Vector3(1, 0.1f, 2) };
        surface.SetParent(belt, worldPositionStays: false);
        // The mark sits at the same local point that is passed to TransformPoint below, so both
        // paths must agree: 0.5 times 2 times 1.5 is 1.5, and 4 + 1.5 gives x = 5.5.
        var mark = new SceneObject(engine, "Mark") { LocalPosition = new Vector3(0, 0, 0.5f) };
        mark.SetParent(surface, worldPositionStays: false);

        var m = surface.LocalToWorld;
        Near(new Vector3(4, 0, 0), surface.Position);
        float length = Vector3.TransformNormal(Vector3.UnitZ, m).Length();
        float width = Vector3.TransformNormal(Vector3.UnitX, m).Length();
        Assert.Equal(3f, length, 4);  // 2 along the belt, stretched by 1.5
        Assert.Equal(1f, width, 4);   // across the belt: not stretched
        // Points and children land where the surface is drawn, and come back the same way.
        Near(new Vector3(5.5f, 0, 0), surface.TransformPoint(new Vector3(0, 0, 0.5f)));
        Near(new Vector3(5.5f, 0, 0), mark.Position);
        Near(new Vector3(0, 0, 0.5f), surface.InverseTransformPoint(new Vector3(5.5f, 0, 0)));
        // Setting the world position runs the same chain backwards: (2.5 - 4) / 1.5 / 2 = -0.5
        // along the surface's z.
        mark.Position = new Vector3(2.5f, 0, 0);
        Near(new Vector3(0, 0, -0.5f), mark.LocalPosition);
    }

    [Fact]
    public void Look_ups_by_tag_and_type_see_active_objects_only_in_scene_file_order_then_depth_first()
    {
        using var engine = TestEngines.Create();
        var first = new SceneObject(engine, "First");
        var hidden = new SceneObject(engine, "Hidden") { Tag = "Pick" };
        hidden.SetParent(first);
        hidden.AddBehaviour<Marker>();
        // Hidden comes first in the tree, so it would win each look-up below if inactive objects
        // counted.
        hidden.SetActive(false);
        var deep = new SceneObject(engine, "Deep") { Tag = "Pick" };
        var firstChild = new SceneObject(engine, "FirstChild");
        firstChild.SetParent(first);
        deep.SetParent(firstChild);
        deep.AddBehaviour<Marker>();
        var second = new SceneObject(engine, "Second") { Tag = "Pick" };
        second.AddBehaviour<Marker>();

        Assert.Same(deep, engine.FindWithTag("Pick"));
        // Deep lies two levels under First and still precedes the root Second: one root's tree is
        // finished before the next root is visited.
        Assert.Equal(new[] { "Deep", "Second" }, engine.FindAllWithTag("Pick").Select(o => o.Name));
        Assert.Same(deep, engine.FindObjectOfType<Marker>()!.SceneObject);
        Assert.Equal(new[] { "Deep", "Second" }, engine.FindObjectsOfType<Marker>().Select(m => m.Name));
        Assert.Equal(new[] { "Hidden", "Deep", "Second" }, engine.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.Name));

        // Children look-ups include inactive children only when asked.
        Assert.Same(deep, first.GetBehaviourInChildren<Marker>()!.SceneObject);
        Assert.Same(hidden, first.GetBehaviourInChildren<Marker>(includeInactive: true)!.SceneObject);

        // Deep's own flag stays on, but an inactive ancestor takes it out of the search, which
        // leaves Second.
        first.SetActive(false);
        Assert.Same(second, engine.FindWithTag("Pick"));
        Assert.Same(second, engine.FindObjectOfType<Marker>()!.SceneObject);
    }

    [Fact]
    public void FindObjectOfType_passes_over_a_disabled_behaviour_to_the_next_object_of_the_same_tree()
    {
        using var engine = TestEngines.Create();
        var root = new SceneObject(engine, "Root");
        var a = new SceneObject(engine, "A");
        a.SetParent(root);
        // The object A stays active; its behaviour alone is off, and that must not end the search
        // below Root.
        a.AddBehaviour<Marker>().Enabled = false;
        var b = new SceneObject(engine, "B");
        b.SetParent(root);
        b.AddBehaviour<Marker>();

        Assert.Same(b, engine.FindObjectOfType<Marker>()!.SceneObject);
    }

    [Fact]
    public void Survivors_are_found_after_the_scene_roots()
    {
        using var engine = TestEngines.Create();
        var survivor = new SceneObject(engine, "Survivor") { Tag = "T" };
        // The survivor is made first, so a search in order of creation would return it instead of
        // SceneObject.
        engine.DontDestroyOnLoad(survivor);
        var sceneObject = new SceneObject(engine, "SceneObject") { Tag = "T" };

        Assert.Same(sceneObject, engine.FindWithTag("T"));
    }
}
