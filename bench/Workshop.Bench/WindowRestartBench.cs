using System.Diagnostics;
using System.Globalization;
using Workshop.Game.Flow;
using Workshop.Platform;
using Workshop.Platform.Raylib;

namespace Workshop.Bench;

/// <summary>
/// Level 8 in a window at the Low preset, restarted again and again as the results screen's
/// Restart does (the game scene loaded anew, the level built again), with the process's
/// resident memory read each time play has started again, after a full collection. The row
/// is the growth from the fifth start to the last: what each restart keeps that it should
/// not (textures, meshes, sounds, managed objects). --quick restarts 15 times, the full run 50.
/// Needs a display (xvfb-run -s "-screen 0 1280x720x24 -noreset").
/// </summary>
public sealed class WindowRestartBench : IWindowBenchmark
{
    public string Name => "window-restarts";

    const int PlayFrames = 60;
    const int Reference = 5;

    public void Run(TextWriter output)
    {
        if (LevelBoot.WindowContent(output, "window-restarts") is not { } content) return;
        int level = LevelBoot.Available(content, 8);
        int starts = BenchSettings.Pick(50, 15);
        var options = LaunchOptionsParser.Parse(["--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--autoplay", "--quality", "low"]);
        using var engine = new Engine(new EngineOptions { Seed = 7, Headless = false, EchoLog = false });
        Workshop.Program.Boot(engine, options, content);
        engine.Quality.SetLevel(0);
        var campaign = engine.Services.Get<Campaign>()!;
        var resident = new List<double>();
        var managed = new List<double>();
        int played = 0;
        bool wasPlaying = false;
        using var self = Process.GetCurrentProcess();
        RaylibHost.Run(engine, new WindowOptions
        {
            VSync = false,
            Msaa = false,
            IgnoreSavedPlacement = true,
            ContentRoot = content,
            BeforeFrame = _ => 0.05f,
        }, () =>
        {
            if (!LevelBoot.InPlay(engine))
            {
                wasPlaying = false;
                return engine.Time.FrameCount > 200_000;
            }
            if (!wasPlaying)
            {
                wasPlaying = true;
                played = 0;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                self.Refresh();
                resident.Add(self.WorkingSet64 / (1024.0 * 1024.0));
                managed.Add(GC.GetTotalMemory(false) / (1024.0 * 1024.0));
            }
            if (++played == PlayFrames)
            {
                if (resident.Count >= starts) return true;
                // As after the level's end, when the results screen offers the restart: play has stopped.
                campaign.Restart();
            }
            return false;
        });
        GameWiring.AtExit(engine);
        if (resident.Count <= Reference)
        {
            Rows.Skipped(output, "window level 8 restarts", $"only {resident.Count} starts reached");
            return;
        }
        double growth = resident[^1] - resident[Reference - 1];
        Rows.Write(output, $"window level {level} restarts resident growth", growth, "MB",
            string.Create(CultureInfo.InvariantCulture,
                $"start {Reference} to start {resident.Count}: {resident[Reference - 1]:0.0} to {resident[^1]:0.0} MB resident, managed {managed[Reference - 1]:0.0} to {managed[^1]:0.0} MB; first start {resident[0]:0.0} MB; goal within 2"));
        Rows.Write(output, $"window level {level} restarts growth per restart", growth / (resident.Count - Reference), "MB", "resident, over the starts after the fifth");
    }

}
