using System.ComponentModel.DataAnnotations;
using Workshop.Game.Data;
using Workshop.Platform.Content;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>Everything that makes one level: its workshop, its prop kinds and its pace.</summary>
public sealed class Level : Asset, IValidatedAsset
{
    // Without it the level would silently take the place of level 0.
    [Required] public int levelID;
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

    /// <summary>Copies of one prop kind a level may ask for: the whole pool is built while the level loads.</summary>
    public const int MaxCopiesPerKind = 200;
    /// <summary>Copies of all kinds together.</summary>
    public const int MaxCopies = 1000;
    /// <summary>Prop kinds of one level (four recipe cards a page).</summary>
    public const int MaxKinds = 64;
    /// <summary>A belt faster than this (units a second) carries props past the worker before a tap lands.</summary>
    public const float MaxVelocity = 50f;
    /// <summary>Deliveries a level may ask for.</summary>
    public const int MaxWinCount = 10_000;

    /// <summary>
    /// Rejects data the level start or play cannot use, naming the file and the field, so a
    /// bad level fails at load and never in play: no scenario, no props, no copies, a spawn
    /// interval that is not positive, a win count that cannot be played for, sizes beyond
    /// what a level can hold. Called once the record is bound.
    /// </summary>
    public void Validate(string file)
    {
        if (Props.Length == 0) throw Bad(file, nameof(Props), "a level needs at least one prop kind");
        if (Props.Length > MaxKinds) throw Bad(file, nameof(Props), $"{Props.Length} prop kinds; a level holds at most {MaxKinds}");
        if (MaxProps.Length < Props.Length)
            throw Bad(file, nameof(MaxProps), $"level {levelID} lists {Props.Length} prop kinds but only {MaxProps.Length} copy counts");
        for (int i = 0; i < Props.Length; i++)
            if (Props[i] is null)
                throw Bad(file, $"{nameof(Props)}[{i}]", "the prop template has no PropBehaviour");
        long copies = 0;
        for (int i = 0; i < Props.Length; i++)
        {
            int n = MaxProps[i];
            if (n < 0) throw Bad(file, $"{nameof(MaxProps)}[{i}]", $"a copy count cannot be negative, got {n}");
            if (n > MaxCopiesPerKind) throw Bad(file, $"{nameof(MaxProps)}[{i}]", $"{n} copies; a prop kind has at most {MaxCopiesPerKind}");
            copies += n;
        }
        if (copies == 0) throw Bad(file, nameof(MaxProps), "every copy count is 0: no prop would ever come");
        if (copies > MaxCopies) throw Bad(file, nameof(MaxProps), $"{copies} copies in all; a level holds at most {MaxCopies}");
        if (Scenario is null) throw Bad(file, nameof(Scenario), "a level needs a scenario template (its workshop)");
        if (!(ratio > 0f) || !float.IsFinite(ratio)) throw Bad(file, nameof(ratio), $"the spawn interval must be a positive number of seconds, got {ratio}");
        if (!(minRatio >= 0f) || !float.IsFinite(minRatio)) throw Bad(file, nameof(minRatio), $"expected 0 seconds or more, got {minRatio}");
        if (!float.IsFinite(maxRatio) || minRatio > maxRatio)
            throw Bad(file, nameof(minRatio), $"minRatio {minRatio} is above maxRatio {maxRatio}");
        if (!(velocity >= 0f) || velocity > MaxVelocity)
            throw Bad(file, nameof(velocity), $"expected a belt speed from 0 to {MaxVelocity} units a second, got {velocity}");
        if (winCount <= 0) throw Bad(file, nameof(winCount), $"a level needs at least one delivery to win, got {winCount}");
        if (winCount > MaxWinCount) throw Bad(file, nameof(winCount), $"{winCount} deliveries; a level asks for at most {MaxWinCount}");
        if (!float.IsFinite(MaxScore)) throw Bad(file, nameof(MaxScore), $"expected a number of points, got {MaxScore}");
    }

    /// <summary>Values that play, but oddly: each is one warning line naming the file and the field.</summary>
    public IEnumerable<string> Oddities(string file)
    {
        if (velocity == 0f) yield return $"{file}, field '{nameof(velocity)}': 0, props stay where they appear";
        if (MaxScore <= 0f) yield return $"{file}, field '{nameof(MaxScore)}': {MaxScore}, every won level shows three stars";
        if (maxRatio - minRatio <= 0f && ratio < 0.2f) yield return $"{file}, field '{nameof(ratio)}': {ratio} s between props floods the belt";
        for (int i = Props.Length; i < MaxProps.Length; i++)
            yield return $"{file}, field '{nameof(MaxProps)}[{i}]': no prop kind of that index, the count is ignored";
    }

    static ContentException Bad(string file, string field, string problem) => ContentException.At(file, null, field, problem);
}
