namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>raylib has one window per process: tests that open it run one after another, never side by side.</summary>
[CollectionDefinition(Name)]
public sealed class RealWindowCollection
{
    public const string Name = "Real window";
}
