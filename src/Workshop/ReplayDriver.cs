using Workshop.Platform;
using Workshop.Platform.Input;
using Workshop.Tooling;

namespace Workshop;

/// <summary>A replay: the recorded input and frame times before each frame; the invariants after it when the recording was a monkey's.</summary>
public sealed class ReplayDriver : IFrameDriver
{
    readonly InputReplay _replay;
    readonly GameInvariants? _invariants;
    readonly bool _hasWindow;
    (int W, int H) _asked;

    public ReplayDriver(InputReplay replay, bool hasWindow)
    {
        _replay = replay;
        _hasWindow = hasWindow;
        if (replay.Header.CheckInvariants) _invariants = new GameInvariants();
    }

    public IInputSource Input => _replay;

    public float? BeforeFrame(Engine engine, float? frameTime)
    {
        float dt = _replay.BeginFrame(engine);
        // A window takes the recorded shape as well, so what is drawn matches what the game lays out.
        var size = (engine.Screen.Width, engine.Screen.Height);
        if (_hasWindow && size != _asked)
        {
            _asked = size;
            engine.Screen.RequestSize(size.Width, size.Height, hasWindow: true);
        }
        return dt;
    }

    public string? AfterFrame(Engine engine)
    {
        // A monkey carried on past the menu's Quit; its replay must too, or it would end early.
        if (_invariants is not null) engine.QuitRequested = false;
        return _invariants?.Check(engine);
    }

    public bool Finished(Engine engine) => _replay.Finished(engine);
}
