/*
 * Boots the shipped content headless through Program.Boot and steps the engine by hand to follow
 * the loading screen from its first frame to the end of its fade. Each test takes the LoadManager
 * from the engine's services and reads its text, bar, type and scene object between steps.
 * GameView.Built marks the moment the level stands, while isLoading turns false only later, when
 * the fade is over. The engine keeps its data in the test's temporary directory, so it is disposed
 * at the end of the test method, before Dispose deletes that directory.
 */
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Ui;
using Workshop.Platform.Video;
using Workshop.Tooling;

namespace Workshop.Game.Tests.Ui;

/// <summary>The loading screen of the shipped content, booted as the executable boots it.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, theory rows included, so nothing saved by one run
    /// can change the start of another.
    /// </summary>
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-loading-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// Seed, headless mode and data directory go both to the parser and to EngineOptions, because
    /// Program.Boot takes a finished engine next to the parsed options; change them together. The
    /// caller owns the engine and must dispose it.
    /// </summary>
    Engine Boot(params string[] extra)
    {
        var options = LaunchOptionsParser.Parse(["--headless", "--seed", "7", "--data-dir", _data.FullName, .. extra]);
        var engine = new Engine(new EngineOptions { Seed = 7, Headless = true, EchoLog = false, DataDirectory = _data.FullName });
        Program.Boot(engine, options, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory)!);
        return engine;
    }

    static string Percent(LoadManager screen) => screen.percentLoadedText!.Text;

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void A_level_load_is_held_for_one_second_of_game_time_then_follows_the_build_and_fades_out(float dt)
    {
        using var engine = Boot("--level", "1");
        var screen = engine.Services.Get<LoadManager>()!;
        Assert.True(screen.isLoading);
        Assert.True(screen.SceneObject.ActiveInHierarchy);

        // The game scene is prepared within a few frames; it must still wait for the second.
        while (engine.Time.Time < LoadManager.MIN_TIME_TO_SHOW - 1e-4)
        {
            // The 1e-4 in the loop condition absorbs rounding. Ten steps of 0.1 may add up to
            // slightly less than one second, and without the margin the loop could take one more
            // step, in which the scene may already change and the MainMenu check would fail.
            engine.Step(dt);
            Assert.Equal("MainMenu", engine.Scenes.ActiveSceneName);
            Assert.Equal("0%", Percent(screen));
        }
        // Activation is granted in the frame the second is reached and happens at the next frame's start.
        engine.Step(dt);
        engine.Step(dt);
        Assert.Equal("GameScene", engine.Scenes.ActiveSceneName);

        var seen = new List<int>();
        Assert.True(engine.RunUntil(() =>
        {
            // The condition doubles as a probe: it records the percentage each time RunUntil
            // evaluates it, so the list holds the bar's history up to the moment the level is
            // built.
            seen.Add(int.Parse(Percent(screen).TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture));
            return GameView.Built(engine);
        }, 600));
        // The bar follows the build step by step, never backwards.
        Assert.Contains(10, seen);
        // This counts samples, not distinct values, so a percentage held over several frames
        // counts once for each of them.
        Assert.True(seen.Count(p => p > 10 && p < 100) > 3, string.Join(" ", seen));
        // Equal neighbours are allowed, since the bar may stand still between two build steps.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], string.Join(" ", seen));

        // The fade-out runs on the screen's own animation and ends by hiding the screen.
        engine.Step(dt);
        Assert.Equal("100%", Percent(screen));
        // The flag stays true at 100% because it covers the fade too; waiting for the build alone
        // does not mean the screen is gone.
        Assert.True(screen.isLoading);
        Assert.True(engine.RunUntil(() => !screen.isLoading, 120));
        Assert.False(screen.SceneObject.ActiveInHierarchy);
        Assert.Equal(LoadManager.LoadingType.None, screen.Type);
    }

    [Fact]
    public void Nothing_but_the_overview_shows_once_the_screen_lets_the_level_through()
    {
        using var engine = Boot("--level", "1");
        var screen = engine.Services.Get<LoadManager>()!;
        var fade = screen.GetBehaviour<ScreenFade>()!;
        Workshop.Platform.Scene.SceneObject? book = null, won = null, lost = null, overview = null;
        int seenThrough = 0;
        // The loop ends only when the load is over and 30 uncovered frames have been checked. If
        // the fade ends after 12 of them, 18 more follow. The cap of 900 stops a load that never
        // ends, and the assertion after the loop then fails.
        for (int frame = 0; frame < 900 && (screen.isLoading || seenThrough < 30); frame++)
        {
            engine.Step();
            if (engine.Scenes.ActiveSceneName != "GameScene") continue;
            if (book is null)
            {
                // Looked up while the panels are still up, in the frame the scene arrives.
                foreach (var root in engine.Scenes.RootObjects)
                {
                    // The first match among the roots is kept, and the references stay usable
                    // after the panels are hidden. A panel that is not found stays null and fails
                    // the test at the first uncovered frame.
                    book ??= root.Find("RecipeCanvas");
                    won ??= root.Find("WinPanel");
                    lost ??= root.Find("LostPanel");
                    overview ??= root.Find("RecipeOverview");
                }
            }
            // An inactive screen covers nothing whatever its opacity, and a half faded one is
            // already see-through, so the frames of the fade are checked as well as those after
            // it.
            bool covered = screen.SceneObject.ActiveInHierarchy && fade.Opacity >= 1f;
            if (covered) continue;
            seenThrough++;
            Assert.True(GameView.Built(engine));
            Assert.False(book!.ActiveInHierarchy);
            Assert.False(won!.ActiveInHierarchy);
            Assert.False(lost!.ActiveInHierarchy);
            Assert.True(overview!.ActiveInHierarchy);
        }
        Assert.True(seenThrough >= 30);
    }

    // Level 8 has ten prop kinds: more than the build's share for the pool used to allow.
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("7")]
    [InlineData("8")]
    public void The_build_and_the_bar_only_rise_stay_within_0_and_1_and_reach_100_before_the_fade(string level)
    {
        using var engine = Boot("--level", level);
        var screen = engine.Services.Get<LoadManager>()!;
        var fill = screen.barFillRectTransform!;
        var builds = new List<float>();
        var bars = new List<float>();
        var percents = new List<string>();
        Assert.True(engine.RunUntil(() =>
        {
            // Build progress is sampled only once the game scene is active, but bar and percentage
            // at every evaluation, so builds can be shorter than the other two lists and its
            // indices do not match theirs.
            if (GameView.Level(engine) is { } build && engine.Scenes.ActiveSceneName == "GameScene") builds.Add(build.Progress);
            bars.Add(fill.LocalScale.X);
            percents.Add(Percent(screen));
            return !screen.isLoading;
        }, 900));

        string all = string.Join(" ", percents);
        Assert.All(builds, p => Assert.InRange(p, 0f, 1f));
        Assert.All(bars, p => Assert.InRange(p, 0f, 1f));
        for (int i = 1; i < builds.Count; i++) Assert.True(builds[i] >= builds[i - 1], string.Join(" ", builds));
        for (int i = 1; i < bars.Count; i++) Assert.True(bars[i] >= bars[i - 1], all);
        // Indexing from the end throws on an empty list, so this also requires that the build was
        // seen at least once.
        Assert.Equal(1f, builds[^1]);
        // The screen shows 100% for the frames of its fade, not only at its last one.
        Assert.True(percents.Count(p => p == "100%") > 1, all);
        Assert.Equal("100%", percents[^1]);
        Assert.All(percents, p => Assert.InRange(int.Parse(p.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 0, 100));
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_the_hold()
    {
        using var engine = Boot("--level", "1");
        engine.Time.TimeScale = 0f;
        // The hold counts game time, which a scale of zero stops, so these 180 frames must bring
        // the scene change no nearer.
        engine.RunFrames(180);
        Assert.Equal("MainMenu", engine.Scenes.ActiveSceneName);
        engine.Time.TimeScale = 1f;
        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveSceneName == "GameScene", 80));
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.25f, "25%")]
    [InlineData(0.001f, "1%")]
    [InlineData(0.01f, "1%")]
    [InlineData(0.011f, "2%")]
    [InlineData(0.9f, "90%")]
    [InlineData(1f, "100%")]
    public void The_percentage_is_the_progress_rounded_up_and_the_bar_scales_with_it(float progress, string shown)
    {
        using var engine = Boot();
        var screen = engine.Services.Get<LoadManager>()!;
        var fill = screen.barFillRectTransform!;
        float y = fill.LocalScale.Y;
        // Any started percent counts as a whole one: 0.001 is 0.1 percent and shows 1%, 0.011 is
        // 1.1 percent and shows 2%. An exact 0.01 must stay at 1%, so rounding noise must not push
        // it over.
        screen.SetProgress(progress);
        Assert.Equal(shown, Percent(screen));
        Assert.Equal(progress, fill.LocalScale.X);
        // Only the width follows the progress; the height must keep the value it had before the
        // call.
        Assert.Equal(y, fill.LocalScale.Y);
    }

    [Fact]
    public void The_screen_and_the_clips_survive_the_way_back_to_the_menu_and_a_second_copy_destroys_itself()
    {
        using var engine = Boot("--level", "1");
        var screen = engine.Services.Get<LoadManager>()!;
        var page = engine.Services.Get<VideoPage>()!;
        var video = screen.GetBehaviourInChildren<RawImage>(includeInactive: true)!;
        // Shown before any frame ran: no clip could be ready, so the still picture stands in.
        Assert.Same(page.DefaultTexture, video.Texture);
        Assert.Null(page.ActualVideo);

        Assert.True(engine.RunUntil(() => GameView.Built(engine) && !screen.isLoading, 900));
        Assert.Equal(3, page.CompletedVideos.Count);
        Assert.All(page.CompletedVideos, v => Assert.False(v.IsPlaying));

        engine.Services.Get<GameStarter>()!.BackToMenu();
        // No step runs between the call and these checks, so BackToMenu itself must set the type,
        // choose a clip and start it.
        Assert.Equal(LoadManager.LoadingType.Async, screen.Type);
        Assert.NotNull(page.ActualVideo);
        Assert.True(page.ActualVideo!.IsPlaying);
        Assert.Same(page.ActualVideo.Texture, video.Texture);

        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveSceneName == "MainMenu", 120));
        Assert.True(engine.RunUntil(() => !screen.isLoading, 120));
        engine.Step();
        // The copy that arrives with the menu scene must not replace the registered services, or
        // holders of the first instance would talk to a different screen.
        Assert.Same(screen, engine.Services.Get<LoadManager>());
        Assert.Same(page, engine.Services.Get<VideoPage>());
        // The menu scene brought its own copy of the screen: only the first is left.
        int screens = 0;
        // Objects that outlive a scene change are listed apart from the scene's own roots, so both
        // lists are counted. Inactive ones are included because the screen is hidden by now.
        foreach (var root in engine.Scenes.RootObjects) screens += root.GetBehavioursInChildren<LoadManager>(includeInactive: true).Count;
        foreach (var root in engine.Scenes.SurvivingRootObjects) screens += root.GetBehavioursInChildren<LoadManager>(includeInactive: true).Count;
        Assert.Equal(1, screens);
        Assert.Single(engine.FindObjectsOfType<VideoPage>());
        Assert.Single(engine.FindObjectsOfType<FPS_Counter>());
        Assert.False(page.ActualVideo.IsPlaying);
        Assert.Equal(3, engine.FindObjectsOfType<VideoPlayer>().Count);
    }

    [Fact]
    public void A_load_asked_for_while_the_last_one_fades_out_is_not_cut_short_by_that_fade()
    {
        using var engine = Boot("--level", "1");
        var screen = engine.Services.Get<LoadManager>()!;
        Assert.True(engine.RunUntil(() => GameView.Built(engine), 600));
        // One step past the finished build the screen is still loading, which puts the next
        // request inside the fade.
        engine.Step();
        Assert.True(screen.isLoading);

        engine.Services.Get<GameStarter>()!.BackToMenu();
        // If the old fade ended the new load, the menu scene would not arrive within the limit.
        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveSceneName == "MainMenu", 120));
        Assert.True(engine.RunUntil(() => !screen.isLoading, 120));
    }
}
