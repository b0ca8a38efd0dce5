using System.Globalization;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scoring;

/// <summary>
/// The lost panel's account of what went wrong: props lost in the bin, broken ovens and broken
/// tubes, written when the panel comes up (the level has ended, so the counts no longer move).
/// </summary>
public sealed class LostReasons : Behaviour
{
    public Label? papeleraText;
    public Label? hornosText;
    public Label? tuberiasText;

    ScoreController? _scores;
    ScoreController? Scores => _scores is { Exists: true } ? _scores : _scores = ScoreController.For(Engine);

    protected override void OnEnable()
    {
        var sc = Scores;
        Write(papeleraText, sc?.papelera ?? 0);
        Write(hornosText, sc?.hornos ?? 0);
        Write(tuberiasText, sc?.entregas ?? 0);
    }

    static void Write(Label? label, int count)
    {
        if (label is not null) label.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
