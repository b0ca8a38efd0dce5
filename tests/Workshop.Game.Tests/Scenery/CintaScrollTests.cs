/*
 * Checks how CintaScroll slides a belt's texture: the offset grows by 0.25 per second of game
 * time, wraps at 1 and is written to a material copy that belongs to the belt. Each test builds
 * belts on a Workbench, advances its clock and compares offset with what the renderer's material
 * holds. Belts keep in step whenever they start, and stand still at time scale zero.
 */
using System.Numerics;
using Workshop.Game.Scenery;
using Workshop.Game.Tests.Fixtures;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Scenery;

public sealed class CintaScrollTests
{
    [Fact]
    public void Belts_sharing_a_material_slide_their_own_copies_a_quarter_texture_per_second()
    {
        using var w = new Workbench();
        var shared = new Material { AssetName = "Materials/Belt" };
        var belts = new CintaScroll[2];
        for (int i = 0; i < 2; i++)
        {
            var o = new SceneObject(w.Engine, "Belt" + i);
            o.AddBehaviour<MeshRenderer>().Material = shared;
            belts[i] = o.AddBehaviour<CintaScroll>();
        }
        // A frame of zero length lets the belts start without moving time on, which gives a clean
        // starting offset.
        w.Step(1, 0f);
        float start = belts[0].offset;

        w.Seconds(1f);
        foreach (var b in belts)
        {
            Assert.NotSame(shared, b.render!.Material);
            Assert.Equal(start + 0.25f, b.render.Material!.GetTextureOffset("_MainTex").Y, 3);
            Assert.Equal(0f, b.render.Material.GetTextureOffset("_MainTex").X);
            Assert.Equal(b.render.Material.GetTextureOffset("_MainTex"), b.render.Material.GetTextureOffset("_BumpMap"));
        }
        // The shared material must stay untouched, or every belt using it would slide along.
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));

        // Three more seconds bring the texture round to where it started, never past 1.
        w.Seconds(2.9f);
        Assert.True(belts[0].offset is > 0.97f and < 1f, $"offset {belts[0].offset}");
        // 3.9 s gave 0.975; at 4.1 s the sum is 1.025, which wraps to 0.025.
        w.Seconds(0.2f);
        Assert.InRange(belts[0].offset, 0.02f, 0.03f);
    }

    [Fact]
    public void A_belt_piece_that_starts_later_slides_in_step_with_the_pieces_already_running()
    {
        using var w = new Workbench();
        CintaScroll Piece(string name)
        {
            var o = new SceneObject(w.Engine, name);
            // A material for each piece, so equal offsets cannot come from sharing one.
            o.AddBehaviour<MeshRenderer>().Material = new Material { AssetName = "Materials/Belt" };
            return o.AddBehaviour<CintaScroll>();
        }
        var first = Piece("Belt0");
        w.Seconds(0.7f);
        var later = Piece("Belt1");
        w.Seconds(1.1f);
        // Counting from its own start would leave the later piece 0.7 * 0.25 = 0.175 behind.
        Assert.Equal(first.offset, later.offset, 4);
        Assert.Equal(first.render!.Material!.GetTextureOffset("_MainTex"), later.render!.Material!.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void A_paused_game_holds_the_belts_still()
    {
        using var w = new Workbench();
        var o = new SceneObject(w.Engine, "Belt");
        o.AddBehaviour<MeshRenderer>().Material = new Material();
        var belt = o.AddBehaviour<CintaScroll>();
        w.Seconds(0.5f);
        float before = belt.offset;
        w.Engine.Time.TimeScale = 0f;
        w.Seconds(1f);
        Assert.Equal(before, belt.offset);
    }
}
