using System.Collections;
using System.Globalization;
using System.Numerics;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// One level button of the level select: its caption names the level ("Tutorial", or the
/// localised word and the number) and a press starts the level.
/// </summary>
public sealed class LevelLoaderButton : Behaviour
{
    public const string TutorialCaption = "Tutorial";
    /// <summary>The tutorial's caption in the selected language, and the pattern of every other level's ("{0} {1}": the word, the number).</summary>
    public const string TutorialKey = "MENU_TUTORIAL", CaptionPattern = "PATTERN_LEVEL";

    public Level? level;
    public SceneObject? Stars;
    /// <summary>The "Watch" control on the button, shown while the level has a best run to play back; set in the content.</summary>
    [Content] internal SceneObject? WatchControl;

    Label? _caption;
    LocalisedText? _captionKey;
    string? _baseText;
    bool _captionStale;
    Action? _onLanguage;

    /// <summary>The caption label (the first one among the button's children).</summary>
    public Label? Caption => _caption;

    [Resolved] readonly Campaign _campaign = null!;

    /// <summary>How long, and how far in reference pixels, a locked level shakes when pressed.</summary>
    public const float ShakeSeconds = 0.35f;
    public const float ShakeWidth = 12f;
    bool _shaking;

    /// <summary>True while the button shakes off a press on its padlock.</summary>
    public bool Shaking => _shaking;

    // A press on a locked level would otherwise do nothing at all: the padlock shakes its head.
    protected override void OnPointerClick(PointerEvent e)
    {
        if (_shaking || GetBehaviour<Button>() is not { Interactable: false }) return;
        StartRoutine(Shake());
    }

    IEnumerator Shake()
    {
        _shaking = true;
        var home = SceneObject.LocalPosition;
        try
        {
            for (float t = 0f; t < ShakeSeconds; t += Time.UnscaledDeltaTime)
            {
                float fade = 1f - t / ShakeSeconds;
                SceneObject.LocalPosition = home + new Vector3(MathF.Sin(t * 55f) * ShakeWidth * fade, 0f, 0f);
                yield return null;
            }
        }
        finally
        {
            // Also when the page turns mid-shake and the routine is stopped.
            SceneObject.LocalPosition = home;
            _shaking = false;
        }
    }

    protected override void Start()
    {
        // The scene may already bind the click to startScene; register it only once.
        var button = GetBehaviour<Button>();
        if (button is not null && !BoundInContent(button)) button.OnClick.AddListener(startScene);
    }

    bool BoundInContent(Button button)
    {
        foreach (var b in button.Bindings)
            if (ReferenceEquals(b.Target, SceneObject) && b.Method == nameof(startScene)) return true;
        return false;
    }

    protected override void OnEnable()
    {
        FindCaption();
        _onLanguage ??= MarkCaptionStale;
        Engine.Localisation.LanguageChanged += _onLanguage;
        ComposeCaption();
        // A localised caption rewrites its own text when it is enabled after this button and at
        // each language switch; compose again once those have run, before the frame is drawn.
        _captionStale = true;
    }

    protected override void OnDisable()
    {
        if (_onLanguage is not null) Engine.Localisation.LanguageChanged -= _onLanguage;
    }

    void MarkCaptionStale() => _captionStale = true;

    protected override void LateUpdate()
    {
        if (!_captionStale) return;
        _captionStale = false;
        ComposeCaption();
    }

    void FindCaption()
    {
        if (_caption is not null) return;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count && _caption is null; i++)
            _caption = children[i].GetBehaviourInChildren<Label>(includeInactive: true);
        _captionKey = _caption?.GetBehaviour<LocalisedText>();
        // The caption's own text is its base when no localisation key names the word.
        _baseText = _caption?.Text ?? "";
    }

    /// <summary>
    /// The caption is always composed from its base text (the localised word when the caption
    /// has a key), never from what it shows, so it does not grow with each showing.
    /// </summary>
    void ComposeCaption()
    {
        if (_caption is null || level is null) return;
        if (level.levelID == 0)
        {
            _caption.Text = Engine.Localisation.HasKey(TutorialKey) ? Engine.Localisation.Get(TutorialKey) : TutorialCaption;
            return;
        }
        string word = _captionKey is { Key.Length: > 0 } ? Engine.Localisation.Get(_captionKey.Key) : _baseText ?? "";
        // Each language orders the word and the number its own way.
        _caption.Text = Engine.Localisation.Format(CaptionPattern, "{0} {1}", word, level.levelID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the Watch control or hides it (the level select, from what the best runs hold).</summary>
    public void OfferWatch(bool offered) => WatchControl?.SetActive(offered);

    /// <summary>Whether the Watch control shows.</summary>
    public bool WatchOffered => WatchControl is { ActiveSelf: true };

    /// <summary>No caller in code: bound to the Watch control. Plays the level's best run back.</summary>
    public void watchRun()
    {
        if (level is null) return;
        _campaign.Watch(level);
    }

    /// <summary>Registered on the button's click: starts this button's level behind the loading screen.</summary>
    public void startScene()
    {
        if (level is null) return;
        _campaign.Start(level);
    }
}
