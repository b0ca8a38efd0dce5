/*
 * Loads the game's content folder and holds its rendered clips to limits on level, looping and
 * length. The tests share one lazily loaded AudioLibrary and fetch clips from it by name.
 * ClipStats supplies the level figures, while the seam test works directly on the samples. The
 * clip lists are written by hand, so a new clip is not checked until its name is added.
 */
using Workshop.Platform.Audio.Synthesis;

namespace Workshop.Platform.Tests.Audio;

/// <summary>Every clip the game ships renders and passes the level checks a listener would notice.</summary>
public sealed class ShippedClipsTests
{
    /// <summary>
    /// Loaded by the first test that needs it and then reused. Lazy also keeps an exception thrown
    /// by the loader, so if loading fails, every test that reads the library reports that same
    /// error.
    /// </summary>
    static readonly Lazy<AudioLibrary> Library = new(() => AudioLibrary.Load(Path.Combine(RepoRoot(), "content")));

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Workshop.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        // Names are listed without their folder; the "Audio/" prefix is added below, and the two
        // music pieces are added separately.
        foreach (var n in new[]
        {
            "Worker_Pick", "Worker_Drop", "Worker_Click", "Worker_ClickMov", "Worker_Invalid", "Mark_Click", "Mark_MoveClick",
            "Oven_GetObject", "Oven_DropObject", "Oven_Cook", "Oven_EndCook", "Oven_Burning", "Oven_Break", "Oven_Fixed",
            "Tube_GetObject", "Tube_DropObject", "Tube_Break", "Tube_Fix", "Trash", "Belt_Init", "Belt_Loop",
            "Book_Open", "Book_Close", "Button_Click", "Menu_Ball", "Toy_Click", "Worker_Rotate", "Ball_Spawn", "Ball_Destroy",
            "Texturizer_GetObject", "Texturizer_Cook", "Texturizer_EndCook", "Texturizer_DropObject",
        }) data.Add("Audio/" + n);
        data.Add("Music/Menu_Music");
        data.Add("Music/Game_Music");
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_clip_is_clean(string name)
    {
        var clip = Library.Value.Get(name);
        Assert.NotNull(clip);
        var st = ClipStats.Measure(clip);
        // The lower bound catches a clip that renders as near silence, which the other checks
        // would let through.
        Assert.InRange(st.Peak, 0.1f, SoundRecipe.MaxPeak);
        Assert.True(MathF.Abs(st.DcOffset) < 0.01f, $"offset {st.DcOffset}");
        Assert.Equal(0, st.ClippedSamples);
        // A seamless clip runs on into its own start, so the join is what matters and it may end
        // loud. Any other clip has to fade to almost nothing, since a sudden stop is heard as a
        // click.
        if (clip.Seamless) Assert.True(st.SeamJump <= 1.2f, $"seam jump {st.SeamJump}");
        else Assert.True(st.EndLevel < 0.01f, $"ends at {st.EndLevel}");
    }

    /// <summary>The clips the game plays in a loop.</summary>
    public static TheoryData<string> LoopingClips =>
        new("Audio/Oven_Cook", "Audio/Oven_Burning", "Audio/Belt_Loop", "Audio/Texturizer_Cook", "Music/Menu_Music", "Music/Game_Music");

    /// <summary>
    /// The Seamless flag also decides which ending check The_clip_is_clean applies, so a looping
    /// clip without it would be judged by its end level and not by its seam.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void Looping_clips_are_made_to_loop(string name) => Assert.True(Library.Value.Get(name)!.Seamless);

    /// <summary>
    /// A click is a corner in the wave: the second difference across the seam (wrapping round)
    /// must be no sharper than what the sound does by itself anywhere but its sharpest
    /// thousandth. Cutting seven samples off the cooking loop's end already fails this.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void The_loop_seam_is_no_sharper_than_the_sound_itself(string name)
    {
        var s = Library.Value.Get(name)!.Samples;
        int n = s.Length;
        var corner = new float[n];
        // The second difference is zero on a straight line (1, 2, 3 gives 3 - 4 + 1 = 0) and grows
        // with the bend. Indexes wrap, so the first sample's neighbour is the last; n is added
        // before the remainder because in C# -1 % n is -1.
        for (int i = 0; i < n; i++) corner[i] = MathF.Abs(s[(i + 1) % n] - 2 * s[i] + s[(i - 1 + n) % n]);
        // The corners at the first and last sample are the two that reach across the join. They
        // must be read before the sort below, which loses their positions.
        float seam = MathF.Max(corner[0], corner[n - 1]);
        Array.Sort(corner);
        // In ascending order this index leaves about one value in a thousand above it: with 1,000
        // samples it is 999, the largest.
        float sharp = corner[(int)(n * 0.999)];
        Assert.True(seam <= sharp, $"seam corner {seam}, the sound's own 99.9th percentile {sharp}");
    }

    [Theory]
    [InlineData("Music/Menu_Music")]
    [InlineData("Music/Game_Music")]
    public void Music_lasts_thirty_to_sixty_seconds_and_streams(string name)
    {
        var clip = Library.Value.Get(name)!;
        // The extra hundredth of a second leaves room for rounding in a piece of about 60 s.
        Assert.InRange(clip.Length, 30f, 60.01f);
        Assert.True(clip.Streaming);
    }

    [Fact]
    public void The_belt_start_up_sound_lasts_until_the_running_sound_takes_over()
        => Assert.True(Library.Value.Get("Audio/Belt_Init")!.Length >= 4f);
}
