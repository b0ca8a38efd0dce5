using System.Diagnostics;

namespace Workshop.Tests.Package;

/// <summary>
/// One release package for all the package tests: tools/package builds it in a temporary
/// folder, and it is unpacked in another, as a player would. The build is the slow part (a
/// self-contained, ahead-of-time compiled publish), so it happens once per test run.
/// </summary>
public sealed class PackagedBuild : IDisposable
{
    readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("workshop-package-");

    public PackagedBuild()
    {
        var repo = RepositoryRoot();
        var output = Directory.CreateDirectory(Path.Combine(_work.FullName, "dist")).FullName;
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(repo, "tools", "package"));
        info.ArgumentList.Add(output);
        // The test host's own build variables would steer the nested build into the test's settings.
        foreach (var key in info.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("DOTNET_HOST_PATH", StringComparison.OrdinalIgnoreCase))
                info.Environment.Remove(key);
        (ExitCode, Output) = Run(info, TimeSpan.FromMinutes(15));

        Archive = Path.Combine(output, $"prop-workshop-{Workshop.Platform.Diagnostics.BuildVersion.Text}-linux-x64.tar.gz");
        Unpacked = Directory.CreateDirectory(Path.Combine(_work.FullName, "unpacked elsewhere")).FullName;
        if (File.Exists(Archive))
        {
            var tar = new ProcessStartInfo("tar") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-xzf", Archive, "-C", Unpacked }) tar.ArgumentList.Add(a);
            var (code, text) = Run(tar, TimeSpan.FromMinutes(2));
            if (code != 0) Output += "\ntar: " + text;
        }
    }

    public int ExitCode { get; }
    public string Output { get; }
    public string Archive { get; }
    public string Unpacked { get; }
    /// <summary>The folder the archive unpacks to: prop-workshop-&lt;version&gt;-linux-x64.</summary>
    public string Top => Path.Combine(Unpacked, Path.GetFileName(Archive)[..^".tar.gz".Length]);

    /// <summary>Scratch space beside the package for a test's own folders.</summary>
    public string Scratch(string name) => Directory.CreateDirectory(Path.Combine(_work.FullName, name)).FullName;

    public static (int Code, string Text) Run(ProcessStartInfo info, TimeSpan limit)
    {
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, text + "\n(timed out)");
        }
        return (p.ExitCode, text + err.Result);
    }

    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Workshop.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Workshop.slnx) is not above the test binaries");
    }

    public void Dispose()
    {
        try { _work.Delete(recursive: true); }
        catch (IOException) { }
    }
}
