using ArchUnitNET.Domain;
using ArchUnitNET.Fluent.Slices;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Workshop.Game.Flow;
using Workshop.Platform;
using Workshop.Platform.Raylib;
using Workshop.Tooling;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using Assembly = System.Reflection.Assembly;

namespace Workshop.Tests.Architecture;

/// <summary>
/// The shape of the code, checked on the compiled assemblies: the engine knows no game, the game
/// knows neither the tooling nor the window backend, and the game's folders form layers, each
/// naming only the ones below it.
/// </summary>
public sealed class LayerTests
{
    static readonly Assembly EngineAssembly = typeof(Engine).Assembly;
    static readonly Assembly BackendAssembly = typeof(RaylibHost).Assembly;
    static readonly Assembly GameAssembly = typeof(Campaign).Assembly;
    static readonly Assembly ToolingAssembly = typeof(GameView).Assembly;
    static readonly Assembly ExecutableAssembly = typeof(Program).Assembly;

    static readonly ArchUnitNET.Domain.Architecture Code = new ArchLoader()
        .LoadAssemblies(EngineAssembly, BackendAssembly, GameAssembly, ToolingAssembly, ExecutableAssembly)
        .Build();

    /// <summary>The game's folders, lowest first: each may name only those before it.</summary>
    public static readonly string[] GameLayers = ["Data", "Audio", "Play", "Scoring", "Flow", "Ui", "Scenery"];

    static IObjectProvider<IType> TypesOf(string what, Assembly first, params Assembly[] more) =>
        Types().That().ResideInAssembly(first, more).As(what);

    [Fact]
    public void The_engine_names_no_game_tooling_backend_or_executable_type() =>
        Types().That().ResideInAssembly(EngineAssembly).Should()
            .NotDependOnAny(TypesOf("the game, the tooling, the backend and the executable", GameAssembly, ToolingAssembly, BackendAssembly, ExecutableAssembly))
            .Check(Code);

    [Fact]
    public void The_game_names_no_tooling_backend_or_executable_type() =>
        Types().That().ResideInAssembly(GameAssembly).Should()
            .NotDependOnAny(TypesOf("the tooling, the backend and the executable", ToolingAssembly, BackendAssembly, ExecutableAssembly))
            .Check(Code);

    [Fact]
    public void The_game_folders_depend_on_each_other_without_a_cycle() =>
        SliceRuleDefinition.Slices().Matching("Workshop.Game.(*)").Should().BeFreeOfCycles().Check(Code);

    public static TheoryData<string> Layers() => new(GameLayers);

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_game_folder_names_only_the_folders_below_it(string layer)
    {
        int at = Array.IndexOf(GameLayers, layer);
        var above = GameLayers[(at + 1)..];
        if (above.Length == 0) return; // the top layer may name any
        var higher = Types().That().ResideInNamespaceMatching($@"^Workshop\.Game\.({string.Join('|', above)})$").As("the folders above " + layer);
        Types().That().ResideInNamespace("Workshop.Game." + layer).Should().NotDependOnAny(higher).Check(Code);
    }

    [Fact]
    public void Every_game_folder_is_one_of_the_layers()
    {
        var folders = GameAssembly.GetTypes()
            .Select(t => t.Namespace)
            .Where(n => n is not null && n.StartsWith("Workshop.Game.", StringComparison.Ordinal))
            .Select(n => n!["Workshop.Game.".Length..].Split('.')[0])
            .Distinct()
            .OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(GameLayers.OrderBy(n => n, StringComparer.Ordinal), folders);
    }

    [Fact]
    public void The_rules_catch_a_forbidden_reference_when_one_is_there()
    {
        // Two planted folders that name each other, and a planted type below the engine's
        // namespace that names the game: each rule above, pointed at them, must object.
        var planted = new ArchLoader().LoadAssemblies(typeof(LayerTests).Assembly, GameAssembly).Build();
        Assert.False(SliceRuleDefinition.Slices().Matching("Workshop.Tests.Architecture.Planted.(*)").Should().BeFreeOfCycles().HasNoViolations(planted));
        Assert.False(Types().That().ResideInNamespace("Workshop.Tests.Architecture.Planted.Engine").Should()
            .NotDependOnAny(TypesOf("the game", GameAssembly)).HasNoViolations(planted));
        Assert.True(Types().That().ResideInNamespace("Workshop.Tests.Architecture.Planted.Clean").Should()
            .NotDependOnAny(TypesOf("the game", GameAssembly)).HasNoViolations(planted));
    }
}
