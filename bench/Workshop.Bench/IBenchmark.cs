namespace Workshop.Bench;

/// <summary>One group of benchmark rows; found by reflection, run by name or all together.</summary>
public interface IBenchmark
{
    /// <summary>Short name to select it on the command line ("nav", "physics", "render", ...).</summary>
    string Name { get; }

    /// <summary>Runs and prints plain rows: "name  value unit  (goal ...)".</summary>
    void Run(TextWriter output);
}
