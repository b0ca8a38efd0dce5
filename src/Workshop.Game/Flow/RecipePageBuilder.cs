using Workshop.Game.Data;
using Workshop.Game.Play;
using Workshop.Platform;
using Workshop.Platform.Scene;

namespace Workshop.Game.Flow;

/// <summary>
/// The recipe pages of a level: one card per prop kind, four to a page, in the order of the
/// level's props. Each page goes into the book's holder and a copy into the overview's, the
/// two holders tagged "RecetasContainer" in scene order; pages after the first start hidden.
/// </summary>
public static class RecipePageBuilder
{
    public const int CardsPerPage = 4;

    /// <summary>Builds the pages; the book's set first, the overview's copies second.</summary>
    public static (SceneObject[] Pages, SceneObject[] PagesInit) Build(Engine engine, SceneObject pageTemplate, Level level)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(pageTemplate);
        ArgumentNullException.ThrowIfNull(level);
        var holders = engine.FindAllWithTag(Constantes.TAG_RECIPIES_CONTAINER);
        var first = holders.Count > 0 ? holders[0] : null;
        var second = holders.Count > 1 ? holders[1] : null;
        var pages = new List<SceneObject>();
        var pagesInit = new List<SceneObject>();

        var page = engine.Instantiate(pageTemplate);
        for (int i = 0; i < level.Props.Length; i++)
        {
            var card = level.Props[i]?.recipe?.RecipePrefab;
            if (card is not null) engine.Instantiate(card, page);
            // A full page is closed only when a card is left for the next: recipes / 4 pages, rounded up.
            if (i % CardsPerPage == CardsPerPage - 1 && i < level.Props.Length - 1)
            {
                Close(engine, page, first, second, pages, pagesInit);
                page = engine.Instantiate(pageTemplate);
                page.SetActive(false);
            }
        }
        Close(engine, page, first, second, pages, pagesInit);
        return (pages.ToArray(), pagesInit.ToArray());
    }

    static void Close(Engine engine, SceneObject page, SceneObject? first, SceneObject? second, List<SceneObject> pages, List<SceneObject> pagesInit)
    {
        page.SetParent(first, worldPositionStays: true);
        page.LocalScale = System.Numerics.Vector3.One;
        pagesInit.Add(second is null ? engine.Instantiate(page) : engine.Instantiate(page, second));
        pages.Add(page);
    }
}
