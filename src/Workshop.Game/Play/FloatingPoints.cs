using System.Globalization;
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// The points a station has just earned or cost, shown where it happened: a "+40" or "−20"
/// that rises from the station and fades. The sign carries the meaning as well as the colour,
/// so it reads the same to a colour-blind player.
/// </summary>
public sealed class FloatingPoints : Behaviour
{
    /// <summary>The minus sign proper, not a hyphen: it sits at the height of the plus.</summary>
    public const char Minus = '\u2212';

    /// <summary>The world-space canvas that is shown while the points float; hidden otherwise.</summary>
    public SceneObject? popup;
    public Label? label;
    /// <summary>The plate behind the text, faded with it.</summary>
    public Image? back;
    public Color gainColor = new(0.45f, 1f, 0.5f);
    public Color lossColor = new(1f, 0.42f, 0.36f);
    /// <summary>World units the points climb over their life.</summary>
    public float rise = 1.1f;
    public float duration = 1.3f;

    Vector3 _rest;
    Color _backColor = Color.White;
    float _age;
    bool _ready;
    // A station mostly shows the same few values (its own cost, its recipes' points): the texts
    // of the last few are kept, so a repeat builds no new string, even between two values.
    const int KeptTexts = 8;
    readonly long[] _keptValues = new long[KeptTexts];
    readonly string?[] _keptTexts = new string?[KeptTexts];
    int _nextKept;

    /// <summary>True while the last points shown are still on screen.</summary>
    public bool Showing => popup is { ActiveSelf: true };

    /// <summary>What the popup reads now ("+40", "−20").</summary>
    public string Text => label?.Text ?? "";

    protected override void Awake()
    {
        if (!Ready()) return;
        popup!.SetActive(false);
    }

    /// <summary>Remembers the popup's resting place and plate colour once, before it first moves.</summary>
    bool Ready()
    {
        if (_ready) return true;
        if (popup is null) return false;
        _rest = popup.LocalPosition;
        if (back is not null) _backColor = back.Color;
        return _ready = true;
    }

    /// <summary>Shows <paramref name="points"/>; nothing for a zero change, which would tell the player nothing.</summary>
    public void Show(float points)
    {
        if (!Ready() || label is null || !float.IsFinite(points)) return;
        long whole = (long)MathF.Round(points);
        if (whole == 0) return;
        label.Text = TextOf(whole);
        label.Color = whole > 0 ? gainColor : lossColor;
        if (back is not null) back.Color = _backColor;
        _age = 0f;
        popup!.LocalPosition = _rest;
        popup.SetActive(true);
    }

    /// <summary>Builds the text of <paramref name="points"/> ahead of its first showing, as the level loads.</summary>
    public void Prepare(float points)
    {
        if (!float.IsFinite(points)) return;
        long whole = (long)MathF.Round(points);
        if (whole != 0) TextOf(whole);
    }

    string TextOf(long whole)
    {
        for (int i = 0; i < KeptTexts; i++)
            if (_keptTexts[i] is { } kept && _keptValues[i] == whole) return kept;
        var made = whole > 0
            ? "+" + whole.ToString(CultureInfo.InvariantCulture)
            : Minus + (-whole).ToString(CultureInfo.InvariantCulture);
        _keptValues[_nextKept] = whole;
        _keptTexts[_nextKept] = made;
        _nextKept = (_nextKept + 1) % KeptTexts;
        return made;
    }

    protected override void Update()
    {
        if (popup is null || !popup.ActiveSelf) return;
        _age += Time.DeltaTime;
        float t = duration > 0f ? _age / duration : 1f;
        if (t >= 1f)
        {
            popup.SetActive(false);
            return;
        }
        // Quick out, slow settle: the number jumps up, then hangs there while it fades.
        float climb = 1f - (1f - t) * (1f - t);
        popup.LocalPosition = _rest + new Vector3(0f, rise * climb, 0f);
        float alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        if (label is not null) label.Color = label.Color.WithAlpha(alpha);
        if (back is not null) back.Color = _backColor.WithAlpha(_backColor.A * alpha);
    }
}
