using System.Globalization;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>
/// A value from <see cref="Min"/> to <see cref="Max"/> in steps of <see cref="Step"/>, set by a
/// press or a drag along its track (the object's own rectangle, left to right) or stepped by
/// <see cref="StepBy"/>. It shows itself through a horizontally filled image and a label of
/// the value in percent.
/// </summary>
public sealed class Slider : Behaviour
{
    public int Min;
    public int Max = 100;
    public int Step = 10;
    public bool Interactable = true;
    /// <summary>The filled part of the track; its fill method should be horizontal.</summary>
    public Image? Fill;
    /// <summary>Shows the value, as "70%".</summary>
    public Label? ValueText;
    /// <summary>The knob, a child placed at the end of the filled part.</summary>
    public RectTransform? Handle;

    int _value = 100;

    /// <summary>Raised with the new value after every change (not when a press leaves it where it was).</summary>
    public event Action<int>? Changed;

    public int Value => _value;

    protected internal override void Awake() => Show();

    /// <summary>Sets the value (held to the range and snapped to the step) without raising <see cref="Changed"/>: what the slider shows of a value kept elsewhere.</summary>
    public void Display(int value)
    {
        _value = Snap(value);
        Show();
    }

    /// <summary>Sets the value as the player does.</summary>
    public void SetValue(int value)
    {
        value = Snap(value);
        if (value == _value) return;
        _value = value;
        Show();
        Changed?.Invoke(value);
    }

    public void StepBy(int steps) => SetValue(_value + steps * Math.Max(1, Step));

    /// <summary>A press or a drag at <paramref name="screenX"/>: the value under it.</summary>
    internal void DragTo(float screenX)
    {
        if (!Interactable || GetBehaviour<RectTransform>() is not { } rect) return;
        float width = rect.ScreenMax.X - rect.ScreenMin.X;
        if (width <= 0) return;
        float t = Math.Clamp((screenX - rect.ScreenMin.X) / width, 0f, 1f);
        SetValue(Min + (int)MathF.Round(t * (Max - Min)));
    }

    int Snap(int value)
    {
        int step = Math.Max(1, Step);
        value = Math.Clamp(value, Min, Max);
        return Min + (int)MathF.Round((value - Min) / (float)step) * step;
    }

    void Show()
    {
        float t = Max > Min ? (_value - Min) / (float)(Max - Min) : 0f;
        if (Fill is not null) Fill.FillAmount = t;
        if (Handle is not null && GetBehaviour<RectTransform>() is { } track)
        {
            Handle.AnchoredPosition = new System.Numerics.Vector2((t - 0.5f) * track.SizeDelta.X, Handle.AnchoredPosition.Y);
            Handle.MarkLayoutDirty();
        }
        // Built on a change only, never per frame.
        if (ValueText is not null) ValueText.Text = _value.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
