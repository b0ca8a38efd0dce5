/*
 * Checks the play cursor over every level and a list of window shapes, in two theories that each
 * boot a level at its overview. The first projects the targets to screen points and searches
 * outward from each one with the static PlayCursor.Step, so it tests the step rule as a graph and
 * moves no live cursor. The second asks the scene's own PlayCursor where it would aim and casts a
 * ray there to see which object takes the press. Both collect failures over all shapes and assert
 * once at the end.
 */
using System.Numerics;
using Workshop.Game.Play;
using Workshop.Game.Ui;
using Workshop.Platform.Rendering;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// A player without a pointer reaches every station and table of every level with the arrows
/// alone, from wherever the cursor stands, at every window shape: the arrows' steps, taken
/// from each target the cursor can stand on, join them all; and Enter's tap lands on the
/// station the cursor stands on.
/// </summary>
public sealed class PlayCursorReachTests
{
    static readonly (int W, int H)[] Shapes = LevelOneBoot.WindowShapes;
    static readonly Vector2[] Ways = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];

    [Theory]
    [MemberData(nameof(LevelOneBoot.EveryLevel), MemberType = typeof(LevelOneBoot))]
    public void Every_station_is_reached_by_the_arrows_from_every_other(int level)
    {
        var data = Directory.CreateTempSubdirectory("workshop-cursor-reach-");
        try
        {
            using var engine = LevelOneBoot.Overview(data.FullName, level);
            // Floors are left out, but props stay in: the search may step through a prop on its
            // way to a station, though reaching one is not required below.
            var targets = engine.FindObjectsOfType<Interactuable>().Where(t => t is not FloorBehaviour and not Floor).ToList();
            var unreached = new List<string>();
            foreach (var (w, h) in Shapes)
            {
                engine.Screen.Width = w;
                engine.Screen.Height = h;
                // The new size is set before these frames run and the camera is read after them,
                // so the points belong to this shape.
                engine.RunFrames(2);
                var camera = Camera.Main!;
                var points = targets.Select(t =>
                {
                    var s = camera.WorldToScreenPoint(t.SceneObject.Position);
                    // A target behind the camera or outside the window becomes NaN instead of
                    // being dropped, which keeps points and targets on the same index. The borders
                    // count as inside: at width w, X = 0 and X = w both pass.
                    return s.Z <= 0 || s.X < 0 || s.Y < 0 || s.X > w || s.Y > h ? new Vector2(float.NaN) : new Vector2(s.X, s.Y);
                }).ToArray();
                for (int from = 0; from < targets.Count; from++)
                {
                    if (float.IsNaN(points[from].X)) continue;
                    // Breadth-first search: a negative result from Step ends that way, and
                    // seen.Add refuses an index already found, so each target is queued at most
                    // once and the loop ends.
                    var seen = new HashSet<int> { from };
                    var queue = new Queue<int>([from]);
                    while (queue.Count > 0)
                    {
                        int at = queue.Dequeue();
                        foreach (var way in Ways)
                            if (PlayCursor.Step(points, points[at], at, way) is var next and >= 0 && seen.Add(next)) queue.Enqueue(next);
                    }
                    // Off-screen stations are not skipped here as they are for starting points, so
                    // one that Step never returns is reported.
                    for (int to = 0; to < targets.Count; to++)
                        if (!seen.Contains(to) && targets[to] is not PropBehaviour)
                            unreached.Add($"{w}x{h}: {targets[to].SceneObject.Name} from {targets[from].SceneObject.Name}");
                }
            }
            Assert.True(unreached.Count == 0, $"level {level}: {unreached.Count} unreached: " + string.Join("; ", unreached.Take(12)));
        }
        finally
        {
            // The engine is declared inside the try, so it is disposed before its data directory
            // is deleted.
            data.Delete(recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(LevelOneBoot.EveryLevel), MemberType = typeof(LevelOneBoot))]
    public void Enter_taps_the_station_under_the_cursor_and_not_the_one_in_front_of_it(int level)
    {
        var data = Directory.CreateTempSubdirectory("workshop-cursor-aim-");
        try
        {
            using var engine = LevelOneBoot.Overview(data.FullName, level);
            var cursor = engine.FindObjectOfType<PlayCursor>()!;
            var stations = engine.FindObjectsOfType<Interactuable>().Where(t => t is not FloorBehaviour and not Floor and not PropBehaviour).ToList();
            var missed = new List<string>();
            foreach (var (w, h) in Shapes)
            {
                engine.Screen.Width = w;
                engine.Screen.Height = h;
                engine.RunFrames(2);
                var camera = Camera.Main!;
                foreach (var station in stations)
                {
                    // With no aim point there is nothing to cast at, so the station is recorded as
                    // missed and the ray is skipped.
                    if (cursor.AimAt(camera, station.SceneObject) is not { } at) { missed.Add($"{w}x{h}: {station.SceneObject.Name} off the screen"); continue; }
                    // The press goes as the worker takes it: the object hit, or its parent, is what he acts on.
                    var taken = engine.Physics.Raycast(camera, at, out var hit, 100f) && hit.SceneObject is { } o
                        ? Interactuable.PressedBy(o)
                        : null;
                    // Identity decides, so a neighbour of the same type is still a miss. The
                    // message names the taker, else the raw object hit, else "nothing".
                    if (!ReferenceEquals(taken, station)) missed.Add($"{w}x{h}: {station.SceneObject.Name} taken as {taken?.SceneObject.Name ?? hit.SceneObject?.Name ?? "nothing"}");
                }
            }
            Assert.True(missed.Count == 0, $"level {level}: " + string.Join("; ", missed));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
