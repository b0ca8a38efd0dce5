using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scoring;

/// <summary>
/// The score of the running level: the delivery count that decides the win, the points that
/// decide the stars, and a count per kind of event for the results screen.
/// </summary>
[Service]
public sealed class ScoreController : Behaviour
{
    const float MaxPoints = 2147483648f;

    public int hornos;
    public int papelera;
    public int entregas;
    public int propNormal;
    public int propBasico;
    public int propComplejo;
    float score;
    public string text = "";
    public Label? textComponent;
    public float scoreNumber;

    public float Score => score;

    [Resolved] readonly LevelSession _session = null!;
    Action<PropBehaviour, float>? _onDelivered;
    Action<string, float>? _onCharged;

    // A good delivery counts one and its recipe's points; a break or a binned prop costs points.
    protected override void Awake()
    {
        _onDelivered = Delivered;
        _onCharged = Charged;
        _session.Events.Delivered += _onDelivered;
        _session.Events.Charged += _onCharged;
    }

    protected override void OnDestroy()
    {
        _session.Events.Delivered -= _onDelivered;
        _session.Events.Charged -= _onCharged;
    }

    void Delivered(PropBehaviour prop, float points) => AddScore(1f, points, prop.recipe?.DeliveryKind ?? Constantes.PROP_BASIC);

    void Charged(string kind, float points) => AddScore(0f, points, kind);

    protected override void Start()
    {
        textComponent = GetBehaviour<Label>();
        text = textComponent?.Text ?? "";
        score = 0f;
        scoreNumber = 0f;
    }

    public void AddScore(float p, float s, string type)
    {
        if (!_session.InPlay) return;
        score += p;
        scoreNumber = Math.Clamp(scoreNumber + s, 0f, MaxPoints);
        int winCount = _session.Level?.winCount ?? 0;
        if (textComponent is not null) textComponent.Text = ScoreText(winCount);
        switch (type)
        {
            case Constantes.PROP_MEDIUM: propNormal++; break;
            case Constantes.PROP_BASIC: propBasico++; break;
            case Constantes.PROP_HARD: propComplejo++; break;
            case Constantes.TUBE: entregas++; break;
            case Constantes.OVEN: hornos++; break;
            case Constantes.PAPER: papelera++; break;
        }
        _session.Events.Score(new ScoreChange(type, p, s, score, scoreNumber));
        if (score == winCount) _session.Events.Decide(true);
    }

    // The texts of every whole delivery count of the level, built at its first score (the start
    // of play), so a delivery builds no string.
    string[] _countTexts = [];
    string? _countTextsOf;
    int _countTextsWin = -1;

    string ScoreText(int winCount)
    {
        if (!ReferenceEquals(_countTextsOf, text) || _countTextsWin != winCount)
        {
            _countTexts = new string[Math.Clamp(winCount, 0, 1000) + 1];
            for (int i = 0; i < _countTexts.Length; i++) _countTexts[i] = Format(i, winCount);
            _countTextsOf = text;
            _countTextsWin = winCount;
        }
        int whole = (int)score;
        return whole == score && whole >= 0 && whole < _countTexts.Length ? _countTexts[whole] : Format(score, winCount);
    }

    /// <summary>The pattern of the count ("{0}: {1}/{2}": the label, the deliveries, the deliveries that win).</summary>
    public const string CountPattern = "PATTERN_SCORE";

    string Format(float value, int winCount) =>
        Engine.Localisation.Format(CountPattern, "{0}: {1}/{2}", text, value.ToString(CultureInfo.InvariantCulture), winCount.ToString(CultureInfo.InvariantCulture));
}
