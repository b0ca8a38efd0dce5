using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Player;

/// <summary>The recipe canvas flying out of the book and back, and the pause it holds meanwhile.</summary>
public sealed class RecipeBookTests : IDisposable
{
    readonly Workbench _w = new();
    readonly BookBehaviour _book;
    readonly SceneObject _canvas;
    readonly Button _close;

    public RecipeBookTests()
    {
        var e = _w.Engine;
        e.Screen.Width = 1280;
        e.Screen.Height = 720;
        _canvas = new SceneObject(e, "RecipeCanvas") { Tag = "Recetas" };
        _canvas.AddBehaviour<SoundController>();
        var close = new SceneObject(e, "Close") { Tag = "CerrarRecetas" };
        close.SetParent(_canvas);
        _close = close.AddBehaviour<Button>();
        var book = new SceneObject(e, "Book");
        _book = book.AddBehaviour<BookBehaviour>();
        _book.Attach(_canvas, _close);
        _w.Step();
        _canvas.SetActive(false);
        _w.StartPlaying();
    }

    public void Dispose() => _w.Dispose();

    const float Dt = 1f / 60f;

    void Arrive() => _book.PostAction(_w.Player);

    [Fact]
    public void A_level_that_ends_while_the_canvas_flies_out_is_not_frozen_by_it_and_an_ended_level_opens_no_book()
    {
        var lost = new SceneObject(_w.Engine, "LostPanel");
        lost.SetActive(false);
        _w.InPlay.LostPanel = lost;
        Arrive();
        _w.Step(5, Dt);
        _w.Session.Events.Decide(false);
        _w.Step(200, Dt);
        Assert.False(_canvas.ActiveSelf);
        // The worker's end turn ran on to the lost panel: the book held no pause over it.
        Assert.True(lost.ActiveSelf);

        Arrive();
        Assert.False(_canvas.ActiveSelf);
    }

    [Fact]
    public void Opened_it_pauses_after_a_quarter_second_and_closing_gives_time_back_at_once_and_taps_at_the_end()
    {
        Arrive();
        Assert.True(_canvas.ActiveSelf);
        _w.Step(10, Dt);
        Assert.False(!_w.Session.Running);
        Assert.Equal(1f, _w.Engine.Time.TimeScale);
        _w.Step(8, Dt);
        Assert.True(!_w.Session.Running);
        Assert.Equal(0f, _w.Engine.Time.TimeScale);
        // At rest in the centre, where the way back starts, whatever the last step's size.
        Assert.Equal(new Vector3(640, 360, 0), _canvas.Position);

        _close.OnClick.Invoke();
        Assert.Equal(1f, _w.Engine.Time.TimeScale);
        Assert.True(!_w.Session.Running);
        _w.Step(10, Dt);
        Assert.True(!_w.Session.Running);
        Assert.True(_canvas.ActiveSelf);
        _w.Step(8, Dt);
        Assert.False(!_w.Session.Running);
        Assert.False(_canvas.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(14)]
    public void Close_pressed_while_the_canvas_still_flies_out_turns_it_round_and_leaves_the_game_running(int framesOut)
    {
        Arrive();
        _w.Step(framesOut, Dt);
        Assert.True(_book.IsOpening);
        var at = _canvas.Position;

        _close.OnClick.Invoke();
        Assert.False(_book.IsOpening);
        Assert.True(_book.IsClosing || framesOut == 0);
        // It turns where it is: no jump to the centre or back to the book.
        Assert.Equal(at, _canvas.Position, new Vector3Comparer(1f));
        _w.Step(1, Dt);
        Assert.True(Vector3.Distance(at, _canvas.Position) < 50f);

        // The way back takes as long as the way out had gone, and a second press changes nothing.
        _close.OnClick.Invoke();
        _w.Step(framesOut + 3, Dt);
        Assert.False(_canvas.ActiveSelf);
        Assert.False(!_w.Session.Running);
        Assert.Equal(1f, _w.Engine.Time.TimeScale);

        // Nothing left running freezes the game later.
        _w.Step(60, Dt);
        Assert.False(!_w.Session.Running);
        Assert.Equal(1f, _w.Engine.Time.TimeScale);
        Assert.False(_canvas.ActiveSelf);
    }

    [Fact]
    public void A_second_arrival_while_the_canvas_is_out_starts_no_second_motion()
    {
        Arrive();
        _w.Step(5, Dt);
        Arrive();
        _w.Step(13, Dt);
        Assert.True(!_w.Session.Running);
        _close.OnClick.Invoke();
        _w.Step(16, Dt);
        Assert.False(_canvas.ActiveSelf);
        Assert.False(!_w.Session.Running);
        _w.Step(30, Dt);
        Assert.Equal(1f, _w.Engine.Time.TimeScale);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
