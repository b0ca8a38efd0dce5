using System.Numerics;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Tests.EndToEnd;

/// <summary>
/// From the game camera, at every window shape, the whole path of the belt and the top of
/// every station (ovens, tubes, tables, the bin, the book) are in sight: a ray from the camera
/// to each sampled point meets nothing else first. Shapes are cast against the boxes of the
/// scene's meshes (a round mesh stands for its box, so the test errs on the side of hiding).
/// </summary>
public sealed class FloorSightTests
{
    static readonly (int W, int H)[] Shapes = LevelOneBoot.WindowShapes;

    /// <summary>
    /// Points of a belt piece's top, along its run (the piece's x from -1 to 1), a quarter of a
    /// piece apart: a stretch short enough to slip between two of them is under a quarter of a
    /// unit, which a riding prop passes in under a second even on the tutorial's slow belt.
    /// </summary>
    static readonly float[] AlongBelt = [-1f, -0.75f, -0.5f, -0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f];

    [Theory]
    [MemberData(nameof(LevelOneBoot.EveryLevel), MemberType = typeof(LevelOneBoot))]
    public void The_belt_and_every_station_are_in_sight_at_every_window_shape(int level)
    {
        var data = Directory.CreateTempSubdirectory("workshop-floor-sight-");
        try
        {
            using var engine = LevelOneBoot.Overview(data.FullName, level);

            var belts = engine.FindObjectsOfType<BeltBehaviour>().Select(b => b.SceneObject).ToList();
            var beltParts = new HashSet<SceneObject>(belts);
            // The belt comes out of its hood and ends in the bin: those two are its ends, not in its way.
            foreach (var o in AllObjects(engine))
                if (o.Name == "Hood" || o.Tag == "Cinta") beltParts.Add(o);
            var stations = new List<SceneObject>();
            foreach (var s in engine.FindObjectsOfType<Interactuable>())
                if (s is not PropBehaviour and not FloorBehaviour) stations.Add(s.SceneObject);
            foreach (var p in engine.FindObjectsOfType<PaperBehaviour>())
            {
                stations.Add(p.SceneObject);
                beltParts.Add(p.SceneObject);
            }
            Assert.NotEmpty(belts);
            var boxes = Boxes(engine);
            var hoods = boxes.Where(b => b.Owner.Parent is { Name: "Hood" }).ToList();

            var hidden = new List<string>();
            foreach (var (w, h) in Shapes)
            {
                engine.Screen.Width = w;
                engine.Screen.Height = h;
                engine.RunFrames(2);
                var camera = Camera.Main!;
                foreach (var belt in belts)
                    foreach (float x in AlongBelt)
                    {
                        var at = belt.TransformPoint(new Vector3(x, 0.12f, 0f));
                        // Under the hood the props are not out yet.
                        if (hoods.Any(b => at.X >= b.Min.X && at.X <= b.Max.X && at.Z >= b.Min.Z && at.Z <= b.Max.Z)) continue;
                        if (Blocker(camera, at, boxes, o => Within(o, beltParts)) is { } by)
                            hidden.Add($"{w}x{h}: belt {belt.Name} at {x:0.##} behind {by}");
                    }
                foreach (var station in stations)
                    foreach (var at in TopPoints(station, boxes))
                        if (Blocker(camera, at, boxes, o => o.IsChildOf(station)) is { } by)
                            hidden.Add($"{w}x{h}: {station.Name} top behind {by}");
            }
            Assert.True(hidden.Count == 0, $"level {level}: " + string.Join("; ", hidden.Distinct()));
            GameWiring.AtExit(engine);
        }
        finally { data.Delete(recursive: true); }
    }

