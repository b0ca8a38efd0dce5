/*
 * Checks where the recipe page layout puts its child cards. Cards are parented to the page, a
 * frame runs, and their anchored positions are compared with a grid of two columns.
 */
using System.Numerics;
using Workshop.Game.Ui;
using Workshop.Platform;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Ui;

public sealed class RecipePageLayoutTests
{
    [Fact]
    public void Cards_fill_the_page_row_by_row_a_short_row_is_centred_and_a_card_added_later_takes_the_next_cell()
    {
        using var engine = new Engine(new EngineOptions { EchoLog = false });
        var page = new SceneObject(engine, "Page");
        page.AddBehaviour<RectTransform>();
        page.AddBehaviour<RecipePageLayout>().cardScale = 1.25f;
        RectTransform Card()
        {
            var c = new SceneObject(engine, "Card");
            c.SetParent(page);
            return c.AddBehaviour<RectTransform>();
        }
        var cards = new[] { Card(), Card(), Card() };
        engine.Step();
        // Columns lie at x -210 and 210, rows at y 120 and -120. The third card is alone in its
        // row, so it sits at x 0.
        Assert.Equal(new Vector2(-210, 120), cards[0].AnchoredPosition);
        Assert.Equal(new Vector2(210, 120), cards[1].AnchoredPosition);
        Assert.Equal(new Vector2(0, -120), cards[2].AnchoredPosition);
        Assert.All(cards, c => Assert.Equal(new Vector3(1.25f, 1.25f, 1f), c.SceneObject.LocalScale));

        var fourth = Card();
        engine.Step();
        // With a fourth card the second row is full, so the third moves from x 0 to -210.
        Assert.Equal(new Vector2(-210, -120), cards[2].AnchoredPosition);
        Assert.Equal(new Vector2(210, -120), fourth.AnchoredPosition);
    }
}
