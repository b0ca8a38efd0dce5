using System.Globalization;
using Workshop.Game.Play;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scoring;

/// <summary>
/// Shows the level's points on the label of its object each time the object comes up: the
/// end panels are switched on once the score no longer changes, so one write is enough.
/// </summary>
public sealed class PointsText : Behaviour
{
    /// <summary>When set, the level's maximum score follows the points ("340 / 500").</summary>
    public bool withMaximum;

    /// <summary>The pattern of the points with the maximum ("{0} / {1}": the points, the level's maximum).</summary>
    public const string OfMaximumPattern = "PATTERN_POINTS_OF";

    [Resolved] readonly LevelSession _session = null!;
    [Resolved] readonly ScoreController _score = null!;

    protected override void OnEnable()
    {
        var label = GetBehaviour<Label>();
        if (label is null) return;
        float points = _score.scoreNumber;
        var level = _session.Level;
        string text = MathF.Floor(points).ToString(CultureInfo.InvariantCulture);
        if (withMaximum && level is not null)
            text = Engine.Localisation.Format(OfMaximumPattern, "{0} / {1}", text, level.MaxScore.ToString(CultureInfo.InvariantCulture));
        label.Text = text;
    }
}
