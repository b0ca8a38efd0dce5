/*
 * Plays level 1 headlessly through taps and frame steps, then reads the feedback off the scene's
 * own objects: animation state, label text and the scale of a sign. Each test checks the resting
 * state first, triggers the event, checks the cue, then runs on until it has gone. The frame
 * counts are tied to the lengths of those animations.
 */
using Workshop.Game.Play;
using Workshop.Game.Scoring;
using Workshop.Platform.Animation;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>What level 1 shows a player when a prop is lost and when a tap cannot be done.</summary>
public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each has its own directory, deleted only after the
    /// test's engine is disposed.
    /// </summary>
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-feedback-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void A_prop_lost_in_the_bin_flashes_the_bin_and_floats_its_cost_there()
    {
        using var engine = LevelOneBoot.Play(_data.FullName);
        var score = engine.Services.Get<ScoreController>()!;
        var bin = LevelOneBoot.All<PaperBehaviour>(engine).Single();
        var points = bin.GetBehaviourInChildren<FloatingPoints>(includeInactive: true)!;
        var flash = bin.GetBehaviour<AnimationController>()!;
        Assert.False(points.Showing);
        Assert.Equal("Idle", flash.CurrentStateName);

        // Nobody works the belt, so a prop reaches the bin untouched; the wait gives up after 5400
        // frames.
        Assert.True(engine.RunUntil(() => score.papelera == 1, 60 * 90), "no prop reached the bin");
        engine.Step();
        Assert.True(points.Showing);
        // Abs drops the score's own sign, so a score of -1 reads as Minus followed by "1".
        Assert.Equal(FloatingPoints.Minus + MathF.Abs(bin.score).ToString(System.Globalization.CultureInfo.InvariantCulture), points.Text);
        Assert.Equal("Trash", flash.CurrentStateName);
        var ring = bin.SceneObject.Find("Flash")!;
        Assert.True(ring.LocalScale.X > 0.5f, "the flash ring did not open");

        // Both go away again by themselves.
        engine.RunUntil(() => false, 150);
        Assert.False(points.Showing);
        Assert.Equal("Idle", flash.CurrentStateName);
    }

    [Fact]
    public void A_tap_on_an_empty_table_with_empty_hands_is_refused_where_the_player_can_see_it()
    {
        using var engine = LevelOneBoot.Play(_data.FullName);
        var worker = GameView.Worker(engine)!;
        var table = LevelOneBoot.All<TableBehaviour>(engine)[0];
        var bubble = worker.SceneObject.Find("Refused")!;
        Assert.Equal(0f, bubble.LocalScale.X);

        LevelOneBoot.Tap(engine, table.SceneObject.Find("Top")!.Position);
        var controller = worker.anim!.anim!;
        Assert.True(engine.RunUntil(() => controller.CurrentStateName == "InvalidClick", 5));
        Assert.False(worker.ActionRunning);
        // The condition is never true, so this simply runs 12 frames, letting the sign grow before
        // it is measured.
        engine.RunUntil(() => false, 12);
        Assert.True(bubble.LocalScale.X > 0.3f, "no refusal sign over the worker");
        engine.RunUntil(() => false, 60);
        // Compared to three decimals, as an animated scale may end a hair off zero.
        Assert.Equal(0f, bubble.LocalScale.X, 3);
    }
}
