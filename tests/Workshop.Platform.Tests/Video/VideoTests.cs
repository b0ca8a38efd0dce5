/*
 * Tests video clips whose frames are SVG text with expressions in double braces. The first tests
 * call the expression evaluator and the JSON loader directly. The rest build an engine and a
 * player through one helper, which registers a rasteriser as an engine service or leaves it out.
 * Drawing runs off the frame loop, so those with a rasteriser run a frame, await the clip's
 * WhenDrawn and run on before they expect a prepared player.
 */
using Workshop.Platform.Content;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;
using Workshop.Platform.Video;

namespace Workshop.Platform.Tests.Video;

public sealed class VideoTests
{
    /// <summary>
    /// Five frames at 10 fps make 0.5 s. The placeholders use both t and f, so a frame filled with
    /// another frame's values shows up in the text.
    /// </summary>
    const string Clip = """
        { "width": 8, "height": 4, "fps": 10, "frames": 5,
          "svg": "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect x='{{t*8}}' width='{{max(1, f)}}' height='4' transform='rotate({{-sin(t*pi*2)*30}})'/></svg>" }
        """;

    /// <summary>Fills every pixel with the frame's number, so a test can tell frames apart.</summary>
    sealed class CountingRasteriser : ISvgRasteriser
    {
        /// <summary>
        /// Post-incremented, so the first call fills with 0 and the third with 2. Pixel values
        /// match frame numbers only while frames are drawn in order and once each.
        /// </summary>
        public int Calls;
        public bool Rasterise(string svg, int width, int height, Span<byte> rgba)
        {
            rgba.Fill((byte)Calls++);
            return true;
        }
    }

    /// <summary>
    /// The second row traces as -(3 + 1) * 2 / 4 = -2, and the fifth as min(3, 5) - max(1, 2) = 1.
    /// The cosine takes radians.
    /// </summary>
    [Theory]
    [InlineData("t*360", 0.5f, 2, 4, 180f)]
    [InlineData("-(f + 1) * 2 / n", 0f, 3, 4, -2f)]
    [InlineData("floor(2.7) + abs(-1)", 0f, 0, 1, 3f)]
    [InlineData("cos(pi)", 0f, 0, 1, -1f)]
    [InlineData("min(3, t * 10) - max(1, 2)", 0.5f, 0, 1, 1f)]
    public void Frame_expressions_evaluate(string expr, float t, int f, int n, float expected)
    {
        Assert.Equal(expected, FrameExpression.Evaluate(expr, t, f, n), 1e-4f);
    }

    [Fact]
    public void Placeholders_are_filled_per_frame()
    {
        var clip = VideoClip.FromJson(Clip, "Video/Test");
        var svg = clip.FrameSvg(2);
        // Frame 2 of 5 has t = 2 / 5 = 0.4, so x is 0.4 * 8 = 3.2, and the width is max(1, 2) = 2.
        Assert.Contains("x='3.2'", svg);
        Assert.Contains("width='2'", svg);
        Assert.DoesNotContain("{{", svg);
        Assert.Equal(0.5f, clip.Length, 1e-5f);
    }

    /// <summary>
    /// Each row breaks one thing. Bad expressions must already fail in FromJson, not when a frame
    /// is first filled. The last row has no field to name, so its message must speak of an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 8, "height": 4, "fps": 10, "frames": 5 }""", "svg")]
    [InlineData("""{ "width": 0, "height": 4, "fps": 10, "frames": 5, "svg": "<svg/>" }""", "width")]
    [InlineData("""{ "width": 8, "height": 4, "fps": "fast", "frames": 5, "svg": "<svg/>" }""", "fps")]
    [InlineData("""{ "width": 8, "height": 4, "fps": 10, "frames": 5, "svg": "<svg x='{{t +* 2}}'/>" }""", "svg")]
    [InlineData("""{ "width": 8, "height": 4, "fps": 10, "frames": 5, "svg": "<svg x='{{nope}}'/>" }""", "svg")]
    [InlineData("[1, 2]", "object")]
    public void A_bad_clip_file_fails_at_load_naming_the_asset_and_the_field(string json, string field)
    {
        var e = Assert.Throws<ContentException>(() => VideoClip.FromJson(json, "Video/Bad"));
        Assert.Contains("Video/Bad", e.Message);
        Assert.Contains(field, e.Message);
    }

