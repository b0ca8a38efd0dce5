/*
 * Checks the paging, order, locks, stars and captions of the level-select panel on a
 * LevelSelectBench. A test picks the level ids, shows the panel and reads the buttons by their
 * position in the list sorted by id, three to a page. Saved progress goes in through the bench's
 * callback, before the campaign exists. Pages are turned by calling nextPage and previousPage
 * directly, and Hide followed by Show reopens the panel.
 */
using Workshop.Game.Data;
using Workshop.Game.Flow;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Ui;

public sealed class LevelSelectTests
{
    /// <summary>
    /// Seven levels fill pages of 3, 3 and 1, so there are three pages with one button in use on
    /// the last. No levels give no page at all.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(9, 3, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 0, 0)]
    public void Every_level_gets_a_button_three_to_a_page(int levels, int pages, int onLastPage)
    {
        using var b = new LevelSelectBench(Enumerable.Range(0, levels));
        Assert.False(b.Select.SceneObject.ActiveSelf);
        Assert.Equal(pages, b.Select.maxPage);
        Assert.Equal(pages, b.Select.PageList.Length);
        b.Show();
        Assert.Equal(pages > 1, b.Select.NextArrow!.ActiveSelf);
        Assert.False(b.Select.PreviousArrow!.ActiveSelf);
        // Without pages there is no last page to look at, and the index would be -1.
        if (pages == 0) return;
        var last = b.Buttons(pages - 1);
        // A page holds three button objects even when part filled. With seven levels the last page
        // has one active button and two inactive ones whose level is null.
        Assert.Equal(3, last.Count);
        Assert.Equal(onLastPage, last.Count(x => x.SceneObject.ActiveSelf));
        Assert.All(last.Where(x => !x.SceneObject.ActiveSelf), x => Assert.Null(x.level));
    }

    [Fact]
    public void The_game_walks_the_same_list_sorted_by_id_and_stable_for_equal_ids()
    {
        // Files are read by name: L00 holds id 2, L01 id 0, L02 id 1, L03 id 1 again.
        using var b = new LevelSelectBench([2, 0, 1, 1]);
        var gm = b.Engine.Services.Get<Campaign>()!;
        Assert.Equal([0, 1, 1, 2], gm.Levels.Select(l => l.levelID));
        Assert.Equal(["Levels/LevelDataObjects/L02", "Levels/LevelDataObjects/L03"], gm.Levels.Where(l => l.levelID == 1).Select(l => l.AssetName));
        Assert.Equal(gm.Levels, b.Select.Levels);
        // Position 3 is the first button of the second page (3 / 3 = 1, 3 % 3 = 0) and holds id 2,
        // so position and id are not the same thing here.
        Assert.Same(gm.Levels[3], b.At(3).level);
    }

    [Fact]
    public void Maxlevel_4_unlocks_positions_0_to_4_and_stars_are_read_by_position_even_while_locked()
    {
        using var b = new LevelSelectBench(Enumerable.Range(0, 7), e =>
        {
            // Stored inside the callback because the campaign is created right after it.
            e.Preferences.SetInt(SavedProgress.MaxLevelKey, 4);
            // Two records for level 2: the first in the list counts. Level 6 is locked but was won once.
            e.Preferences.SetString(Constantes.PREFERENCES_LEVEL_SCORE,
                "{\"Scores\":[{\"levelID\":2,\"score\":2},{\"levelID\":2,\"score\":3},{\"levelID\":6,\"score\":3},{\"levelID\":40,\"score\":1}]}");
        });
        b.Show();
        for (int p = 0; p < 7; p++)
        {
            var button = b.At(p);
            // The saved level is inclusive: 4 opens position 4 and leaves 5 locked. Ids run from 0
            // without gaps here, so the position also names the expected picture.
            bool open = p <= 4;
            Assert.Equal(open, button.GetBehaviour<Button>()!.Interactable);
            Assert.Equal((open ? "Open" : "Locked") + p, button.GetBehaviour<Image>()!.Sprite!.AssetName);
        }
        Assert.Equal(["*", "*", "."], LevelSelectBench.StarsOf(b.At(2)));
        Assert.Equal(["*", "*", "*"], LevelSelectBench.StarsOf(b.At(6)));
        // A level without a record shows three empty stars. The record for level 40 belongs to no
        // level in the list and must not disturb the others.
        Assert.Equal([".", ".", "."], LevelSelectBench.StarsOf(b.At(1)));
    }

    // Three levels to a page: seven levels make three pages, three make one (and no number).
    [Theory]
    [InlineData(7, new[] { "1 / 3", "2 / 3", "3 / 3" })]
    [InlineData(4, new[] { "1 / 2", "2 / 2" })]
    [InlineData(3, new string[0])]
    public void The_page_number_reads_the_page_shown_of_the_pages(int levels, string[] shown)
    {
        using var b = new LevelSelectBench(Enumerable.Range(0, levels));
        b.Show();
        var number = b.Select.PageNumber!;
        Assert.Equal(shown.Length > 0, number.SceneObject.ActiveSelf);
        for (int i = 0; i < shown.Length; i++)
        {
            Assert.Equal(shown[i], number.Text);
            // The loop presses next once more than there are pages to turn to, and the last press
            // must leave the panel on its last page.
            b.Select.nextPage();
        }
        // From "3 / 3" this goes back to "2 / 3", which is shown[^2]. With a single page it is
        // pressed on the first page and must simply do nothing.
        b.Select.previousPage();
        if (shown.Length > 1) Assert.Equal(shown[^2], number.Text);
        // Reopening has to put the number back to the first page along with the page itself.
        b.Hide();
        b.Show();
        if (shown.Length > 0) Assert.Equal(shown[0], number.Text);
    }

