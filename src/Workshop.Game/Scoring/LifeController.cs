using Workshop.Game.Flow;
using Workshop.Game.Tooling;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Scoring;

/// <summary>The lives of the running level, one heart image per life; the last one lost ends the level.</summary>
public sealed class LifeController : Behaviour
{
    public Sprite? FullHearth;
    public Sprite? EmptyHearth;
    public int maxLifes;
    int lifes = 3;
    // The first value is logged whatever it is; after that only a change is (many props reaching the bin at 0 lives change nothing).
    bool _lifeLogged;
    public SceneObject?[] Sprites = [];

    /// <summary>The one of the game scene loaded last, created anew with each load; null outside the game scene.</summary>
    public static LifeController? Instance => For(Engine.CurrentOrNull);

    public static LifeController? For(Engine? engine) => engine?.Singleton<LifeController>(SingletonPolicy.FindInScene);

    GameManager? _manager;
    GameManager Manager => _manager is { Exists: true } ? _manager : _manager = GameManager.For(Engine);
    GameEventLog? _events;
    GameEventLog? Events => _events is { IsOpen: true } ? _events : _events = GameEventLog.For(SceneObject.Engine);

    // Registered at creation, so whatever the scene starts with finds it in the frame the scene comes up.
    protected override void Awake() => Engine.Singletons.Register(this);

    protected override void Start()
    {
        maxLifes = Sprites.Length;
        foreach (var heart in Sprites)
        {
            var img = heart?.GetBehaviour<Image>();
            if (img is not null) img.Sprite = FullHearth;
        }
        Lifes = maxLifes;
    }

    public int Lifes
    {
        get => lifes;
        set
        {
            // Props keep reaching the bin after the level has ended: never count below 0
            // nor above the hearts there are.
            int before = lifes;
            lifes = Math.Clamp(value, 0, maxLifes);
            for (int i = lifes; i < maxLifes; i++)
            {
                var img = Sprites[i]?.GetBehaviour<Image>();
                if (img is not null) img.Sprite = EmptyHearth;
            }
            if (!_lifeLogged || lifes != before)
            {
                Events?.Life(lifes);
                _lifeLogged = Events is not null;
            }
            var gm = Manager;
            if (lifes == 0 && gm.playing) gm.EndGame(false);
        }
    }
}
