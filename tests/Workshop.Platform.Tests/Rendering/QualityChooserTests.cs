using Workshop.Platform.Storage;
using Workshop.Platform.Rendering;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Rendering;

public sealed class QualityChooserTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", QualityChooser.Low)]
    [InlineData("softpipe", QualityChooser.Low)]
    [InlineData("Google SwiftShader", QualityChooser.Low)]
    [InlineData("Apple Software Renderer", QualityChooser.Low)]
    [InlineData("Microsoft Basic Render Driver", QualityChooser.Low)]
    [InlineData("Mali-G52", QualityChooser.Low)]
    [InlineData("Adreno (TM) 610", QualityChooser.Low)]
    [InlineData("V3D 4.2", QualityChooser.Low)]
    [InlineData("Mesa DRI Intel(R) HD Graphics 4000 (IVB GT2)", QualityChooser.Low)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", QualityChooser.Medium)]
    [InlineData("AMD Radeon(TM) Graphics (renoir, LLVM 15.0.7, DRM 3.49)", QualityChooser.Medium)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", QualityChooser.High)]
    [InlineData("AMD Radeon RX 6700 XT (navi22, LLVM 15.0.7)", QualityChooser.High)]
    [InlineData("Apple M2", QualityChooser.High)]
    [InlineData("Some Future GPU 9000", QualityChooser.Medium)]
    [InlineData("", QualityChooser.Medium)]
    [InlineData(null, QualityChooser.Medium)]
    public void Renderer_names_map_to_presets_and_the_slow_ones_to_an_automatic_scene_resolution(string? renderer, int preset)
    {
        Assert.Equal(preset, QualityChooser.ForRenderer(renderer));
        // Software and small GPUs get no multisampling and a single light.
        if (preset == QualityChooser.Low) Assert.Equal((0, 1), (QualitySettings.Presets[preset].Msaa, QualitySettings.Presets[preset].PixelLightCount));
        // The same renderers draw the 3D scene at the scale that holds the frame time unless the player says otherwise.
        Assert.Equal(preset == QualityChooser.Low, QualityChooser.IsSlow(renderer));
    }

    [Fact]
    public void The_first_start_chooses_and_saves_later_starts_reuse_it_and_a_change_sticks()
    {
        using var dir = new TempFolder();
        using (var first = TestEngines.Create(dataDirectory: dir.Path))
        {
            Assert.False(QualityChooser.ApplySaved(first));
            Assert.Equal(QualityChooser.Low, QualityChooser.ChooseAndSave(first, "llvmpipe (LLVM 15.0.6, 256 bits)"));
            Assert.Equal(QualityChooser.Low, first.Quality.Level);
            first.Preferences.Flush();
        }
        using (var second = TestEngines.Create(dataDirectory: dir.Path))
        {
            Assert.True(QualityChooser.ApplySaved(second));
            Assert.Equal(QualityChooser.Low, second.Quality.Level);
            SettingsSync.Follow(second);
            // The options screen steps the preset: the next start keeps the player's choice.
            second.Quality.SetLevel(3);
            second.Preferences.Flush();
        }
        using var third = TestEngines.Create(dataDirectory: dir.Path);
        Assert.True(QualityChooser.ApplySaved(third));
        Assert.Equal(3, third.Quality.Level);
    }

    [Fact]
    public void A_preset_named_for_one_run_is_used_without_replacing_the_saved_choice()
    {
        using var dir = new TempFolder();
        using var engine = TestEngines.Create(dataDirectory: dir.Path);
        engine.Settings.Values = engine.Settings.Values with { Quality = QualityChooser.Low };
        Assert.True(QualityChooser.ApplyAtStart(engine, QualityChooser.High));
        Assert.Equal(QualityChooser.High, engine.Quality.Level);
        // The settings applied at boot leave the run's preset in force and keep the saved one.
        SettingsSync.Apply(engine, applyQuality: false);
        SettingsSync.Follow(engine);
        Assert.Equal(QualityChooser.High, engine.Quality.Level);
        Assert.Equal(QualityChooser.Low, engine.Settings.Values.Quality);

        // A first start that names its preset does not ask the renderer, and leaves that for a start that does not.
        using var freshDir = new TempFolder();
        using var fresh = TestEngines.Create(dataDirectory: freshDir.Path);
        Assert.True(QualityChooser.ApplyAtStart(fresh, 3));
        Assert.Null(fresh.Settings.Values.Quality);
    }
}