    [Fact]
    public void The_debug_unlock_opens_the_levels_of_a_level_select_already_open()
    {
        using var b = new LevelSelectBench(Enumerable.Range(0, 7));
        new Workshop.Platform.Scene.SceneObject(b.Engine, "Debug").AddBehaviour<Workshop.Game.Ui.CheatCode>();
        b.Show();
        // Nothing is saved, so only positions 0 and 1 are open at first and 4 is a level that the
        // cheat has to unlock.
        Assert.False(b.At(4).GetBehaviour<Button>()!.Interactable);
        foreach (var k in Workshop.Game.Ui.CheatCode.Keys) b.Engine.Input.InjectKey(k, true);
        // The panel stays open during these frames, so the buttons must refresh without a new
        // Show.
        b.Engine.RunFrames(2);
        Assert.All(Enumerable.Range(0, 7), p => Assert.True(b.At(p).GetBehaviour<Button>()!.Interactable, $"position {p}"));
        Assert.Equal("Open4", b.At(4).GetBehaviour<Image>()!.Sprite!.AssetName);
    }

    [Fact]
    public void Without_saves_positions_0_and_1_are_open_and_no_star_shows()
    {
        using var b = new LevelSelectBench(Enumerable.Range(0, 4));
        b.Show();
        // With no saved level the first two positions are open, not just the first.
        Assert.Equal([true, true, false, false], Enumerable.Range(0, 4).Select(p => b.At(p).GetBehaviour<Button>()!.Interactable));
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal([".", ".", "."], LevelSelectBench.StarsOf(b.At(p))));
    }

    [Fact]
    public void Arrows_show_only_where_a_page_exists_and_the_panel_reopens_on_its_first_page()
    {
        using var b = new LevelSelectBench(Enumerable.Range(0, 7));
        var next = b.Select.NextArrow!;
        var previous = b.Select.PreviousArrow!;
        b.Show();
        // Page and both arrows are compared as one tuple, so a failure shows all three values
        // together.
        Assert.Equal((0, true, false), (b.Select.page, next.ActiveSelf, previous.ActiveSelf));
        Assert.True(b.Select.PageList[0].ActiveSelf);

        b.Select.nextPage();
        b.Select.nextPage();
        Assert.Equal((2, false, true), (b.Select.page, next.ActiveSelf, previous.ActiveSelf));
        // Only the page in view may be active, otherwise pages would be drawn over each other.
        Assert.Equal([false, false, true], b.Select.PageList.Select(p => p.ActiveSelf));
        // A press past the end (the arrow is hidden) turns nothing.
        b.Select.nextPage();
        Assert.Equal(2, b.Select.page);

        b.Hide();
        b.Show();
        Assert.Equal((0, true, false), (b.Select.page, next.ActiveSelf, previous.ActiveSelf));
        Assert.Equal([true, false, false], b.Select.PageList.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void A_single_page_shows_neither_arrow()
    {
        using var b = new LevelSelectBench([0, 1]);
        b.Show();
        Assert.False(b.Select.NextArrow!.ActiveSelf);
        Assert.False(b.Select.PreviousArrow!.ActiveSelf);
    }

    [Fact]
    public void Captions_keep_their_localised_word_across_showings_and_language_switches()
    {
        using var b = new LevelSelectBench(Enumerable.Range(0, 5));
        // Repeated showings would reveal a caption built from its own earlier text, which would
        // change or grow each time. Hide also returns the panel to its first page, so one nextPage
        // is enough to reach position 4 (4 / 3 = 1).
        for (int i = 0; i < 3; i++)
        {
            b.Show();
            // Level 0 reads "Tutorial" in both languages, while the others join the localised word
            // and their id.
            Assert.Equal("Tutorial", b.At(0).Caption!.Text);
            Assert.Equal("Nivel 1", b.At(1).Caption!.Text);
            b.Select.nextPage();
            b.Engine.Step();
            Assert.Equal("Nivel 4", b.At(4).Caption!.Text);
            b.Hide();
        }

        b.Show();
        // The language changes while the panel is open, so captions must follow without a new
        // showing. The Hide and Show below then check that the new word is kept.
        b.Engine.Localisation.SetLanguage("en");
        b.Engine.Step();
        Assert.Equal("Level 2", b.At(2).Caption!.Text);
        Assert.Equal("Tutorial", b.At(0).Caption!.Text);
        b.Hide();
        b.Show();
        Assert.Equal("Level 2", b.At(2).Caption!.Text);
        b.Engine.Localisation.SetLanguage("es");
        b.Engine.Step();
        Assert.Equal("Nivel 2", b.At(2).Caption!.Text);
    }
}
