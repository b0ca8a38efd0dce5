using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Stations;

public sealed class PCFuncionandoTests : IDisposable
{
    // Frames of 0.03 s: no step time (0.1 s, 0.25 s, 0.4 s, …) falls on a frame boundary.
    const float Dt = 0.03f;
    readonly Engine _e = new(new EngineOptions { EchoLog = false, FixedFrameTime = Dt, VerboseLog = true });
    static readonly Material Start = new() { AssetName = "Start" };

    public void Dispose() => _e.Dispose();

    (PCFuncionando pc, MeshRenderer screen) Computer(int running)
    {
        var o = new SceneObject(_e, "Screen");
        var screen = o.AddBehaviour<MeshRenderer>();
        screen.Material = Start;
        var pc = o.AddBehaviour<PCFuncionando>();
        for (int i = 0; i < running; i++) pc.Mats_Funcionamiento.Add(new Material { AssetName = "Run" + i });
        return (pc, screen);
    }

    /// <summary>The screen's material name after each of <paramref name="frames"/> frames.</summary>
    List<string> Watch(MeshRenderer screen, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _e.Step();
            seen.Add(screen.Material!.AssetName);
        }
        return seen;
    }

    /// <summary>Each change of the screen over <paramref name="frames"/> frames: its material and the seconds since the watch began.</summary>
    List<(string Material, float At)> Changes(MeshRenderer screen, int frames)
    {
        var changes = new List<(string, float)>();
        var last = screen.Material;
        for (int i = 1; i <= frames; i++)
        {
            _e.Step();
            if (ReferenceEquals(screen.Material, last)) continue;
            last = screen.Material;
            changes.Add((last!.AssetName, i * Dt));
        }
        return changes;
    }

    static void AssertSteps(List<(string Material, float At)> changes, params (string Material, float At)[] expected)
    {
        Assert.Equal(expected.Select(x => x.Material), changes.Select(c => c.Material));
        // Each step lands in the frame that reaches its time.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(changes[i].At, expected[i].At, expected[i].At + Dt + 1e-4f);
    }

    [Fact]
    public void Three_screens_cycle_in_order_from_a_tenth_of_a_second_and_log_their_count()
    {
        var (_, screen) = Computer(3);
        _e.Step(0f); // creation and the first-frame hook: the cycle starts with no time gone
        AssertSteps(Changes(screen, 20), ("Run0", 0.1f), ("Run1", 0.25f), ("Run2", 0.4f), ("Run0", 0.55f));
        Assert.Equal(["1", "2", "3", "1"], _e.Log.Lines.Where(l => l.Length == 1));
    }

    [Fact]
    public void Without_running_screens_the_cycle_leaves_the_screen_as_it_is()
    {
        var (pc, screen) = Computer(0);
        _e.Step(0f);
        Assert.All(Watch(screen, 20), m => Assert.Equal("Start", m));
        Assert.Equal(0, pc.CurrentMaterial);
    }
}
