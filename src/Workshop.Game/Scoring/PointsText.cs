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

    /// <summary>How far past the level's maximum the texts made at load reach (a result beyond composes its own).</summary>
    public const float PreparedReach = 2f;

    [Resolved] readonly LevelSession _session = null!;
    [Resolved] readonly ScoreController _score = null!;

    // The texts of every whole number of points up to twice the level's maximum, made while
    // the level loads: the panel comes up at the level's end, in play, and picks one.
    string[] _texts = [];
    Level? _textsOf;
    string? _pattern;

    /// <summary>Makes the texts of the results this label can show in <paramref name="level"/>, in the language now chosen.</summary>
    public void Prepare(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        int count = (int)Math.Clamp(MathF.Ceiling(level.MaxScore * PreparedReach), 0f, 100_000f) + 1;
        _texts = new string[count];
        for (int i = 0; i < count; i++) _texts[i] = Compose(i, level);
        _textsOf = level;
        _pattern = Pattern();
    }

    protected override void OnEnable()
    {
        var label = GetBehaviour<Label>();
        if (label is null) return;
        float whole = MathF.Floor(_score.scoreNumber);
        var level = _session.Level;
        bool prepared = ReferenceEquals(level, _textsOf) && ReferenceEquals(_pattern, Pattern());
        label.Text = prepared && whole >= 0f && whole < _texts.Length ? _texts[(int)whole] : Compose(whole, level);
    }

    // The pattern the texts were made with: a change of language makes them anew.
    string? Pattern() => withMaximum ? Engine.Localisation.Pattern(OfMaximumPattern, "{0} / {1}") : null;

    string Compose(float whole, Level? level)
    {
        string text = whole.ToString(CultureInfo.InvariantCulture);
        if (withMaximum && level is not null)
            text = Engine.Localisation.Format(OfMaximumPattern, "{0} / {1}", text, level.MaxScore.ToString(CultureInfo.InvariantCulture));
        return text;
    }
}
