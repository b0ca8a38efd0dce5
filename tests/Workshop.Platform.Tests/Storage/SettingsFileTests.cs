/*
 * Starts engines on prepared data folders and checks which settings they end up with, what they
 * log and what they leave on disk. Show turns the settings into one line of text, so a table row
 * can state the complete result, and Warnings picks the settings warnings out of the log. The
 * table tests start a second engine on the same folder after the first is disposed, to prove that
 * the outcome lasts. The last test runs two engines at once, where the later one must not write.
 */
using System.Globalization;
using Workshop.Platform.Rendering;
using Workshop.Platform.Storage;
using Workshop.Platform.Tests.Support;

namespace Workshop.Platform.Tests.Storage;

public sealed class SettingsFileTests
{
    /// <summary>
    /// What Show gives when nothing was chosen. A dash stands for null, meaning no choice was
    /// stored, which differs from a stored False or 0.
    /// </summary>
    const string Defaults = "lang=- quality=- volume=100/100/100 mute=False assist=False text=100 res=-";

    /// <summary>
    /// Includes all the values the table checks, so a bad entry that disturbed a neighbouring one
    /// would show. The invariant culture keeps the numbers the same on any machine.
    /// </summary>
    static string Show(GameSettings s) => string.Create(CultureInfo.InvariantCulture,
        $"lang={s.Language ?? "-"} quality={(s.Quality?.ToString(CultureInfo.InvariantCulture) ?? "-")} volume={s.MasterVolume}/{s.MusicVolume}/{s.EffectsVolume} mute={s.Mute} assist={s.Assist} text={s.TextSize} res={(s.AutoResolution?.ToString() ?? "-")}");