    static (Engine, VideoPlayer) Player(VideoClip clip, ISvgRasteriser? rasteriser)
    {
        var engine = new Engine(new EngineOptions { EchoLog = false });
        // Set before the player is added, so the service is there from the behaviour's first
        // moment. The caller disposes the engine.
        if (rasteriser is not null) engine.Services.Set(rasteriser);
        var o = new SceneObject(engine, "Video");
        var p = new VideoPlayer { Clip = clip };
        o.AddBehaviour(p);
        return (engine, p);
    }

    [Fact]
    public async Task With_a_rasteriser_a_clip_is_drawn_once_off_the_frame_loop_even_with_two_players()
    {
        var clip = VideoClip.FromJson(Clip, "Video/Test");
        var r = new CountingRasteriser();
        var (engine, player) = Player(clip, r);
        using (engine)
        {
            var second = new SceneObject(engine, "Second").AddBehaviour(new VideoPlayer { Clip = clip });
            Assert.False(player.IsPrepared);
            engine.RunFrames(1);
            // The time limit turns a drawing that never finishes into a failure instead of a hung
            // run.
            await clip.WhenDrawn.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(5, clip.PreparedFrames);
            engine.RunFrames(1);
            Assert.True(player.IsPrepared);
            Assert.True(((VideoPlayer)second).IsPrepared);
            // Five calls for two players, not ten: the drawn frames belong to the clip and are
            // shared.
            Assert.Equal(5, r.Calls);
            Assert.Equal(8 * 4 * 4, player.Texture.Pixels.Length);
        }
    }

    [Fact]
    public async Task Playback_loops_at_the_clip_rate_on_real_time_and_pauses_and_resumes()
    {
        var clip = VideoClip.FromJson(Clip, "Video/Test");
        var (engine, player) = Player(clip, new CountingRasteriser());
        using (engine)
        {
            engine.RunFrames(1);
            await clip.WhenDrawn.WaitAsync(TimeSpan.FromSeconds(30));
            engine.RunFrames(5);
            Assert.True(player.IsPrepared);
            engine.Time.TimeScale = 0; // a loading screen over a paused game still plays
            player.Play();
            int version = player.Texture.Version;
            engine.RunFrames(12); // 0.2 s at 10 fps: frame 2
            Assert.Equal(2, player.Frame);
            Assert.NotEqual(version, player.Texture.Version);
            Assert.Equal((byte)2, player.Texture.Pixels[0]);
            // 0.6 s at 10 fps is clip frame 6, and 6 modulo 5 is 1.
            engine.RunFrames(24); // 0.6 s in total: looped round to frame 1
            Assert.Equal(1, player.Frame);
            player.Pause();
            engine.RunFrames(30);
            Assert.Equal(1, player.Frame);
            Assert.True(player.IsPaused);
            player.Play();
            // Six engine frames are 0.1 s, one clip frame, so playback goes on from 1 to 2. A
            // restart from the beginning would show 1 here.
            engine.RunFrames(6);
            Assert.Equal(2, player.Frame);
        }
    }

    [Fact]
    public void Headless_without_a_rasteriser_the_timing_still_runs_and_frames_stay_empty()
    {
        var clip = VideoClip.FromJson(Clip, "Video/Test");
        var (engine, player) = Player(clip, null);
        using (engine)
        {
            player.Play(); // asked before it is prepared: plays once ready
            engine.RunFrames(5);
            Assert.True(player.IsPrepared);
            // Eighteen engine frames are 0.3 s, which would reach clip frame 3 if playback had
            // begun with the first. Expecting 2 leaves room for the frames spent before the player
            // was prepared.
            engine.RunFrames(13);
            Assert.True(player.IsPlaying);
            Assert.Equal(2, player.Frame);
            Assert.True(player.Texture.Pixels.IsEmpty);
        }
    }
}
