/*
 * Covers the two debug helpers: the unlock by holding W, O, R and K, and the frame-time overlay.
 * Engines keep their data in a temporary folder, so a test can look at the preference file itself
 * as well as the values in memory. Injected keys take effect when the engine next steps, and the
 * overlay text is collected by passing an Overlay to RunOverlay.
 */
using Workshop.Game.Flow;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;
using Workshop.Platform.Storage;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Ui;

public sealed class DebugToolsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees preferences
    /// saved by another.
    /// </summary>
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-debug-");

    /// <summary>
    /// The tests dispose their engine at the end of the method, before this runs, so the folder is
    /// deleted after the engine is done with it.
    /// </summary>
    public void Dispose() => _data.Delete(recursive: true);

    Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { Seed = 3, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        engine.Services.Set(new Campaign(engine));
        return engine;
    }

    static void Hold(Engine engine, bool held, params Key[] keys)
    {
        foreach (var k in keys) engine.Input.InjectKey(k, held);
    }

    /// <summary>
    /// The row with 14 shows that the level is set, not just raised: a higher value comes down to
    /// UnlockedLevel. In the last row K is missing, so 4 has to stay.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(14, true)]
    [InlineData(4, false)]
    public void Holding_W_O_R_K_together_writes_the_unlock_level_10(int before, bool allFour)
    {
        using var engine = NewEngine();
        // Replaces the campaign that NewEngine registered, so the test can hold on to the one that
        // the cheat changes.
        var gm = new Campaign(engine) { MaxLevel = before };
        engine.Services.Set(gm);
        engine.Preferences.SetInt(SavedProgress.MaxLevelKey, before);
        new SceneObject(engine, "Debug").AddBehaviour<CheatCode>();
        engine.Step();

        Hold(engine, true, Key.W, Key.O, Key.R);
        if (allFour) Hold(engine, true, Key.K);
        engine.RunFrames(3);

        int expected = allFour ? CheatCode.UnlockedLevel : before;
        Assert.Equal(expected, gm.MaxLevel);
        Assert.Equal(expected, engine.Preferences.GetInt(SavedProgress.MaxLevelKey));
        // A second store opened on the same file shows that the value reached the disk and not
        // only the engine's memory.
        var onDisk = new PreferenceStore(Path.Combine(_data.FullName, PreferenceStore.FileName), new Platform.Diagnostics.Log());
        Assert.Equal(expected, onDisk.GetInt(SavedProgress.MaxLevelKey));
    }

    [Fact]
    public void Keys_held_for_many_frames_write_the_file_once_and_announce_it_once()
    {
        using var engine = NewEngine();
        new SceneObject(engine, "Debug").AddBehaviour<CheatCode>();
        int announced = 0;
        engine.Preferences.Changed += _ => announced++;
        Hold(engine, true, Key.W, Key.O, Key.R, Key.K);
        engine.Step();
        var file = Path.Combine(_data.FullName, PreferenceStore.FileName);
        Assert.True(File.Exists(file));
        // The marker text replaces the saved file. Any further save while the keys stay down would
        // overwrite it, so finding it intact after 30 frames proves there was none.
        File.WriteAllText(file, "untouched");
        engine.RunFrames(30);
        Assert.Equal("untouched", File.ReadAllText(file));
        Assert.Equal(1, announced);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_steady_50_fps_settles_the_overlay_at_20_ms_and_50_fps_paused_or_not(float timeScale)
    {
        using var engine = NewEngine();
        var counter = new SceneObject(engine, "Debug").AddBehaviour<FPS_Counter>();
        engine.Time.TimeScale = timeScale;
        // The reading needs many frames to settle, and 120 of them make 2.4 s. The row with time
        // scale 0 shows that it measures real frame time and not game time.
        for (int i = 0; i < 120; i++) engine.Step(0.02f);

        Assert.Equal(0.02f, counter.deltaTime, 1e-5f);
        Assert.Equal("20.0 ms (50 fps), 3D 100%", counter.Text);
    }

    [Fact]
    public void The_overlay_shows_the_scale_the_3D_scene_is_drawn_at_and_whether_it_follows_the_frame_time()
    {
        using var engine = NewEngine();
        var counter = new SceneObject(engine, "Debug").AddBehaviour<FPS_Counter>();
        for (int i = 0; i < 120; i++) engine.Step(0.02f);
        engine.SceneResolution.Budget = 1f / 60f;
        engine.SceneResolution.Auto = true;
        Assert.Equal("20.0 ms (50 fps), 3D 100% auto", counter.Text);

        // A second of frames three times the budget: the scene is drawn at half the window's width and height.
        for (int i = 0; i < 25; i++) engine.SceneResolution.Observe(0.05f);
        // Observe feeds only the scene resolution, not the counter, so the frame time still reads
        // 20.0 ms although the frames reported were 50 ms long.
        Assert.Equal("20.0 ms (50 fps), 3D 50% auto", counter.Text);
        engine.SceneResolution.Auto = false;
        Assert.Equal("20.0 ms (50 fps), 3D 100%", counter.Text);
    }

    [Fact]
    public void The_overlay_starts_hidden_F3_toggles_it_and_it_is_sized_from_the_screen_height()
    {
        using var engine = NewEngine();
        engine.Screen.Width = 1920;
        engine.Screen.Height = 1080;
        var counter = new SceneObject(engine, "Debug").AddBehaviour<FPS_Counter>();
        counter.scaleMultiplier = 1.5f;
        for (int i = 0; i < 120; i++) engine.Step(0.02f);
        // 2% of 1080 is 21.6, cut to 21. The multiplier leaves the font size alone and applies to
        // the height: 21 × 1.5 = 31.5.
        Assert.Equal(21, counter.FontSize(1080));
        Assert.Equal(31.5f, counter.RectHeight(1080), 1e-4f);

        var overlay = new Overlay();
        engine.RunOverlay(overlay);
        Assert.Empty(overlay.Texts);

        engine.Input.InjectKey(Key.F3, true);
        engine.Step(0.02f);
        // The key is released in a step of its own: only the press may toggle, and the next press
        // must count as a new one.
        engine.Input.InjectKey(Key.F3, false);
        engine.Step(0.02f);
        engine.RunOverlay(overlay);
        var text = Assert.Single(overlay.Texts);
        Assert.Equal("20.0 ms (50 fps), 3D 100%", text.Text);
        Assert.Equal(21f, text.Size);
        Assert.Equal(FPS_Counter.TextColour, text.Color);
        // Bottom left, one unit (2% of 1080, 21 pixels) in from each edge, on a dark plate.
        Assert.Equal(new System.Numerics.Vector2(21, 1080 - 21 - 21), text.Position);
        Assert.Equal(FPS_Counter.PlateColour, text.Plate);
        Assert.True(text.Plate.A > 0.5f && text.Color.R > 0.8f && text.Plate.R < 0.2f, "light text on a dark plate");

        // Emptied first, so that the check below speaks only for the run after the second press.
        overlay.Clear();
        engine.Input.InjectKey(Key.F3, true);
        engine.Step(0.02f);
        engine.RunOverlay(overlay);
        Assert.Empty(overlay.Texts);
    }
}