    /// <summary>
    /// Filters by prefix, so other log lines of an engine start do not disturb the counts.
    /// </summary>
    static string[] Warnings(Engine engine) => engine.Log.Lines.Where(l => l.StartsWith("warning: settings", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// A file that cannot be parsed as an object is set aside whole. In a readable file a bad entry
    /// costs only itself: masterVolume 110 falls back to 100 with one warning while musicVolume 30
    /// beside it is kept. Quality is refused at -1 and 4 but taken at 3, and volume 55 is refused
    /// for being off the steps although it lies between 0 and 100.
    /// </summary>
    public static TheoryData<string, string?, string, string?, bool> Files => new()
    {
        // case, the file (null: none), what is read, the one warning's start (null: none), damaged file set aside
        { "missing", null, Defaults, null, false },
        { "complete", """{"language":"es","quality":3,"masterVolume":40,"musicVolume":0,"effectsVolume":90,"mute":true,"assist":true,"textSize":150,"autoResolution":false}""",
            "lang=es quality=3 volume=40/0/90 mute=True assist=True text=150 res=False", null, false },
        { "resolution chosen Auto", """{"autoResolution":true}""", "lang=- quality=- volume=100/100/100 mute=False assist=False text=100 res=True", null, false },
        { "resolution as a percentage", """{"autoResolution":100,"mute":true}""", "lang=- quality=- volume=100/100/100 mute=True assist=False text=100 res=-", "warning: settings: \"autoResolution\"", false },
        { "empty object", "{}", Defaults, null, false },
        { "not JSON", "{\"language\": \"es\",", Defaults, "warning: settings unreadable", true },
        { "not an object", "[1, 2]", Defaults, "warning: settings unreadable", true },
        { "empty file", "", Defaults, "warning: settings unreadable", true },
        { "language not a code", """{"language":"Spanish!","mute":true}""", "lang=- quality=- volume=100/100/100 mute=True assist=False text=100 res=-", "warning: settings: \"language\"", false },
        { "quality below range", """{"quality":-1,"mute":true}""", "lang=- quality=- volume=100/100/100 mute=True assist=False text=100 res=-", "warning: settings: \"quality\"", false },
        { "quality above range", """{"quality":4,"assist":true}""", "lang=- quality=- volume=100/100/100 mute=False assist=True text=100 res=-", "warning: settings: \"quality\"", false },
        { "master above 100", """{"masterVolume":110,"musicVolume":30}""", "lang=- quality=- volume=100/30/100 mute=False assist=False text=100 res=-", "warning: settings: \"masterVolume\"", false },
        { "music below 0", """{"musicVolume":-10,"effectsVolume":20}""", "lang=- quality=- volume=100/100/20 mute=False assist=False text=100 res=-", "warning: settings: \"musicVolume\"", false },
        { "effects off the steps", """{"effectsVolume":55,"masterVolume":50}""", "lang=- quality=- volume=50/100/100 mute=False assist=False text=100 res=-", "warning: settings: \"effectsVolume\"", false },
        { "volume as text", """{"masterVolume":"loud"}""", Defaults, "warning: settings: \"masterVolume\"", false },
        { "mute not a flag", """{"mute":"yes","textSize":125}""", "lang=- quality=- volume=100/100/100 mute=False assist=False text=125 res=-", "warning: settings: \"mute\"", false },
        { "assist as a number", """{"assist":1,"quality":2}""", "lang=- quality=2 volume=100/100/100 mute=False assist=False text=100 res=-", "warning: settings: \"assist\"", false },
        { "text size not offered", """{"textSize":110,"language":"en"}""", "lang=en quality=- volume=100/100/100 mute=False assist=False text=100 res=-", "warning: settings: \"textSize\"", false },
    };

    /// <summary>
    /// Each row is read twice, by two engines in turn, because a repaired file must also be quiet
    /// at the next start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_settings_file_is_read_with_distrust(string name, string? file, string expected, string? warning, bool setAside)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsFile.FileName);
        if (file is not null) File.WriteAllText(path, file);

        // The block disposes this engine before the next one opens the folder. With both alive,
        // the later one would count as a second copy, which does not write settings.
        using (var engine = TestEngines.Create(dataDirectory: dir.Path))
        {
            // Assert.True with a message, so that a failure names the row and shows what was read.
            Assert.True(Show(engine.Settings.Values) == expected, $"{name}: read {Show(engine.Settings.Values)}");
            var warnings = Warnings(engine);
            if (warning is null) Assert.Empty(warnings);
            else Assert.StartsWith(warning, Assert.Single(warnings));
            // Exactly one damaged copy is expected when the row says so; the other rows expect no
            // such file.
            Assert.Equal(setAside, Directory.GetFiles(dir.Path, SettingsFile.FileName + ".damaged-*").Length == 1);
        }

        // What was read is what the next start reads, without a word.
        using var again = TestEngines.Create(dataDirectory: dir.Path);
        Assert.Equal(expected, Show(again.Settings.Values));
        // No warning the second time means the refused value is no longer in the file that this
        // start reads.
        Assert.Empty(Warnings(again));
    }

    /// <summary>
    /// The first row moves the old value, since no settings file exists. In the second the settings
    /// file already says 1 and wins over the old 2. In the third 9 is out of range, so it is
    /// dropped and quality stays unset. The old key goes in all three, and maxlevel must survive
    /// wherever it was present.
    /// </summary>
    public static TheoryData<string, string?, string, bool> OldQuality => new()
    {
        // preferences.json's ints, the settings file (null: none), what the settings read, whether the progress entry "maxlevel" survives
        { "\"qualityLevel\": 2, \"maxlevel\": 5", null, "quality=2", true },
        { "\"qualityLevel\": 2", """{"quality":1}""", "quality=1", false },
        { "\"qualityLevel\": 9, \"maxlevel\": 3", null, "quality=-", true },
    };

    [Theory]
    [MemberData(nameof(OldQuality))]
    public void An_old_quality_in_the_progress_file_moves_to_the_settings_once(string ints, string? settings, string expected, bool hasMaxLevel)
    {
        using var dir = new TempFolder();
        // The rows hold only the entries inside "ints", so the rest of the JSON object is put
        // around them here.
        File.WriteAllText(dir.File(PreferenceStore.FileName), "{\"ints\": {" + ints + "}, \"floats\": {}, \"strings\": {}}");
        if (settings is not null) File.WriteAllText(dir.File(SettingsFile.FileName), settings);

        // Leaving the block disposes the engine, so the removal of the old key is on disk before
        // the progress file is read below.
        using (var engine = TestEngines.Create(dataDirectory: dir.Path))
        {
            Assert.Contains(expected, Show(engine.Settings.Values), StringComparison.Ordinal);
            Assert.False(engine.Preferences.HasKey(QualityChooser.PreferenceKey));
        }

        var progress = File.ReadAllText(dir.File(PreferenceStore.FileName));
        Assert.DoesNotContain(QualityChooser.PreferenceKey, progress, StringComparison.Ordinal);
        // The quotes are part of the search, so it matches the key itself. In the row without
        // maxlevel it must not appear from nowhere.
        Assert.Equal(hasMaxLevel, progress.Contains("\"maxlevel\"", StringComparison.Ordinal));
        // The progress file no longer has the old key, so this start can get the quality only from
        // the settings.
        using var again = TestEngines.Create(dataDirectory: dir.Path);
        Assert.Contains(expected, Show(again.Settings.Values), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first engine stays open throughout, which is what makes the later one a second copy.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_folder_never_writes_the_settings()
    {
        using var dir = new TempFolder();
        using var owner = TestEngines.Create(dataDirectory: dir.Path);
        using (var second = TestEngines.Create(dataDirectory: dir.Path))
        {
            // The with expression builds a changed copy of the values, and assigning it gives the
            // second engine something it would normally save.
            second.Settings.Values = second.Settings.Values with { Mute = true };
            second.Settings.Flush();
        }
        // Neither the explicit flush nor the disposal of the second engine may write. The owner
        // changed nothing, so a file here could only have come from the second copy.
        Assert.False(File.Exists(dir.File(SettingsFile.FileName)));
    }
}
