using System.Globalization;
using System.Text;
using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Tooling;

/// <summary>
/// Watches a long run level by level: each time a level has been built (its recipe overview
/// up, nothing spawned yet, so the same level always looks the same) it takes the live
/// counts after a full collection. From the tenth level on nothing may grow: every level must
/// count what it counted the first time it was played, and managed memory must stay within
/// noise of what it was at the tenth level.
/// </summary>
public sealed class SoakMonitor
{
    /// <summary>Levels played before the figures must stop moving (caches fill, code is compiled).</summary>
    public const int SettledFrom = 10;
    /// <summary>Managed memory may wander this much from the tenth level's figure before it counts as growth.</summary>
    public const double MemoryNoise = 0.10;
    public const long MemoryNoiseFloor = 2 * 1024 * 1024;

    readonly List<(int LevelId, LiveCounts Counts)> _rows = new();
    bool _measuredThisLoad;

    public IReadOnlyList<(int LevelId, LiveCounts Counts)> Rows => _rows;

    /// <summary>Raised with each new row, already formatted.</summary>
    public event Action<string>? RowTaken;

    /// <summary>After every frame: takes a row once per level load, when its build is done.</summary>
    public void AfterFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var level = GameView.Level(engine);
        bool built = engine.Scenes.ActiveSceneName == Constantes.SCENE_GAME && level is { IsBuilt: true, Session.State: LevelState.Overview };
        if (!built)
        {
            if (level is not { IsBuilt: true }) _measuredThisLoad = false;
            return;
        }
        if (_measuredThisLoad) return;
        _measuredThisLoad = true;
        Record(level!.Session.Level!.levelID, Count(engine));
    }

    /// <summary>Adds one level's figures (the monitor's own measurements, or a test's).</summary>
    public void Record(int levelId, LiveCounts counts)
    {
        _rows.Add((levelId, counts));
        RowTaken?.Invoke(Format(_rows.Count, levelId, counts));
    }

    public static LiveCounts Count(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int objects = 0;
        foreach (var r in engine.Scenes.RootObjects) objects += CountTree(r);
        foreach (var r in engine.Scenes.SurvivingRootObjects) objects += CountTree(r);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new LiveCounts(objects, engine.Routines.RunningCount, engine.Timers.Count,
            engine.Renderer?.LiveTextures ?? 0, engine.Audio.Sources.Count, GC.GetTotalMemory(forceFullCollection: true));
    }

    static int CountTree(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += CountTree(c);
        return n;
    }

    public const string Header = "level  id  objects  routines  timers  textures  sounds  managed KB";

    public static string Format(int n, int levelId, LiveCounts c) => string.Create(CultureInfo.InvariantCulture,
        $"{n,5}  {levelId,2}  {c.Objects,7}  {c.Routines,8}  {c.Timers,6}  {c.Textures,8}  {c.Sounds,6}  {c.ManagedBytes / 1024,10}");

    /// <summary>The first growth from the tenth level on, or null when every figure stayed flat.</summary>
    public string? Growth()
    {
        if (_rows.Count <= SettledFrom) return null;
        var first = new Dictionary<int, LiveCounts>();
        var firstRow = new Dictionary<int, int>();
        for (int i = 0; i < _rows.Count; i++)
        {
            var (id, c) = _rows[i];
            if (!first.TryGetValue(id, out var was))
            {
                first[id] = c;
                firstRow[id] = i + 1;
                continue;
            }
            if (i + 1 < SettledFrom) continue;
            string? what = c.Objects > was.Objects ? "objects" : c.Routines > was.Routines ? "routines" : c.Timers > was.Timers ? "timers"
                : c.Textures > was.Textures ? "textures" : c.Sounds > was.Sounds ? "sounds" : null;
            if (what is not null)
                return string.Create(CultureInfo.InvariantCulture,
                    $"level {id} counted more {what} at level {i + 1} than at level {firstRow[id]}: {Format(i + 1, id, c)} against {Format(firstRow[id], id, was)}");
        }
        long settled = _rows[SettledFrom - 1].Counts.ManagedBytes;
        long allowed = settled + Math.Max(MemoryNoiseFloor, (long)(settled * MemoryNoise));
        long last = _rows[^1].Counts.ManagedBytes;
        return last > allowed
            ? string.Create(CultureInfo.InvariantCulture, $"managed memory grew from {settled / 1024} KB at level {SettledFrom} to {last / 1024} KB at level {_rows.Count}")
            : null;
    }

    public string Table()
    {
        var sb = new StringBuilder(Header).Append('\n');
        for (int i = 0; i < _rows.Count; i++) sb.Append(Format(i + 1, _rows[i].LevelId, _rows[i].Counts)).Append('\n');
        return sb.ToString();
    }
}
