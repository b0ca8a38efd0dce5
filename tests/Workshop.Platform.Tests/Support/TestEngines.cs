/*
 * Builds engines with log echo off and seed 1, unless the caller passes another seed or null.
 */
namespace Workshop.Platform.Tests.Support;

/// <summary>Quiet in-memory engines for tests.</summary>
public static class TestEngines
{
    public static Engine Create(int? seed = 1, string? dataDirectory = null) =>
        new(new EngineOptions { EchoLog = false, Seed = seed, DataDirectory = dataDirectory });
}
