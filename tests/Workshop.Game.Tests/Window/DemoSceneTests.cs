/*
 * Builds the demo scene in an engine without a window and checks that it responds and has
 * something to draw. One test taps the language button through injected input and follows the
 * greeting label; the other inspects the render world after some frames.
 */
using Workshop.Platform;
using Workshop.Platform.Raylib.Demo;
using Workshop.Platform.Rendering;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Window;

public sealed class DemoSceneTests
{
    [Fact]
    public void Tapping_the_demo_button_switches_the_language_and_the_labels_follow()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        // The sprite lookup answers null for each name, so the test needs no picture files.
        DemoScene.Build(engine, _ => null);
        engine.RunFrames(2);
        var greeting = engine.FindObjectsOfType<LocalisedText>().Single(t => t.Key == DemoScene.GreetingKey).Label!;
        Assert.Equal("¡Hola! Pulsa el botón — cocción, niño, pingüino", greeting.Text);
        var button = engine.FindObjectsOfType<Button>().Single(b => b.Name == "LanguageButton");
        // The position is read after two frames, once the layout has had a chance to place the
        // button.
        var at = button.GetBehaviour<RectTransform>()!.ScreenCenter;

        engine.Input.InjectTap(at);
        engine.RunFrames(2);
        Assert.Equal("en", engine.Localisation.Language);
        Assert.StartsWith("Hello!", greeting.Text);

        engine.Input.InjectTap(at);
        engine.RunFrames(2);
        Assert.Equal("es", engine.Localisation.Language);
    }

    [Fact]
    public void The_demo_has_a_main_camera_lights_meshes_and_running_effects()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        DemoScene.Build(engine, _ => null);
        // Thirty frames give the effects time to emit particles.
        engine.RunFrames(30);
        var world = RenderWorld.Of(engine);
        Assert.NotNull(world.MainCamera);
        Assert.True(world.Renderers.Count > 20);
        Assert.Contains(world.Lights, l => l.Kind == LightKind.Directional);
        Assert.All(world.Effects, e => Assert.True(e.ParticleCount > 0));
    }
}
