namespace Workshop.Game.Data;

/// <summary>
/// How assist mode makes a level gentler, for a player who wants the workshop slower: the belts
/// and the props on them at three quarters of their speed, props spawning a quarter less often
/// (every gap a third longer), ovens waiting twice as long before a finished prop burns, and one
/// life more. Saved progress is the same whether it was on or not.
/// </summary>
public static class AssistMode
{
    public const float BeltSpeed = 0.75f;
    public const float SpawnGap = 4f / 3f;
    public const float BurnTime = 2f;
    public const int ExtraLives = 1;
}
