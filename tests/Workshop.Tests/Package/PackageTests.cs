/*
 * Tests the release archive from outside, by running its scripts as separate processes and by
 * looking at the unpacked files. The PackagedBuild fixture builds and unpacks the archive once,
 * and the tests share that copy along with the scratch folders beside it. Start and StartScript
 * run a script with an emptied environment and return its exit code and its output, standard error
 * after standard output. HasSection reads the native libraries' section tables to show that debug
 * data was stripped.
 */
using System.Diagnostics;
using Workshop.Platform.Diagnostics;

namespace Workshop.Tests.Package;

/// <summary>The release package as a player gets it: unpacked anywhere, started from anywhere, no SDK needed.</summary>
[Trait("Category", "Slow")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PackageTests : IClassFixture<PackagedBuild>
{
    readonly PackagedBuild _package;

    public PackageTests(PackagedBuild package)
    {
        _package = package;
        // The fixture records a failed build instead of throwing, so this check, run before each
        // test, is what reports it together with the tool's output.
        Assert.True(package.ExitCode == 0, "tools/package failed:\n" + package.Output);
    }

    /// <summary>The start script, run from another folder with little more than a PATH and a HOME: no SDK, no DOTNET_ variables.</summary>
    (int Code, string Text) Start(params string[] args) => StartScript(Path.Combine(_package.Top, "prop-workshop"), args);

    (int Code, string Text) StartScript(string script, params string[] args)
    {
        var info = new ProcessStartInfo(script)
        {
            WorkingDirectory = _package.Scratch("somewhere else"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A new ProcessStartInfo begins with a copy of the test process's environment. Without
        // clearing it, DOTNET_ variables or a longer PATH could let the package lean on an
        // installed SDK.
        info.Environment.Clear();
        info.Environment["PATH"] = "/usr/bin:/bin";
        info.Environment["HOME"] = _package.Scratch("home");
        foreach (var a in args) info.ArgumentList.Add(a);
        return PackagedBuild.Run(info, TimeSpan.FromMinutes(2));
    }

    [Fact]
    public void The_unpacked_package_starts_from_another_folder_without_the_SDK_and_plays_sixty_frames()
    {
        var (code, text) = Start("--headless", "--frames", "60");
        Assert.True(code == 0, $"exit {code}: {text}");
        // The log is state of this machine, apart from the saves.
        Assert.True(File.Exists(Path.Combine(_package.Scratch("home"), ".local", "state", "prop-workshop", "workshop.log")));
        // Scratch returns the same folder for the same name, so this is the folder the game ran
        // in. Other tests use it too, and none of them may leave a file there.
        Assert.Empty(Directory.GetFileSystemEntries(_package.Scratch("somewhere else")));
    }

    [Fact]
    public void The_desktop_entry_installed_for_the_user_starts_the_game_and_names_its_icon()
    {
        var data = _package.Scratch("xdg data");
        var install = new ProcessStartInfo(Path.Combine(_package.Top, "install-desktop-entry"))
        {
            WorkingDirectory = _package.Scratch("somewhere else"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        install.Environment.Clear();
        install.Environment["PATH"] = "/usr/bin:/bin";
        install.Environment["HOME"] = _package.Scratch("home");
        // Sends the installed files to a folder of the test's own, whose name has a space in it,
        // so the script must also quote its paths.
        install.Environment["XDG_DATA_HOME"] = data;
        var (code, text) = PackagedBuild.Run(install, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, text);

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "prop-workshop.desktop"));
        Assert.Contains("Icon=prop-workshop", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "prop-workshop.png")));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "prop-workshop.svg")));
        // The Exec line, as a desktop would run it (a quoted path), with a headless run's options added.
        var exec = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The package is unpacked under a folder with a space in its name, so the path needs its
        // quotes here. They are trimmed before the run below, because ProcessStartInfo takes a
        // bare file name.
        Assert.Equal('"' + Path.Combine(_package.Top, "prop-workshop") + '"', exec);
        var (runCode, runText) = StartScript(exec.Trim('"'), "--headless", "--frames", "5");
        Assert.True(runCode == 0, runText);
    }

    [Fact]
    public void The_package_is_named_after_the_version_the_game_prints()
    {
        // The fixture composes this name from the test build's own BuildVersion.Text, so the file
        // exists only if tools/package used the same version.
        Assert.True(File.Exists(_package.Archive), _package.Output);
        var (code, text) = Start("--version");
        // The text includes standard error, so a stray warning breaks the match as well as a wrong
        // version.
        Assert.Equal((0, $"Prop Workshop {BuildVersion.Text}\n"), (code, text));
    }

    [Fact]
    public void The_package_holds_the_start_script_the_desktop_entry_the_icons_and_the_players_README()
    {
        var top = _package.Top;
        Assert.True(File.GetUnixFileMode(Path.Combine(top, "prop-workshop")).HasFlag(UnixFileMode.UserExecute));
        Assert.True(File.GetUnixFileMode(Path.Combine(top, "install-desktop-entry")).HasFlag(UnixFileMode.UserExecute));
        var entry = File.ReadAllLines(Path.Combine(top, "prop-workshop.desktop"));
        Assert.Contains("Icon=prop-workshop", entry);
        // Ties the desktop entry to the default window title: changing one means changing the
        // other.
        Assert.Contains("StartupWMClass=" + new Workshop.Platform.Raylib.WindowOptions().Title, entry);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var png = Path.Combine(top, "icons", "hicolor", $"{size}x{size}", "apps", "prop-workshop.png");
            // Decoding shows the real pixel size, which the folder name alone would not. Decode
            // gives null for a file it can't read.
            using var bitmap = SkiaSharp.SKBitmap.Decode(png);
            Assert.True(bitmap is not null, png);
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        }
        Assert.True(File.Exists(Path.Combine(top, "icons", "hicolor", "scalable", "apps", "prop-workshop.svg")));
        Assert.Contains(BuildVersion.Text, File.ReadAllText(Path.Combine(top, "README.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_package_is_lean_no_symbols_no_tests_no_benchmarks_and_no_runtime_outside_it()
    {
        // Only bare file names are kept, so the checks below do not look at folder names.
        var files = Directory.GetFiles(_package.Top, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(files, f => f!.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".dbg", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => f!.Contains("Tests", StringComparison.Ordinal) || f.Contains("Bench", StringComparison.Ordinal) || f.StartsWith("xunit", StringComparison.Ordinal));
        // Self-contained: the runtime itself rides along.
        Assert.Contains("libcoreclr.so", files);
        Assert.Contains("Workshop", files);
        foreach (var native in new[] { "libraylib.so", "libSkiaSharp.so" })
            foreach (var section in new[] { ".debug_info", ".symtab" })
                Assert.False(HasSection(Path.Combine(_package.Top, "lib", native), section), $"{native} still carries {section}");
    }

    /// <summary>Whether a 64-bit little-endian ELF file has a section of this name.</summary>
    static bool HasSection(string path, string name)
    {
        var b = File.ReadAllBytes(path);
        // Offsets follow the 64-bit ELF header: where the section table starts, the size and
        // number of its entries, and which entry holds the section names. That entry's file
        // offset, 0x18 bytes into it, is where the names begin.
        long shoff = BitConverter.ToInt64(b, 0x28);
        int shentsize = BitConverter.ToUInt16(b, 0x3A), shnum = BitConverter.ToUInt16(b, 0x3C), shstrndx = BitConverter.ToUInt16(b, 0x3E);
        long names = BitConverter.ToInt64(b, (int)(shoff + shstrndx * shentsize + 0x18));
        for (int i = 0; i < shnum; i++)
        {
            // An entry starts with its name's offset within the name table, and the name runs to
            // the next zero byte. With the table at 0x1000 and an offset of 0x1B, the name is read
            // from 0x101B.
            int at = (int)(names + BitConverter.ToUInt32(b, (int)(shoff + i * shentsize)));
            int end = Array.IndexOf(b, (byte)0, at);
            if (System.Text.Encoding.ASCII.GetString(b, at, end - at) == name) return true;
        }
        return false;
    }
}
