/*
 * Checks which lights are chosen for a point in the scene and how the quality level limits their
 * number. Add registers lights with an engine, and Pick runs LightPicker over the lights the
 * engine's RenderWorld currently holds. The quality tests change the level or the light count and
 * read the effect back, one of them through Pick.
 */
using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Rendering;

public sealed class LightingAndQualityTests
{
    static Light Add(Engine e, LightKind kind, Vector3 pos, float range = 10f, float intensity = 1f)
    {
        var o = new SceneObject(e, kind.ToString()) { Position = pos };
        var l = o.AddBehaviour<Light>();
        l.Kind = kind;
        l.Range = range;
        l.Intensity = intensity;
        return l;
    }

    static int[] Pick(Engine e, Vector3 at, int max)
    {
        var lights = RenderWorld.Of(e).Lights;
        // Room for eight choices, so callers must not pass a larger max.
        Span<int> chosen = stackalloc int[8];
        // Needs one slot per registered light, since the picker may have to weigh them all.
        Span<float> scratch = stackalloc float[lights.Count];
        int n = LightPicker.Choose(lights, at, 0.5f, max, chosen, scratch);
        var names = new int[n];
        // The results are indices into the current light list, copied to an array because stack
        // memory ends with the method.
        for (int i = 0; i < n; i++) names[i] = chosen[i];
        return names;
    }

    [Fact]
    public void Directional_lights_come_first_then_point_lights_nearest_first_within_their_range()
    {
        using var e = new Engine(new EngineOptions { EchoLog = false });
        var far = Add(e, LightKind.Point, new Vector3(6, 0, 0));      // 0
        var near = Add(e, LightKind.Point, new Vector3(1, 0, 0));     // 1
        var sun = Add(e, LightKind.Directional, new Vector3(0, 9, 0)); // 2
        // It is 40 away with a range of 5, so its light cannot reach the origin.
        Add(e, LightKind.Point, new Vector3(40, 0, 0), range: 5f);     // 3: out of reach
        Add(e, LightKind.Point, new Vector3(2, 0, 0), intensity: 0f);  // 4: off
        var mid = Add(e, LightKind.Point, new Vector3(3, 0, 0));      // 5
        var lights = RenderWorld.Of(e).Lights;

        var all = Pick(e, Vector3.Zero, 8);
        Assert.Equal(new[] { sun, near, mid, far }, all.Select(i => lights[i]));
        // With two places, the directional light takes the first although it was registered third,
        // and the nearest point light takes the other.
        var two = Pick(e, Vector3.Zero, 2);
        Assert.Equal(new[] { sun, near }, two.Select(i => lights[i]));
    }

    [Fact]
    public void A_disabled_light_leaves_the_render_world_and_comes_back_when_enabled()
    {
        using var e = new Engine(new EngineOptions { EchoLog = false });
        var a = Add(e, LightKind.Point, Vector3.Zero);
        var b = Add(e, LightKind.Point, Vector3.One);
        var c = Add(e, LightKind.Point, Vector3.UnitX);
        var world = RenderWorld.Of(e);
        // One light is taken out through its object and another through its own Enabled flag. Both
        // ways must remove it from the list at once, without a frame in between.
        a.SceneObject.SetActive(false);
        Assert.Equal(2, world.Lights.Count);
        Assert.DoesNotContain(a, world.Lights);
        b.Enabled = false;
        Assert.Equal(new[] { c }, world.Lights);
        a.SceneObject.SetActive(true);
        b.Enabled = true;
        Assert.Equal(3, world.Lights.Count);
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 4, false)]
    [InlineData(3, 8, true)]
    public void Applying_a_preset_changes_the_light_count_and_shadows_at_once(int level, int lights, bool shadows)
    {
        using var e = new Engine(new EngineOptions { EchoLog = false });
        // The lights stand at x = 0 to 9 with a range of 10, so all ten reach the origin and only
        // the preset limits the count.
        for (int i = 0; i < 10; i++) Add(e, LightKind.Point, new Vector3(i, 0, 0));
        QualityPreset? changed = null;
        e.Quality.Changed += p => changed = p;
        e.Quality.SetLevel(level);
        Assert.Equal(lights, e.Quality.PixelLightCount);
        Assert.Equal(shadows, e.Quality.Current.Shadows);
        Assert.Equal(lights, Pick(e, Vector3.Zero, e.Quality.PixelLightCount).Length);
        if (level != 2) Assert.Same(e.Quality.Current, changed); // 2 is the starting level: no change to report
    }

    [Fact]
    public void A_pixel_light_count_set_by_hand_holds_until_a_preset_is_applied_again_even_the_same_one()
    {
        using var e = new Engine(new EngineOptions { EchoLog = false });
        e.Quality.SetLevel(0);
        Assert.Equal(1, e.Quality.PixelLightCount);
        // A count set by hand overrides the preset without altering it, so Current still reports
        // 1.
        e.Quality.PixelLightCount = 4;
        Assert.Equal(4, e.Quality.PixelLightCount);
        Assert.Equal(1, e.Quality.Current.PixelLightCount);
        // The level is already 0, yet applying it again must discard the override.
        e.Quality.SetLevel(0);
        Assert.Equal(1, e.Quality.PixelLightCount);
        // A negative count is clamped to zero.
        e.Quality.PixelLightCount = -3;
        Assert.Equal(0, e.Quality.PixelLightCount);
        e.Quality.SetLevel(3);
        Assert.Equal(8, e.Quality.PixelLightCount);
    }
}
