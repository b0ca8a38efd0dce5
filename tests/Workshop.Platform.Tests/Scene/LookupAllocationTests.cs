/*
 * Builds an engine with two cameras, one on a scene root and one on a root kept across scene
 * loads, runs the look-ups once to warm them, then measures a hundred rounds and expects zero
 * bytes. The last asserts check that the measured calls still found the right objects.
 */
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Scene;

/// <summary>Look-ups that behaviours make every frame (the worker's look-at finds the camera) must not allocate.</summary>
public sealed class LookupAllocationTests
{
    [Fact]
    public void Finding_by_tag_and_by_type_allocates_nothing_across_scene_and_survivor_roots()
    {
        using var engine = TestEngines.Create();
        var survivor = new SceneObject(engine, "Survivor") { Tag = "Keep" };
        engine.DontDestroyOnLoad(survivor);
        var cam = new SceneObject(engine, "Cam") { Tag = Camera.MainCameraTag };
        cam.AddBehaviour<Camera>();
        for (int i = 0; i < 5; i++) new SceneObject(engine, "Box" + i);

        survivor.AddBehaviour<Camera>();
        // Room for four while only two cameras exist, so filling the list cannot grow it and
        // charge an allocation to the look-up.
        var found = new List<Camera>(4);

        // Warm up (generic instantiation, first-call paths), then count.
        Assert.Same(survivor, engine.FindWithTag("Keep"));
        Assert.NotNull(engine.FindObjectOfType<Camera>());
        engine.FindObjectsOfType(found);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                engine.FindWithTag("Keep");
                // No object carries this tag, so the path that ends without a match is measured
                // too.
                engine.FindWithTag("Missing");
                engine.FindObjectOfType<Camera>();
                found.Clear();
                engine.FindObjectsOfType(found);
            }
        }));
        Assert.Same(survivor, engine.FindWithTag("Keep"));
        // Scene roots first, then the survivors.
        Assert.Equal(new[] { cam, survivor }, found.Select(c => c.SceneObject));
    }
}
