using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// The tutorial prop: while it rides the belt the bin's light hangs over it and follows it, so
/// the cone points at the prop and not at the stretch of belt it has left; once picked up, the
/// hint moves on to the recipe book.
/// </summary>
public sealed class PropTutorial : PropBehaviour, ITutorialStep
{
    /// <summary>Height of the light's cone above the prop's foot: its tip just clear of the prop's top.</summary>
    const float MarkerHeight = 1.0f;

    public LocalisedText? text;

    [Resolved(CanBeNull = true)] readonly PaperBehaviour? _bin = null;
    [Resolved(CanBeNull = true)] readonly BookTutorial? _book = null;

    SceneObject? _marker;
    Vector3 _markerHome;
    bool _markerFound;

    public LocalisedText? HintText => text;

    /// <summary>The trash bin's light, which marks where the props come in until one is picked up.</summary>
    public SceneObject? HintLight
    {
        get
        {
            if (!_markerFound)
            {
                _markerFound = true;
                _marker = _bin?.GetBehaviourInChildren<Light>(includeInactive: true)?.SceneObject;
                if (_marker is not null) _markerHome = _marker.LocalPosition;
            }
            return _marker;
        }
    }

    HintBubble? _bubble;

    protected override void Awake()
    {
        base.Awake();
        // The prop's bubble keeps clear of the light that hangs over the prop as well, and is
        // laid after the light has moved.
        _bubble = GetBehaviourInChildren<HintBubble>(includeInactive: true);
        if (_bubble is not null)
        {
            _bubble.Marker = HintLight;
            _bubble.PlacedByOwner = true;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Spawned, the prop is shown before it is moved to the belt's start and before any hook
        // of its own has run: its bubble waits until it is laid, not drawn for a frame over the prop.
        _bubble?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        Follow();
    }

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        var marker = HintLight;
        // Only a prop on its way along the belt is pointed at; held or parked, the hint has moved on.
        if (marker is not null && marker.ActiveSelf && grab && agent is { Enabled: true })
            marker.Position = SceneObject.Position + new Vector3(0f, MarkerHeight, 0f);
        if (_bubble is null) return;
        if (!_bubble.SceneObject.ActiveSelf) _bubble.SceneObject.SetActive(true);
        _bubble.Place();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Back in the pool: the light waits again where the props come in.
        if (_marker is not null) _marker.LocalPosition = _markerHome;
    }

    public override void PostActionAnim(PlayerController player)
    {
        base.PostActionAnim(player);
        // Showing the book's hint puts this prop's hint and the bin's light away.
        TutorialHints.Show(Session, _book?.text, null, _book?.l?.SceneObject);
    }
}
