using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The level-select panel: one page of three level buttons per three levels, arrows to leaf
/// through them, locks from the unlock level and stars from the saved results. The sorted
/// level list it builds is the game's list of levels.
/// </summary>
public sealed class LevelPageController : Behaviour
{
    public const int ButtonsPerPage = 3;
    const int StarsPerButton = 3;

    public SceneObject[] PageList = [];
    [Content] SceneObject? pagePrefab;
    [Content] SceneObject? next;
    [Content] SceneObject? previous;
    /// <summary>Where the page shown and the page count read ("1 / 3"); none: the arrows alone say there are more.</summary>
    [Content] internal Label? pageNumber;
    public Sprite? fillStar;
    public Sprite? emptyStar;
    public int page;
    public int maxPage;
    public Sprite?[] LockLevel = [];
    public Sprite?[] UnLockLevel = [];

    Level[] _levels = [];
    readonly List<LevelLoaderButton> _buttons = new();
    readonly List<Image> _stars = new();

    public IReadOnlyList<Level> Levels => _levels;

    /// <summary>The page template (three level buttons, inactive); set in the scene data.</summary>
    public SceneObject? PagePrefab { get => pagePrefab; internal set => pagePrefab = value; }
    public SceneObject? NextArrow { get => next; internal set => next = value; }
    public SceneObject? PreviousArrow { get => previous; internal set => previous = value; }
    public Label? PageNumber { get => pageNumber; internal set => pageNumber = value; }

    public int ActualPage
    {
        get => page;
        set
        {
            if (page >= 0 && page < PageList.Length) PageList[page].SetActive(false);
            page = value;
            if (page >= 0 && page < PageList.Length) PageList[page].SetActive(true);
            previous?.SetActive(page != 0);
            // "Below" rather than "not equal": with no level at all there is no page to turn to either.
            next?.SetActive(page + 1 < maxPage);
            if (pageNumber is not null)
            {
                pageNumber.SceneObject.SetActive(maxPage > 1);
                pageNumber.Text = Engine.Localisation.Format(PageNumberPattern, "{0} / {1}",
                    (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), maxPage.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>The pattern of the page number ("{0} / {1}": the page shown, the pages).</summary>
    public const string PageNumberPattern = "PATTERN_PAGE_OF";

    /// <summary>Every level of the content, sorted by id; equal ids keep their load order.</summary>
    public static Level[] LoadLevels(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var found = engine.Content?.LoadAll<Level>(Constantes.LEVEL_GAME_PATH);
        if (found is null || found.Count == 0) return [];
        var sorted = new List<Level>(found);
        // List.Sort is not stable: sort by id, then by load position.
        var order = new Dictionary<Level, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < found.Count; i++) order[found[i]] = i;
        sorted.Sort((a, b) => a.levelID != b.levelID ? a.levelID.CompareTo(b.levelID) : order[a].CompareTo(order[b]));
        return sorted.ToArray();
    }

    [Resolved] readonly Campaign _campaign = null!;

    protected override void Awake()
    {
        _levels = LoadLevels(Engine);
        _campaign.Levels = _levels;
        if (_levels.Length > 0) maxPage += (_levels.Length - 1) / ButtonsPerPage + 1;
        PageList = new SceneObject[maxPage];
        for (int i = 0; i < maxPage; i++)
        {
            var copy = pagePrefab is null ? new SceneObject(Engine, "Page" + i) : Engine.Instantiate(pagePrefab, SceneObject);
            if (pagePrefab is null)
            {
                // Without a page template the pages are empty: the panel still opens and turns.
                Engine.Log.Once("level select: no page template; the pages stay empty");
                copy.SetParent(SceneObject, worldPositionStays: false);
            }
            PageList[i] = copy;
            copy.SetActive(false);
            ButtonsOf(copy);
            for (int k = 0; k < ButtonsPerPage && k < _buttons.Count; k++)
            {
                int p = i * ButtonsPerPage + k;
                if (p >= _levels.Length) break;
                _buttons[k].level = _levels[p];
                _buttons[k].SceneObject.SetActive(true);
            }
        }
        SceneObject.SetActive(false);
        // A watched best run ends where it was chosen from.
        if (_campaign.TakeLevelSelectReturn()) SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        ActualPage = 0;
        RefreshLocks();
    }

    /// <summary>The locks and stars of every button from the saved progress, on the page shown (the debug unlock calls it while the panel is open).</summary>
    public void RefreshLocks()
    {
        var prefs = Engine.Preferences;
        int maxlevel = prefs.TryGetInt(SavedProgress.MaxLevelKey, out var m) ? m : 1;
        var scores = prefs.HasKey(Constantes.PREFERENCES_LEVEL_SCORE)
            ? LevelContainer.FromJson(prefs.GetString(Constantes.PREFERENCES_LEVEL_SCORE))
            : new LevelContainer();
        for (int i = 0; i < PageList.Length; i++)
        {
            ButtonsOf(PageList[i]);
            for (int k = 0; k < ButtonsPerPage && k < _buttons.Count; k++)
            {
                int p = i * ButtonsPerPage + k;
                if (p >= _levels.Length) break;
                Refresh(_buttons[k], p, maxlevel, scores);
            }
        }
    }

    void Refresh(LevelLoaderButton button, int position, int maxlevel, LevelContainer scores)
    {
        StarImages(button);
        for (int s = 0; s < _stars.Count; s++) _stars[s].Sprite = emptyStar;

        int id = button.level?.levelID ?? position;
        var picture = button.GetBehaviour<Image>();
        var pressable = button.GetBehaviour<Button>();
        if (pressable is not null) pressable.Interactable = false;
        if (picture is not null && id >= 0 && id < LockLevel.Length) picture.Sprite = LockLevel[id];
        button.OfferWatch(_campaign.BestRuns is { } runs && runs.TryGetBest(id, out _, out _));
        if (position <= maxlevel)
        {
            if (picture is not null && id >= 0 && id < UnLockLevel.Length) picture.Sprite = UnLockLevel[id];
            if (pressable is not null) pressable.Interactable = true;
        }
        if (scores.Scores.Count == 0) return;
        foreach (var record in scores.Scores)
        {
            if (record.levelID != position) continue;
            for (int s = 0; s < record.score && s < _stars.Count; s++) _stars[s].Sprite = fillStar;
            break;
        }
    }

    /// <summary>The page's level buttons in hierarchy order, inactive ones included.</summary>
    void ButtonsOf(SceneObject pageObject)
    {
        _buttons.Clear();
        _buttons.AddRange(pageObject.GetBehavioursInChildren<LevelLoaderButton>(includeInactive: true));
    }

    /// <summary>The first three images below the button's star holder, in hierarchy order.</summary>
    void StarImages(LevelLoaderButton button)
    {
        _stars.Clear();
        if (button.Stars is not null) _stars.AddRange(button.Stars.GetBehavioursInChildren<Image>(includeInactive: true));
        if (_stars.Count > StarsPerButton) _stars.RemoveRange(StarsPerButton, _stars.Count - StarsPerButton);
    }

    /// <summary>No caller in code: bound to the next-page arrow.</summary>
    public void nextPage()
    {
        // The arrow is hidden at the end; a press that still arrives turns nothing.
        if (page + 1 < maxPage) ActualPage = page + 1;
    }

    /// <summary>No caller in code: bound to the previous-page arrow.</summary>
    public void previousPage()
    {
        if (page > 0) ActualPage = page - 1;
    }
}
