using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Tests.EndToEnd;

/// <summary>The campaign bot without the pointer: keys only, or an injected gamepad only, from the main menu.</summary>
public sealed class KeysOnlyCampaignTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("workshop-keys-only-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>Counts the frames the pointer went down that no confirm key (Enter, or the pad's A) asked for the frame before.</summary>
    sealed class PointerWatch : Behaviour
    {
        public int UnaskedPresses, Presses;
        bool _confirmed;

        protected override void Awake() => Engine.DontDestroyOnLoad(SceneObject);

        protected override void Update()
        {
            if (Engine.Input.PointerDown)
            {
                Presses++;
                // The play cursor turns a confirm into a tap through the camera, one frame on.
                if (!_confirmed) UnaskedPresses++;
            }
            _confirmed = Engine.Input.GetKeyDown(Key.Enter) || Engine.Gamepad.GetButtonDown(GamepadButton.A);
        }
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void Levels_0_to_2_are_won_from_the_main_menu_without_the_pointer(string hands)
    {
        var events = Path.Combine(_dir.FullName, hands + ".jsonl");
        PointerWatch? watch = null;
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--autoplay", hands, "--seed", "7", "--frames", "12000", "--data-dir", Path.Combine(_dir.FullName, hands), "--events", events],
            TextWriter.Null, stderr, DataPaths.FindContent(AppContext.BaseDirectory, AppContext.BaseDirectory),
            afterBoot: engine => watch = new SceneObject(engine, "PointerWatch").AddBehaviour<PointerWatch>());
        Assert.True(code == Program.ExitOk, stderr.ToString());

        var ends = File.ReadAllLines(events).Where(l => l.Contains("\"event\":\"end\"", StringComparison.Ordinal)).Take(3).ToList();
        Assert.Equal(3, ends.Count);
        for (int level = 0; level < 3; level++)
        {
            Assert.Contains($"\"level\":{level},", ends[level], StringComparison.Ordinal);
            Assert.Contains("\"won\":true", ends[level], StringComparison.Ordinal);
        }
        Assert.True(watch!.Presses > 0, "the play cursor never tapped");
        Assert.Equal(0, watch.UnaskedPresses);
    }
}
