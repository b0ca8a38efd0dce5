using Workshop.Game.Stations;
using Workshop.Platform.Content;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Data;

/// <summary>Everything that makes one level: its workshop, its prop kinds and its pace.</summary>
public sealed class Level : Asset, IValidatedAsset
{
    public int levelID;
    public string LevelName = "";
    public SceneObject? Scenario;
    public float velocity;
    public float ratio;
    public float minRatio;
    public float maxRatio;
    public PropBehaviour[] Props = [];
    public int[] MaxProps = [];
    public int winCount;
    public float MaxScore;
    public MatrixContainer[] Layout = [];
    public SceneObject? floor;
    public Material? FloorMaterial;
    public Color ambientColor = Color.White;

    /// <summary>
    /// Rejects data the level start cannot use: a copy count for every prop kind is required.
    /// Called once the record is bound, so a bad level fails at load, never in play.
    /// </summary>
    public void Validate(string file)
    {
        if (MaxProps.Length < Props.Length)
            throw ContentException.At(file, null, nameof(MaxProps),
                $"level {levelID} lists {Props.Length} prop kinds but only {MaxProps.Length} copy counts");
        for (int i = 0; i < Props.Length; i++)
            if (Props[i] is null)
                throw ContentException.At(file, null, $"{nameof(Props)}[{i}]", "the prop template has no PropBehaviour");
    }
}
