/*
 * Checks that MoverCintas scrolls the belt materials' texture offset and turns the tagged rollers,
 * both driven by game time. xUnit builds a new instance of the class for each case, so the engine
 * in _e serves one case and Dispose ends it. Belts sets up the scene and the tests then run fixed
 * frames of 0.1 s, so ten frames make one second.
 */
using System.Numerics;
using Workshop.Game.Scenery;
using Workshop.Platform;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Scenery;

public sealed class MoverCintasTests : IDisposable
{
    readonly Engine _e = new(new EngineOptions { EchoLog = false, FixedFrameTime = 0.1f });

    public void Dispose() => _e.Dispose();

    (MoverCintas mover, Material a, Material b, SceneObject roller) Belts(bool setTo0 = false, float velY = 0.1f)
    {
        var roller = new SceneObject(_e, "Roller") { Tag = MoverCintas.RollerTag };
        // An untagged decoy: the single entry expected in rodillos shows that rollers are picked
        // by tag.
        new SceneObject(_e, "NotARoller");
        var a = new Material { AssetName = "A" };
        var b = new Material { AssetName = "B" };
        var mover = new SceneObject(_e, "Belts").AddBehaviour<MoverCintas>();
        mover.cintas = [a, b];
        mover.offsetsY = [0f, 0.5f];
        mover.setTo0 = setTo0;
        mover.velY = velY;
        // A step of zero length lets the behaviour start with its fields already set and no time
        // gone, which would shift the sums below.
        _e.Step(0f);
        return (mover, a, b, roller);
    }

    static float ZDegrees(SceneObject o)
    {
        // Holds for a turn about Z alone, where Z is sin(angle / 2) and W is cos(angle / 2): 20
        // degrees gives about 0.174 and 0.985.
        var q = o.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    [Fact]
    public void Two_materials_slide_in_step_half_a_texture_apart_and_rollers_turn_twenty_degrees_a_second()
    {
        var (mover, a, b, roller) = Belts();
        _e.RunFrames(10);
        Assert.Equal(0.1f, a.GetTextureOffset("_MainTex").Y, 3);
        Assert.Equal(0.6f, b.GetTextureOffset("_MainTex").Y, 3);
        Assert.Equal(0f, a.GetTextureOffset("_MainTex").X);
        Assert.Equal(20f, ZDegrees(roller), 1);
        Assert.Single(mover.rodillos);
    }

    [Fact]
    public void Held_at_zero_the_materials_stay_put_while_the_rollers_keep_turning()
    {
        var (_, a, b, roller) = Belts(setTo0: true);
        _e.RunFrames(10);
        Assert.Equal(Vector2.Zero, a.GetTextureOffset("_MainTex"));
        // Holding at zero also drops the 0.5 that offsetsY gives this material.
        Assert.Equal(Vector2.Zero, b.GetTextureOffset("_MainTex"));
        Assert.Equal(20f, ZDegrees(roller), 1);
    }

    /// <summary>
    /// 44 frames are 4.4 s, and 4.4 * 0.25 = 1.1 wraps to 0.1; 30 frames reach 0.75 either way,
    /// short of a wrap.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 44, 0.1f)]
    [InlineData(0.25f, 30, 0.75f)]
    [InlineData(-0.25f, 30, -0.75f)]
    public void Offsets_wrap_at_one_keeping_the_sign_of_the_speed(float velY, int frames, float expected)
    {
        var (mover, _, _, _) = Belts(velY: velY);
        _e.RunFrames(frames);
        Assert.InRange(mover.offsetY, expected - 0.002f, expected + 0.002f);
        Assert.InRange(mover.offsetY, -1f, 1f);
    }

    [Fact]
    public void A_paused_game_stands_the_belts_still()
    {
        var (_, a, _, roller) = Belts();
        _e.Time.TimeScale = 0f;
        _e.RunFrames(10);
        Assert.Equal(0f, a.GetTextureOffset("_MainTex").Y);
        Assert.Equal(0f, ZDegrees(roller), 3);
    }
}
