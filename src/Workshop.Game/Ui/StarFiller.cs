using System.Collections;
using System.Globalization;
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>The results screen: stars from the points, then the result rows and stars at a steady beat.</summary>
public sealed class StarFiller : Behaviour
{
    public Sprite? FullStar;
    public Image[] stars = [];
    public int finalScore;
    public Label? propsBText;
    public Label? propsMText;
    public Label? propsDText;
    public Label? hornosText;
    public Label? papeleraText;
    public Label? tuberiasText;
    public SceneObject?[] texts = [];
    [NonSerialized] WaitForSeconds wait = new(0.25f);

    bool _collected;

    [Resolved] readonly Campaign _campaign = null!;
    [Resolved] readonly LevelSession _session = null!;
    [Resolved] readonly ScoreController _score = null!;
    Action<LevelResult>? _onEnded;

    // The panel fills as it comes up with a won level's results.
    protected override void Awake()
    {
        _onEnded = Ended;
        _session.Events.Ended += _onEnded;
    }

    protected override void OnDestroy() => _session.Events.Ended -= _onEnded;

    void Ended(LevelResult result)
    {
        if (result.Won) StartRoutine(FillStars(result.Points, _session.Level?.MaxScore ?? 0f));
    }

    // The beat's wait is made with the behaviour; the panel first starts at a level's end.
    protected override void Start() => CollectStars();

    void CollectStars()
    {
        if (_collected) return;
        _collected = true;
        stars = GetBehavioursInChildren<Image>().ToArray();
        foreach (var s in stars) s.SceneObject.SetActive(false);
        foreach (var t in texts) t?.SetActive(false);
    }

    bool _filling, _skipping;

    // A press while the results come up, anywhere but on one of the panel's buttons, brings
    // them to their end at once: the rows shown, the stars full, the buttons live.
    protected override void Update()
    {
        if (!_filling || _skipping || !Engine.Input.PointerDown) return;
        if (Engine.Ui.Hovered is { } under && under.GetBehaviourInParent<Button>() is not null) return;
        _skipping = true;
    }

    /// <summary>True from the start of the results' beat to the moment the buttons wake.</summary>
    public bool Filling => _filling;

    public IEnumerator FillStars(float points, float maxPoints)
    {
        _filling = true;
        _skipping = false;
        finalScore = 0;
        finalScore = StarRating.For(points, maxPoints);
        // The panel may have come up this very frame, before its first-frame hook.
        CollectStars();
        yield return wait;

        var sc = _score;
        {
            Row(sc.propComplejo, propsDText, 0);
            if (!_skipping) yield return wait;
            Row(sc.propNormal, propsMText, 1);
            if (!_skipping) yield return wait;
            Row(sc.propBasico, propsBText, 2);
            if (!_skipping) yield return wait;
            Row(sc.hornos, hornosText, 3);
            if (!_skipping) yield return wait;
            Row(sc.entregas, tuberiasText, 4);
            if (!_skipping) yield return wait;
            Row(sc.papelera, papeleraText, 5);
            if (!_skipping) yield return wait;
        }

        for (int i = 0; i < 3 && i < stars.Length; i++)
        {
            var star = stars[i];
            star.SceneObject.SetActive(true);
            if (i >= finalScore) continue;
            star.Sprite = FullStar;
            star.FillAmount = 0f;
            while (star.FillAmount < 1f && !_skipping)
            {
                star.FillAmount += 0.05f;
                yield return null;
            }
            if (_skipping)
            {
                star.FillAmount = 1f;
                continue;
            }
            yield return wait;
        }

        var group = SceneObject.Parent?.FindWithTagInTree(Constantes.TAG_WIN_BUTTONS);
        if (group is not null)
        {
            var buttons = group.GetBehavioursInChildren<Button>();
            foreach (var b in buttons) b.Interactable = true;
            // Past level 7, or with no level after this one in the list, "Next" would lead nowhere.
            if ((_campaign.Current?.levelID ?? 0) > 7 || !_campaign.HasNextLevel)
                foreach (var b in buttons)
                    if (b.SceneObject.Name == Constantes.NAME_NEXT) b.Interactable = false;
        }
        _filling = false;
    }

    void Row(int count, Label? label, int row)
    {
        if (count <= 0) return;
        if (label is not null) label.Text = count.ToString(CultureInfo.InvariantCulture);
        if (row < texts.Length) texts[row]?.SetActive(true);
    }
}
