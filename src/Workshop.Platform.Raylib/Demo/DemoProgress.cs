using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib.Demo;

/// <summary>Fills an image over and over, white while it fills and green when full, like an oven cooking.</summary>
public sealed class DemoProgress : Behaviour
{
    public float Seconds = 3f;
    public Image? Target;
    float _t;

    protected internal override void Update()
    {
        if (Target is null) return;
        _t += Time.DeltaTime / Seconds;
        if (_t > 1.4f) _t = 0;
        Target.FillAmount = MathF.Min(1f, _t);
        Target.Color = _t >= 1f ? new Color(0.3f, 0.9f, 0.4f) : new Color(1f, 0.85f, 0.35f);
    }
}
