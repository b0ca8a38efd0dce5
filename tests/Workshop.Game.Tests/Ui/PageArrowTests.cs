/*
 * Drives the recipe page arrows through GameStarter against a book built in code. The constructor
 * wires two pairs of arrows: entry 0 goes with NextPage and backPage, entry 1 with NextPageInit.
 * Pages fills the book and has the arrows worked out, after which the tests press and read the
 * result through Arrows. Both views share one current page, so a turn in either moves the other's
 * pages too.
 */
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Game.Ui;
using Workshop.Platform.Scene;

namespace Workshop.Game.Tests.Ui;

/// <summary>The recipe page arrows show only where a page exists in their direction.</summary>
public sealed class PageArrowTests : IDisposable
{
    readonly Workbench _w = new();
    readonly GameStarter _menu;
    readonly BookBehaviour _book;

    public PageArrowTests()
    {
        var e = _w.Engine;
        var menuObject = new SceneObject(e, "Menu");
        _menu = menuObject.AddBehaviour<GameStarter>();
        for (int i = 0; i < 2; i++)
        {
            _menu.NextPageButton[i] = new SceneObject(e, "Next" + i);
            _menu.BackPageButton[i] = new SceneObject(e, "Back" + i);
        }
        _book = new SceneObject(e, "Book").AddBehaviour<BookBehaviour>();
        _w.InPlay.Book = _book;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both sets get the same length and show only their first page, matching a current page of 0.
    /// A count of 0 gives empty arrays, the case of a book without pages.
    /// </summary>
    void Pages(int count)
    {
        SceneObject[] Set(string name)
        {
            var set = new SceneObject[count];
            for (int i = 0; i < count; i++)
            {
                set[i] = new SceneObject(_w.Engine, name + i);
                set[i].SetActive(i == 0);
            }
            return set;
        }
        _book.pages = Set("Page");
        _book.pagesInit = Set("PageInit");
        // The arrows do not yet know the new arrays, so they are worked out again here.
        _menu.ActivaArrows();
    }

    (bool Next, bool Back) Arrows(int entry) => (_menu.NextPageButton[entry]!.ActiveSelf, _menu.BackPageButton[entry]!.ActiveSelf);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_book_of_one_page_or_none_shows_no_arrow(int pages)
    {
        Pages(pages);
        Assert.Equal((false, false), Arrows(0));
        Assert.Equal((false, false), Arrows(1));
        // A press that reaches a hidden arrow anyway turns nothing.
        _menu.NextPage();
        _menu.NextPageInit();
        Assert.Equal(0, _book.CurrentPage);
    }

    [Fact]
    public void With_three_pages_the_arrows_follow_the_page_shown_in_each_view()
    {
        Pages(3);
        Assert.Equal((true, false), Arrows(0));
        Assert.Equal((true, false), Arrows(1));

        _menu.NextPage();
        Assert.Equal((true, true), Arrows(0));
        _menu.NextPage();
        Assert.Equal((false, true), Arrows(0));
        Assert.Equal(2, _book.CurrentPage);
        Assert.True(_book.pagesInit[2].ActiveSelf);
        Assert.False(_book.pagesInit[0].ActiveSelf);
        // Past the end a press is ignored.
        _menu.NextPage();
        Assert.Equal(2, _book.CurrentPage);

        _menu.backPage();
        Assert.Equal((true, true), Arrows(0));
        _menu.backPage();
        Assert.Equal((true, false), Arrows(0));
        // The first two presses went from page 2 to 1 to 0; this third one has nowhere to go and
        // must leave the page at 0.
        _menu.backPage();
        Assert.Equal(0, _book.CurrentPage);

        _menu.NextPageInit();
        Assert.Equal((true, true), Arrows(1));
        Assert.True(_book.pages[1].ActiveSelf);
    }
}