    static bool Within(SceneObject o, HashSet<SceneObject> parts)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (parts.Contains(p)) return true;
        return false;
    }

    sealed record Box(SceneObject Owner, Matrix4x4 ToLocal, Vector3 Half, Vector3 Min, Vector3 Max);

    // Every drawn mesh of the floor, as its box: the worker walks (he is never in the way for
    // long), props come and go, and a tutorial beacon hangs where it points.
    static List<Box> Boxes(Engine engine)
    {
        var list = new List<Box>();
        foreach (var r in engine.FindObjectsOfType<MeshRenderer>())
        {
            var o = r.SceneObject;
            if (!r.Enabled || !o.ActiveInHierarchy) continue;
            if (o.GetBehaviourInParent<PlayerController>() is not null || o.GetBehaviourInParent<PropBehaviour>() is not null) continue;
            if (o.GetBehaviourInParent<Light>() is not null) continue;
            var half = HalfExtents(r.Mesh);
            var m = o.LocalToWorld;
            if (!Matrix4x4.Invert(m, out var toLocal)) continue; // a mesh scaled to nothing hides nothing
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            list.Add(new Box(o, toLocal, half, min, max));
        }
        return list;
    }

    static Vector3 HalfExtents(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
        PrimitiveShape.Quad => new Vector3(0.5f, 0.5f, 0f),
        PrimitiveShape.Torus => new Vector3(0.5f, 0.1f, 0.5f),
        _ => new Vector3(0.5f),
    };

    // The top of a station: the middle and four inner points of the top face of its meshes' box,
    // a little above it.
    static IEnumerable<Vector3> TopPoints(SceneObject station, List<Box> boxes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in boxes)
            if (b.Owner.IsChildOf(station))
            {
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
        if (min.X > max.X) yield break;
        var mid = (min + max) / 2;
        var quarter = (max - min) / 4;
        float y = max.Y + 0.02f;
        yield return new Vector3(mid.X, y, mid.Z);
        yield return new Vector3(mid.X - quarter.X, y, mid.Z - quarter.Z);
        yield return new Vector3(mid.X + quarter.X, y, mid.Z - quarter.Z);
        yield return new Vector3(mid.X - quarter.X, y, mid.Z + quarter.Z);
        yield return new Vector3(mid.X + quarter.X, y, mid.Z + quarter.Z);
    }

    /// <summary>The name of the first thing not <paramref name="own"/> that the ray from the camera meets before <paramref name="target"/>; null when it is in sight (and on the screen).</summary>
    static string? Blocker(Camera camera, Vector3 target, List<Box> boxes, Func<SceneObject, bool> own)
    {
        var s = camera.WorldToScreenPoint(target);
        if (s.Z <= 0 || s.X < 0 || s.Y < 0 || s.X > camera.Engine.Screen.Width || s.Y > camera.Engine.Screen.Height) return "the window's edge";
        var from = camera.SceneObject.Position;
        var dir = target - from;
        float length = dir.Length();
        dir /= length;
        float nearest = length - 0.01f;
        string? by = null;
        foreach (var b in boxes)
        {
            if (own(b.Owner)) continue;
            if (Hit(b, from, dir, out float t) && t < nearest)
            {
                nearest = t;
                by = Named(b.Owner);
            }
        }
        return by;
    }

    // The piece of the floor a mesh belongs to (an oven, a tube, a plant), and the mesh.
    static string Named(SceneObject mesh)
    {
        var piece = mesh;
        while (piece.Parent is { Parent: not null } up) piece = up;
        return ReferenceEquals(piece, mesh) ? mesh.Name : $"{piece.Name} ({mesh.Name})";
    }

    // Slab test in the box's own space; the distance along the ray stays the world's, as the
    // ray's direction is carried over unnormalised.
    static bool Hit(Box b, Vector3 from, Vector3 dir, out float t)
    {
        t = 0;
        var o = Vector3.Transform(from, b.ToLocal);
        var d = Vector3.TransformNormal(dir, b.ToLocal);
        float lo = 0f, hi = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hh = i == 0 ? b.Half.X : i == 1 ? b.Half.Y : b.Half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hh || oi > hh) return false;
                continue;
            }
            float t1 = (-hh - oi) / di, t2 = (hh - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            lo = MathF.Max(lo, t1);
            hi = MathF.Min(hi, t2);
            if (lo > hi) return false;
        }
        t = lo;
        return true;
    }

    static IEnumerable<SceneObject> AllObjects(Engine engine)
    {
        var stack = new Stack<SceneObject>(engine.Scenes.RootObjects);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
    }
}
