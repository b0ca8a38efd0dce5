using System.Collections;
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Platform.Rendering;
using Workshop.Platform.Routines;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Play;

/// <summary>
/// The recipe book in the workshop: the worker walks to it and the recipe canvas flies out to
/// the screen centre and pauses the game; it also keeps the two recipe page sets.
/// </summary>
public class BookBehaviour : Interactuable
{
    public SceneObject? Canvas;
    float t;
    Vector2 screenPoint;
    Button? close;
    SoundController? anim;
    public SceneObject[] pages = [];
    public SceneObject[] pagesInit = [];
    int pageActual;

    // The fraction of the way at which a motion last placed the canvas (t runs one step ahead).
    float _placed;
    Routine? _opening;
    Routine? _closing;

    /// <summary>True while the canvas flies out of the book.</summary>
    public bool IsOpening => _opening is { IsDone: false };

    /// <summary>True while the canvas flies back into the book.</summary>
    public bool IsClosing => _closing is { IsDone: false };

    /// <summary>Index of the page shown, shared by both page sets.</summary>
    public int CurrentPage => pageActual;

    public int InitPage
    {
        get => pageActual;
        set => StartRoutine(NextPageCourutine(value, pages));
    }

    public int Page
    {
        get => pageActual;
        set => StartRoutine(NextPageCourutine(value, pagesInit));
    }


    protected override void Start()
    {
        pageActual = 0;
        if (RenderWorld.Of(Engine).MainCamera is { } cam)
        {
            var p = cam.WorldToScreenPoint(SceneObject.Position);
            screenPoint = new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// The recipe canvas of the game scene and its close button, handed over by the level's
    /// build: the book stands in the scenario, the canvas it flies out on in the scene.
    /// </summary>
    public void Attach(SceneObject? canvas, Button? closeButton)
    {
        Canvas ??= canvas;
        close = closeButton;
        close?.OnClick.AddListener(Close);
        anim = Canvas?.GetBehaviour<SoundController>();
    }

    public override bool PreAction(PlayerController player) => base.PreAction(player);

    public override void PostAction(PlayerController player)
    {
        base.PostAction(player);
        // Already out or on its way: a second arrival must not start a second motion.
        if (IsOpening || IsClosing || Canvas is { ActiveSelf: true }) return;
        // A level that has ended keeps its end: the book would freeze the worker's last turn.
        if (!Session.InPlay) return;
        _opening = StartRoutine(PageAnimOpen());
        anim?.SetTrigger("Open");
    }

    public override void PostActionAnim(PlayerController player) =>
        throw new NotImplementedException("The recipe book has no action animation.");

    Vector2 ScreenCentre => new(Engine.Screen.Width / 2, Engine.Screen.Height / 2);

    public IEnumerator PageAnimOpen()
    {
        var realPos = ScreenCentre;
        Canvas?.SetActive(true);
        while (t < 1f)
        {
            // The level ended while the canvas flew out: the book goes away rather than hold
            // the worker's end turn (and the lost or won panel) behind a frozen pause.
            if (!Session.InPlay) break;
            var at = Vector2.Lerp(screenPoint, realPos, t);
            if (Canvas is not null) Canvas.Position = new Vector3(at, 0f);
            _placed = t;
            t += Time.DeltaTime * 4f;
            yield return null;
        }
        // The last step may stop short of the centre (a whole frame's step, large on a slow
        // frame); the way back starts at the centre, so the canvas rests there.
        if (Canvas is not null) Canvas.Position = new Vector3(realPos, 0f);
        t = 0f;
        if (!Session.InPlay)
        {
            Canvas?.SetActive(false);
            yield break;
        }
        Session.Hold(0f);
    }

    /// <summary>
    /// Bound at start-up to the close button. Pressed while the canvas still flies out, the
    /// motion turns round from where the canvas is, so the book ends closed and the game
    /// running; left alone, the opening would finish later and freeze the game with the book
    /// shut. A press while the canvas already flies back, or once it is put away, changes nothing.
    /// </summary>
    public void Close()
    {
        if (IsClosing || Canvas is { ActiveSelf: false }) return;
        if (IsOpening)
        {
            StopRoutine(_opening);
            _opening = null;
            // The way back starts where the canvas is and covers what the way out had covered.
            t = 1f - _placed;
        }
        Session.Hold(1f);
        _closing = StartRoutine(PageAnimClose());
    }

    public IEnumerator PageAnimClose()
    {
        var realPos = ScreenCentre;
        anim?.SetTrigger("Close");
        while (t < 1f)
        {
            var at = Vector2.Lerp(realPos, screenPoint, t);
            if (Canvas is not null) Canvas.Position = new Vector3(at, 0f);
            t += Time.DeltaTime * 4f;
            yield return null;
        }
        t = 0f;
        Canvas?.SetActive(false);
        Session.Release();
    }

    public IEnumerator NextPageCourutine(int value, SceneObject[] array)
    {
        if (array.Length == 0) yield break;
        array[pageActual].SetActive(false);
        pageActual = value;
        array[value].SetActive(true);
        yield return null;
        array[pageActual].SetActive(false);
        array[pageActual].SetActive(true);
    }
}
