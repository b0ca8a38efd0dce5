using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Tooling;

namespace Workshop.Tests.EndToEnd;

/// <summary>The worker as the player sees it in level 1: its face is where it walks, acts and, at the end, looks.</summary>
public sealed class WorkerLookTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("workshop-look-");

    public void Dispose() => _data.Delete(recursive: true);

    static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    [Fact]
    public void At_the_end_of_a_lost_level_the_worker_turns_its_face_to_the_camera()
    {
        using var engine = LevelOneBoot.Play(_data.FullName);
        var worker = GameView.Worker(engine)!;
        var o = worker.SceneObject;
        var head = o.Find("Body/Head")!;
        var eye = o.Find("Body/Head/EyeL")!;
        var hand = worker.grabPoint!;
        var camera = Camera.Main!.SceneObject;

        // The face and the hands are on the side the worker walks to.
        Assert.True(Vector2.Dot(Flat(eye.Position - head.Position), Flat(o.Forward)) > 0.5f, "the face is not on the worker's front");
        Assert.True(Vector2.Dot(Flat(hand.Position - o.Position), Flat(o.Forward)) > 0.9f, "the hands do not carry in front");

        // Nobody plays: the bin takes the last life and the worker turns to the camera.
        Assert.True(engine.RunUntil(() => worker.endGame && engine.Time.TimeScale == 0f, 60 * 240), "the level never ended");
        var toCamera = Flat(camera.Position - o.Position);
        Assert.True(Vector2.Dot(Flat(o.Forward), toCamera) > 0.99f, "the worker does not face the camera");
        Assert.True(Vector2.Dot(Flat(eye.Position - head.Position), toCamera) > 0.5f, "the worker shows the camera the back of its head");
    }
}
