using System.Globalization;
using System.Numerics;
using Workshop.Game.Flow;
using Workshop.Platform;
using Workshop.Platform.Animation;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The loading screen: holds a loaded scene back for at least a second, follows the level
/// build's progress (or the scene load's) and fades out when everything is ready.
/// </summary>
[Service(Survives = true)]
public sealed class LoadManager : Behaviour
{
    public enum LoadingType { LevelBuild = 0, Async = 1, None = 2 }

    public const float MIN_TIME_TO_SHOW = 1.0f;

    SceneLoadOperation? currentAsync;
    public bool isLoading;
    public SceneObject? barFillRectTransform;
    Vector3 barFillLocalScale = Vector3.One;
    public Label? percentLoadedText;
    float timeElapsed;
    public bool hideProgressBar;
    public bool hidePercentageText;
    AnimationController? animator;
    bool didTriggerFadeOutAnimation;
    LoadingType type = LoadingType.None;

    public LoadingType Type => type;

    [Resolved] readonly Campaign _campaign = null!;
    [Resolved(CanBeNull = true)] readonly VideoPage? _videos = null;
    Action<SceneLoadOperation, bool>? _onLoading;

    // The whole tree survives scene changes (screen, clips, debug tools); a second copy that the
    // main menu brings again goes as a whole before it wakes. Every scene load of the campaign
    // comes up behind this screen.
    protected override void Awake()
    {
        _onLoading = Show;
        _campaign.SceneLoading += _onLoading;
        Configure();
        Hide();
    }

    protected override void OnDestroy() => _campaign.SceneLoading -= _onLoading;

    public void Configure()
    {
        if (barFillRectTransform is not null)
        {
            barFillLocalScale = barFillRectTransform.LocalScale;
            if (!hideProgressBar) barFillRectTransform.Parent?.SetActive(true);
        }
        if (percentLoadedText is not null && !hidePercentageText) percentLoadedText.SceneObject.SetActive(true);
        animator = GetBehaviour<AnimationController>();
    }

    /// <summary>Comes up for a scene load; with <paramref name="followBuild"/> it stays until the level in the new scene is built.</summary>
    public void Show(SceneLoadOperation loadingOperation, bool followBuild)
    {
        Begin(loadingOperation);
        type = followBuild ? LoadingType.LevelBuild : LoadingType.Async;
    }

    void Begin(SceneLoadOperation op)
    {
        // A load asked for while the last one still fades out: its fade would end in Hide and
        // take this load's screen away, leaving the new scene never allowed to activate.
        // Switching the screen off and on restarts its animation from the start.
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
        SceneObject.SetActive(true);
        currentAsync = op;
        op.AllowSceneActivation = false;
        SetProgress(0f);
        timeElapsed = 0f;
        var video = GetBehaviourInChildren<RawImage>(includeInactive: true);
        var page = _videos;
        if (video is not null && page is not null) video.Texture = page.getRandomVideo();
        didTriggerFadeOutAnimation = false;
        isLoading = true;
    }

    protected override void Update()
    {
        if (!isLoading) return;
        switch (type)
        {
            case LoadingType.LevelBuild:
                // The level's build reports itself once its scene is up; until then the bar waits at 0.
                var build = _campaign.InPlay;
                Follow(build?.Progress ?? 0f);
                if (build is { IsBuilt: true } && !didTriggerFadeOutAnimation && !RendererPreparing) { FadeOut(); return; }
                break;
            case LoadingType.Async when currentAsync is not null:
                Follow(currentAsync.Progress);
                if (currentAsync.IsDone && !didTriggerFadeOutAnimation && !RendererPreparing) { FadeOut(); return; }
                break;
            case LoadingType.None:
                return;
        }
        timeElapsed += Time.DeltaTime;
        if (timeElapsed >= MIN_TIME_TO_SHOW && currentAsync is not null) currentAsync.AllowSceneActivation = true;
    }

    // The screen stays up while the window still rasterises what the new scene draws.
    bool RendererPreparing => Engine.Renderer?.Preparing == true;

    void FadeOut()
    {
        didTriggerFadeOutAnimation = true;
        // Without a fade-out animation nothing would ever call Hide: take the screen away at once.
        if (animator?.Controller is null) Hide();
        else animator.SetTrigger("Hide");
    }

    // One load's bar only rises, whatever a report says (the level left behind reports 0 until
    // the new one's build takes over).
    void Follow(float reported) => SetProgress(Math.Max(reported, _shownProgress));

    public void SetProgress(float progress)
    {
        progress = Math.Clamp(progress, 0f, 1f);
        _shownProgress = progress;
        if (barFillRectTransform is not null)
            barFillRectTransform.LocalScale = new Vector3(progress, barFillLocalScale.Y, barFillLocalScale.Z);
        barFillLocalScale.X = progress;
        if (percentLoadedText is null) return;
        // The screen shows "100%" for a while as it fades: the text is built only when the number changes.
        int percent = (int)MathF.Ceiling(progress * 100f);
        if (percent == _shownPercent && ReferenceEquals(percentLoadedText.Text, _shownPercentText)) return;
        _shownPercent = percent;
        // French writes "42 %": each language places the sign its own way.
        _shownPercentText = Engine.Localisation.Format(PercentPattern, "{0}%", percent.ToString(CultureInfo.InvariantCulture));
        percentLoadedText.Text = _shownPercentText;
    }

    /// <summary>The pattern of the loading percentage ("{0}%": the number).</summary>
    public const string PercentPattern = "PATTERN_PERCENT";

    float _shownProgress;
    int _shownPercent = -1;
    string? _shownPercentText;

    /// <summary>Bound to the end of the fade-out animation.</summary>
    public void Hide()
    {
        _videos?.StopVideo();
        SceneObject.SetActive(false);
        currentAsync = null;
        type = LoadingType.None;
        isLoading = false;
    }
}
