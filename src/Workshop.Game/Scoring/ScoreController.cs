using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Tooling;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scoring;

/// <summary>
/// The score of the running level: the delivery count that decides the win, the points that
/// decide the stars, and a count per kind of event for the results screen.
/// </summary>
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

    /// <summary>The one of the game scene loaded last, created anew with each load; null outside the game scene.</summary>
    public static ScoreController? Instance => For(Engine.CurrentOrNull);

    public static ScoreController? For(Engine? engine) => engine?.Singleton<ScoreController>(SingletonPolicy.FindInScene);

    public float Score => score;

    GameManager? _manager;
    GameManager Manager => _manager is { Exists: true } ? _manager : _manager = GameManager.For(Engine);
    GameEventLog? _events;
    GameEventLog? Events => _events is { IsOpen: true } ? _events : _events = GameEventLog.For(SceneObject.Engine);

    // Registered at creation, so whatever the scene starts with finds it in the frame the scene comes up.
    protected override void Awake() => Engine.Singletons.Register(this);

    protected override void Start()
    {
        textComponent = GetBehaviour<Label>();
        text = textComponent?.Text ?? "";
        score = 0f;
        scoreNumber = 0f;
    }

    public void AddScore(float p, float s, string type)
    {
        var gm = Manager;
        if (!gm.playing) return;
        score += p;
        scoreNumber = Math.Clamp(scoreNumber + s, 0f, MaxPoints);
        int winCount = gm.loadedLevel?.winCount ?? 0;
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
        Events?.Score(type, p, s, score, scoreNumber);
        if (score == winCount) gm.EndGame(true);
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
