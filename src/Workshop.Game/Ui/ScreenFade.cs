using Workshop.Platform.Animation;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// Fades every picture and text of its object and below while the object's animation
/// controller plays the fade state: fully seen before it, gone at its end. Animation curves
/// reach 3D materials only, so a screen-space panel fades through this.
/// </summary>
public sealed class ScreenFade : Behaviour
{
    /// <summary>The state of the animation controller that fades the panel out.</summary>
    public string FadeState = "FadeOut";

    AnimationController? _animator;
    Image[] _images = [];
    RawImage[] _raws = [];
    Label[] _labels = [];
    Color[] _imageColours = [];
    Color[] _rawColours = [];
    Color[] _labelColours = [];
    bool[] _imageTargets = [];
    float _applied = 1f;

    protected override void Awake()
    {
        _animator = GetBehaviour<AnimationController>();
        _images = GetBehavioursInChildren<Image>(includeInactive: true).ToArray();
        _raws = GetBehavioursInChildren<RawImage>(includeInactive: true).ToArray();
        _labels = GetBehavioursInChildren<Label>(includeInactive: true).ToArray();
        _imageColours = new Color[_images.Length];
        _rawColours = new Color[_raws.Length];
        _labelColours = new Color[_labels.Length];
        _imageTargets = new bool[_images.Length];
        for (int i = 0; i < _images.Length; i++)
        {
            _imageColours[i] = _images[i].Color;
            _imageTargets[i] = _images[i].RaycastTarget;
        }
        for (int i = 0; i < _raws.Length; i++) _rawColours[i] = _raws[i].Color;
        for (int i = 0; i < _labels.Length; i++) _labelColours[i] = _labels[i].Color;
    }

    /// <summary>How much of the panel shows, 1 before the fade and 0 at its end.</summary>
    public float Opacity => _applied;

    protected override void OnEnable() => Apply(1f);

    // After the animation pass of the frame, so the panel shows the state the controller is in.
    protected override void LateUpdate()
    {
        float opacity = 1f;
        if (_animator is not null && _animator.CurrentStateName == FadeState)
            opacity = 1f - Math.Clamp(_animator.NormalizedTime, 0f, 1f);
        Apply(opacity);
    }

    void Apply(float opacity)
    {
        if (opacity == _applied) return;
        _applied = opacity;
        // A panel on its way out no longer takes taps: they reach what it uncovers.
        bool solid = opacity >= 1f;
        for (int i = 0; i < _images.Length; i++)
        {
            _images[i].Color = Faded(_imageColours[i], opacity);
            _images[i].RaycastTarget = _imageTargets[i] && solid;
        }
        for (int i = 0; i < _raws.Length; i++) _raws[i].Color = Faded(_rawColours[i], opacity);
        for (int i = 0; i < _labels.Length; i++) _labels[i].Color = Faded(_labelColours[i], opacity);
    }

    static Color Faded(Color c, float opacity) => new(c.R, c.G, c.B, c.A * opacity);
}
