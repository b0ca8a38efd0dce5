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

    [Resolved] readonly ScoreController _score = null!;

    protected override void OnEnable()
    {
        Write(papeleraText, _score.papelera);
        Write(hornosText, _score.hornos);
        Write(tuberiasText, _score.entregas);
    }

    static void Write(Label? label, int count)
    {
        if (label is not null) label.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
