using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scoring;

/// <summary>The lives of the running level, one heart image per life; the last one lost ends the level.</summary>
[Service]
public sealed class LifeController : Behaviour
{
    public Sprite? FullHearth;
    public Sprite? EmptyHearth;
    public int maxLifes;
    int lifes = 3;
    // The first value is logged whatever it is; after that only a change is (many props reaching the bin at 0 lives change nothing).
    public SceneObject?[] Sprites = [];

    [Resolved] readonly LevelSession _session = null!;
    Action<PropBehaviour>? _onLost;
    bool _announced;

    // Each prop the bin takes while the level is played costs one life; one that falls in behind
    // the results costs nothing, as it costs no points.
    protected override void Awake()
    {
        _onLost = _ => { if (_session.InPlay) Lifes = lifes - 1; };
        _session.Events.PropLost += _onLost;
    }

    protected override void OnDestroy() => _session.Events.PropLost -= _onLost;

    protected override void Start()
    {
        if (_session.Assist) AddHearts(AssistMode.ExtraLives);
        maxLifes = Sprites.Length;
        foreach (var heart in Sprites)
        {
            var img = heart?.GetBehaviour<Image>();
            if (img is not null) img.Sprite = FullHearth;
        }
        Lifes = maxLifes;
    }

    // A heart more for each extra life, copied from the last one; the row is then laid out anew
    // inside its panel, so the added hearts never run past it into the pause button.
    void AddHearts(int count)
    {
        int n = Sprites.Length;
        if (n == 0 || Sprites[n - 1] is not { } last || last.GetBehaviour<RectTransform>() is not { } lastRect) return;
        var step = n >= 2 && Sprites[n - 2]?.GetBehaviour<RectTransform>() is { } before
            ? lastRect.AnchoredPosition.X - before.AnchoredPosition.X
            : lastRect.SizeDelta.X;
        // The middle of the row as the content laid it out, which the longer row keeps.
        float middle = lastRect.AnchoredPosition.X - step * (n - 1) * 0.5f;
        var hearts = new SceneObject?[n + count];
        Array.Copy(Sprites, hearts, n);
        for (int i = 0; i < count; i++)
        {
            var copy = Engine.Instantiate(last, last.Parent);
            copy.Name = last.Name + "+" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            hearts[n + i] = copy;
        }
        Sprites = hearts;
        float panel = last.Parent?.GetBehaviour<RectTransform>()?.SizeDelta.X ?? float.PositiveInfinity;
        LayRow(hearts, middle, step, panel);
    }

    /// <summary>The least room kept between the row's outer hearts and the panel's edges, and between two hearts.</summary>
    const float RowMargin = 12f, HeartGap = 4f;

    /// <summary>
    /// Centres the hearts on the row's old middle, at their old spacing where the panel has room
    /// for it, closer where it does not, and smaller only if even touching they would not fit.
    /// </summary>
    static void LayRow(SceneObject?[] hearts, float middle, float step, float panelWidth)
    {
        int n = hearts.Length;
        float width = 0f;
        foreach (var h in hearts)
            if (h?.GetBehaviour<RectTransform>() is { } r) width = Math.Max(width, r.SizeDelta.X);
        if (width <= 0f || n < 2) return;
        float fit = (panelWidth - width - 2f * RowMargin) / (n - 1);
        float spacing = Math.Min(step, fit);
        float scale = spacing < width + HeartGap ? Math.Max(0.5f, (spacing - HeartGap) / width) : 1f;
        for (int i = 0; i < n; i++)
        {
            if (hearts[i]?.GetBehaviour<RectTransform>() is not { } r) continue;
            r.AnchoredPosition = new System.Numerics.Vector2(middle + (i - (n - 1) * 0.5f) * spacing, r.AnchoredPosition.Y);
            if (scale < 1f) r.SizeDelta *= scale;
            r.MarkLayoutDirty();
        }
    }

    public int Lifes
    {
        get => lifes;
        set
        {
            // Several props may reach the bin in one frame: never count below 0 nor above the
            // hearts there are.
            int before = lifes;
            lifes = Math.Clamp(value, 0, maxLifes);
            for (int i = lifes; i < maxLifes; i++)
            {
                var img = Sprites[i]?.GetBehaviour<Image>();
                if (img is not null) img.Sprite = EmptyHearth;
            }
            // One line per change: a frame with many props in the bin says "0" once.
            if (!_announced || lifes != before)
            {
                _announced = true;
                _session.Events.Lives(lifes);
            }
            if (lifes == 0 && _session.InPlay) _session.Events.Decide(false);
        }
    }
}
