using Workshop.Game.Data;
using Workshop.Platform.Content;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>The oven steps, points and difficulty of one prop kind.</summary>
public sealed class Recipe : Asset
{
    public enum PropComplexity { Basic = 0, Medium = 1, Hard = 2 }

    public SceneObject? RecipePrefab;
    public OvenInstruction[] Tasks = [];
    public int score;
    public PropComplexity complexity;

    /// <summary>A private copy for one prop: its own step flags, the same card and points.</summary>
    public Recipe Copy()
    {
        var tasks = new OvenInstruction[Tasks.Length];
        for (int i = 0; i < tasks.Length; i++)
            tasks[i] = new OvenInstruction { Type = Tasks[i].Type, Complete = Tasks[i].Complete };
        return new Recipe
        {
            AssetName = AssetName,
            RecipePrefab = RecipePrefab,
            Tasks = tasks,
            score = score,
            complexity = complexity,
        };
    }

    /// <summary>The score kind of a delivery of this recipe ("prop_Basic", ...).</summary>
    public string DeliveryKind => complexity switch
    {
        PropComplexity.Basic => Constantes.PROP_BASIC,
        PropComplexity.Medium => Constantes.PROP_MEDIUM,
        PropComplexity.Hard => Constantes.PROP_HARD,
        _ => "prop_" + complexity,
    };
}
