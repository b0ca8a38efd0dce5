using System.Numerics;
using Workshop.Game.Play;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// From the game camera every delivery tube and the trash bin stand clear of one another: a
/// newcomer sees where the belt ends and which tube is which. Each picture is the screen box of
/// a station's meshes; no station nearer the camera may cover more than
/// <see cref="MostCovered"/> of a station behind it.
/// </summary>
public sealed class StationSightTests
{
    /// <summary>A tube standing close behind another in a column is covered by about half.</summary>
    const float MostCovered = 0.4f;

    [Theory]
    [MemberData(nameof(LevelOneBoot.EveryLevel), MemberType = typeof(LevelOneBoot))]
    public void Every_tube_and_the_bin_stay_in_sight_from_the_game_camera(int level)
    {
        var data = Directory.CreateTempSubdirectory("workshop-sight-");
        try
        {
            using var engine = LevelOneBoot.Overview(data.FullName, level);
            var things = new List<SceneObject>();
            foreach (var t in engine.FindObjectsOfType<TubeBehaviour>()) things.Add(t.SceneObject);
            things.Add(engine.FindObjectOfType<PaperBehaviour>()!.SceneObject);
            var camera = Camera.Main!;
            foreach (var a in things)
                foreach (var b in things)
                {
                    if (ReferenceEquals(a, b)) continue;
                    // b is nearer the camera than a: how much of a's picture does b cover?
                    if (camera.WorldToScreenPoint(b.Position).Z >= camera.WorldToScreenPoint(a.Position).Z) continue;
                    var ra = ScreenRect(camera, a);
                    var rb = ScreenRect(camera, b);
                    var lo = Vector2.Max(ra.min, rb.min);
                    var hi = Vector2.Min(ra.max, rb.max);
                    float overlap = MathF.Max(0, hi.X - lo.X) * MathF.Max(0, hi.Y - lo.Y);
                    float area = (ra.max.X - ra.min.X) * (ra.max.Y - ra.min.Y);
                    Assert.True(overlap / area <= MostCovered, $"level {level}: {b.Name} covers {overlap / area:P0} of {a.Name}");
                }
            GameWiring.AtExit(engine);
        }
        finally { data.Delete(recursive: true); }
    }

    static (Vector2 min, Vector2 max) ScreenRect(Camera camera, SceneObject o)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in o.GetBehavioursInChildren<MeshRenderer>())
        {
            // A tutorial beacon hangs where it points, away from the station that carries it.
            if (r.SceneObject.GetBehaviourInParent<Light>() is not null) continue;
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var p = camera.WorldToScreenPoint(r.SceneObject.TransformPoint(local));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return (min, max);
    }
}
