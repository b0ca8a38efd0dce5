namespace Workshop;

/// <summary>What the built-in player bot does (<c>--autoplay [idle|keys|pad]</c>).</summary>
public enum AutoplayMode
{
    /// <summary>No bot: the person at the window plays.</summary>
    Off,
    /// <summary>The bot plays through taps, as a person would.</summary>
    Play,
    /// <summary>The bot only closes the recipe overview, then taps nothing.</summary>
    Idle,
    /// <summary>The bot plays with key presses only (the arrows and Enter), never the pointer.</summary>
    Keys,
    /// <summary>The bot plays with an injected gamepad only (D-pad and A), never the pointer.</summary>
    Pad,
}
