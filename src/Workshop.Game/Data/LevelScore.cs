namespace Workshop.Game.Data;

/// <summary>The best stars (1 to 3) of one won level.</summary>
[Serializable]
public sealed class LevelScore
{
    public int levelID;
    public int score;
}
