using System.Globalization;
using Workshop.Platform;
using Workshop.Tooling;

namespace Workshop;

/// <summary>
/// A soak run: the soak bot plays level after level through the menus while the monitor takes
/// the live counts of each; the run ends once the last level asked for has ended.
/// </summary>
public sealed class SoakDriver : IFrameDriver
{
    /// <summary>Exit code of a soak whose figures grew from the tenth level on.</summary>
    public const int ExitGrowth = 5;

    readonly int _levels;
    readonly TextWriter _out;

    public SoakDriver(Engine engine, int levels, TextWriter stdout)
    {
        _levels = levels;
        _out = stdout;
        Bot = SoakBot.Attach(engine);
        Monitor.RowTaken += row => _out.WriteLine("soak: " + row);
        _out.WriteLine("soak: " + SoakMonitor.Header);
    }

    public SoakMonitor Monitor { get; } = new();
    public SoakBot Bot { get; }

    public float? BeforeFrame(Engine engine, float? frameTime) => frameTime;

    public string? AfterFrame(Engine engine)
    {
        Monitor.AfterFrame(engine);
        return null;
    }

    public bool Finished(Engine engine)
    {
        if (Monitor.Rows.Count < _levels) return false;
        // The last level is played to its result.
        return GameView.Session(engine) is { InPlay: false } && (GameView.WonPanel(engine) ?? GameView.LostPanel(engine)) is not null;
    }

    /// <summary>Prints the verdict; false when something grew.</summary>
    public bool Report()
    {
        var growth = Monitor.Growth();
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {Monitor.Rows.Count} levels, {Bot.Resets} resets of the saves; {(growth is null ? (Monitor.Rows.Count > SoakMonitor.SettledFrom ? "flat from level " + SoakMonitor.SettledFrom : "too short to judge") : "growth: " + growth)}"));
        return growth is null;
    }
}
