using Key = Workshop.Platform.Input.Key;
using Workshop.Platform.Ui;

namespace Workshop.Platform;

/// <summary>The frame loop: one frame in the fixed order that behaviours and tests rely on.</summary>
public sealed partial class Engine
{
    // A frame that falls this far behind drops the rest of its physics time rather than catching up.
    const int MaxFixedStepsPerFrame = 8;

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> (headless: the fixed frame time).</summary>
    public void Step(float? unscaledSeconds = null)
    {
        _current = this;
        if (Pacer is { } pacer) unscaledSeconds = pacer.BeginFrame(this, unscaledSeconds);
        Time.BeginFrame(unscaledSeconds ?? Options.FixedFrameTime);

        // 1. input
        Input.BeginFrame(InputSource);
        Gamepad.BeginFrame();
        // The window's own keys, read where every key is read so a replay or a bot presses them too.
        if (Input.GetKeyDown(Key.F11) || Input.GetKeyDown(Key.Enter) && (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt)))
            Screen.RequestFullscreenToggle();
        // 2. scene activation and creation hooks
        Scenes.Advance();
        // 3. first-frame hooks
        Lifecycle.RunStarts();
        // 4. fixed physics steps on scaled time, none while frozen
        if (Time.TimeScale > 0f)
        {
            Time.FixedAccumulator += Time.DeltaTime;
            int steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                Time.InFixedStep = true;
                try { Physics.FixedStep(); }
                finally { Time.InFixedStep = false; }
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame) Time.FixedAccumulator = 0;
        }
        // 5. UI pointer events
        Ui.DispatchPointer();
        // 6. per-frame hooks
        Lifecycle.RunUpdates();
        // 7. routines waiting for a frame, seconds or a condition; repeating timers
        Routines.ResumeFrameWaiters();
        Timers.Run();
        // 8. agents move; animation advances, fires events, then the look-at pass
        Navigation.Update(Time.DeltaTime);
        Animation.Update(Time.DeltaTime);
        // 9. late hooks
        Lifecycle.RunLateUpdates();
        // 10. drawing; audio is advanced here on real time, so a paused game keeps its sounds
        Audio.Update(Time.UnscaledDeltaTime);
        Renderer?.Render(this);
        // 11. end-of-frame routines
        Routines.ResumeEndOfFrame();
        // 12. deferred destroys; preferences changed this frame reach the disk
        Lifecycle.ProcessDestroys();
        Preferences.FlushIfDirty();
        Settings.FlushIfDirty();
    }

    /// <summary>
    /// From here the run depends only on <paramref name="seed"/>, the input and the frame
    /// times: the random sequence starts again from the seed and the physics steps fall on the
    /// frames anew, so a stretch begun mid-run (a level entered from the menu) plays the same
    /// when it is begun at the start of another run.
    /// </summary>
    public void BeginReproducibleStretch(int seed)
    {
        Random.Reseed(seed);
        Time.FixedAccumulator = 0;
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Immediate-mode drawing pass for behaviours that draw debug text (called by the renderer).</summary>
    public void RunOverlay(Overlay overlay) => Lifecycle.RunGui(overlay);
}
