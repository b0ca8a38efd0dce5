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
        // The beat's body and handle are made with the level, not at its end.
        _fill ??= new SteppedRoutine(FillStep);
        _fillRun ??= ReserveRoutine();
        if (SceneObject.Parent is { } parent) ListButtons(Tagged(parent, Constantes.TAG_WIN_BUTTONS));
        // The stars are listed with the level when they are there already (they are put away
        // at the panel's start or its first beat); a panel put together piece by piece lists them then.
        var found = GetBehavioursInChildren<Image>();
        if (found.Count > 0) _listed = [.. found];
        // The full star is drawn only at the results: its picture is made with the level's.
        if (FullStar is { } full)
            foreach (var star in found) star.Alternates = [full];
    }

    Image[]? _listed;

    protected override void OnDestroy() => _session.Events.Ended -= _onEnded;

    void Ended(LevelResult result)
    {
        if (result.Won) _fillRun = StartRoutine(FillStars(result.Points, _session.Level?.MaxScore ?? 0f), _fillRun);
    }

    // The beat's wait is made with the behaviour; the panel first starts at a level's end.
    protected override void Start() => CollectStars();

    void CollectStars()
    {
        if (_collected) return;
        _collected = true;
        stars = _listed ?? GetBehavioursInChildren<Image>().ToArray();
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

    /// <summary>The results' beat for <paramref name="points"/> of <paramref name="maxPoints"/>, in the one body this panel keeps.</summary>
    public IEnumerator FillStars(float points, float maxPoints)
    {
        // A second beat asked for while the first still runs gets a body of its own.
        if (_fill is not { Running: false }) _fill = new SteppedRoutine(FillStep);
        _points = points;
        _maxPoints = maxPoints;
        _star = 0;
        return _fill.Begin();
    }

    SteppedRoutine? _fill;
    Routine? _fillRun;
    float _points, _maxPoints;
    int _star;

    // The stages of the beat: one per result row, then each star begun and filled, then the buttons.
    const int Opening = 0, FirstRow = 1, LastRow = 6, StarBegins = 7, StarFills = 8;

    // The beat as one step method over its stages, so the panel makes its body once, with the
    // level, rather than an iterator at the end of every level.
    bool FillStep(SteppedRoutine run)
    {
        while (true)
        {
            switch (run.Stage)
            {
                case Opening:
                    _filling = true;
                    _skipping = false;
                    finalScore = 0;
                    finalScore = StarRating.For(_points, _maxPoints);
                    // The panel may have come up this very frame, before its first-frame hook.
                    CollectStars();
                    run.Stage = FirstRow;
                    return run.Yield(wait);
                case >= FirstRow and <= LastRow:
                    ShowRow(run.Stage - FirstRow);
                    run.Stage++;
                    if (!_skipping) return run.Yield(wait);
                    break;
                case StarBegins:
                    if (_star >= 3 || _star >= stars.Length)
                    {
                        WakeButtons();
                        _filling = false;
                        return false;
                    }
                    var star = stars[_star];
                    star.SceneObject.SetActive(true);
                    if (_star >= finalScore)
                    {
                        _star++;
                        break;
                    }
                    star.Sprite = FullStar;
                    star.FillAmount = 0f;
                    run.Stage = StarFills;
                    break;
                default:
                    var filling = stars[_star];
                    if (filling.FillAmount < 1f && !_skipping)
                    {
                        filling.FillAmount += 0.05f;
                        return run.Yield(null);
                    }
                    _star++;
                    run.Stage = StarBegins;
                    if (_skipping)
                    {
                        filling.FillAmount = 1f;
                        break;
                    }
                    return run.Yield(wait);
            }
        }
    }

    // The rows in the order they come up: complex, normal and basic props, ovens, deliveries, the bin.
    void ShowRow(int row)
    {
        var sc = _score;
        switch (row)
        {
            case 0: Row(sc.propComplejo, propsDText, 0); break;
            case 1: Row(sc.propNormal, propsMText, 1); break;
            case 2: Row(sc.propBasico, propsBText, 2); break;
            case 3: Row(sc.hornos, hornosText, 3); break;
            case 4: Row(sc.entregas, tuberiasText, 4); break;
            default: Row(sc.papelera, papeleraText, 5); break;
        }
    }

    Button[] _buttons = [];
    SceneObject? _buttonGroup;

    // The results' buttons are listed with the level, the hidden ones too, so waking them lists nothing.
    void ListButtons(SceneObject? group)
    {
        _buttonGroup = group;
        _buttons = group is null ? [] : [.. group.GetBehavioursInChildren<Button>(includeInactive: true)];
    }

    static SceneObject? Tagged(SceneObject o, string tag)
    {
        if (o.Tag == tag) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (Tagged(o.GetChild(i), tag) is { } found) return found;
        return null;
    }

    void WakeButtons()
    {
        var group = SceneObject.Parent?.FindWithTagInTree(Constantes.TAG_WIN_BUTTONS);
        if (group is null) return;
        if (!ReferenceEquals(_buttonGroup, group)) ListButtons(group);
        bool last = (_campaign.Current?.levelID ?? 0) > 7 || !_campaign.HasNextLevel;
        foreach (var b in _buttons)
        {
            // Only the buttons shown, as the group holds them now.
            if (!b.SceneObject.ActiveInHierarchy) continue;
            b.Interactable = true;
            // Past level 7, or with no level after this one in the list, "Next" would lead nowhere.
            if (last && b.SceneObject.Name == Constantes.NAME_NEXT) b.Interactable = false;
        }
    }

    void Row(int count, Label? label, int row)
    {
        if (count <= 0) return;
        if (label is not null) label.Text = count.ToString(CultureInfo.InvariantCulture);
        if (row < texts.Length) texts[row]?.SetActive(true);
    }
}
