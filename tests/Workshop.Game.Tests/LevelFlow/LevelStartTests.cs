/*
 * Tests the start of a level, from building it to the first prop in play. GameScene adds to a
 * Workbench the panels, book, recipe canvas and scenario template that a LevelInPlay is bound to,
 * and replaces the bench's own LevelInPlay with that one. The tests run the engine until
 * InPlay.IsBuilt is true, then check the recipe pages, or the session and the overview button.
 * They must read s.InPlay, because the one in s.W has been destroyed.
 */
using System.Numerics;
using Workshop.Game.Audio;
using Workshop.Game.Flow;
using Workshop.Game.Play;
using Workshop.Game.Tests.Fixtures;
using Workshop.Game.Ui;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.LevelFlow;

public sealed class LevelStartTests
{
    sealed class GameScene : IDisposable
    {
        public readonly Workbench W;
        public readonly SceneObject Overview, Book, Quit, Holder1, Holder2, WinPanel, LostPanel;
        public readonly Workshop.Game.Play.Level Level;
        public readonly LevelInPlay InPlay;

        /// <summary>
        /// kinds is the number of prop kinds, and copies[i] says how many props of kind i go into
        /// the pool, so copies needs at least kinds entries.
        /// </summary>
        public GameScene(int kinds, int[] copies)
        {
            W = new Workbench();
            var e = W.Engine;
            // Both end panels start switched on here. The start test later expects them off, which
            // shows that building the level hides them.
            LostPanel = new SceneObject(e, "Lost") { Tag = "EndGameUI" };
            WinPanel = new SceneObject(e, "Won") { Tag = "WinMenu" };
            Overview = new SceneObject(e, "Overview");
            // Two holders carry this tag, one under the overview and one under the book canvas.
            // The page test expects pages under the first and pagesInit under the second, so
            // mixing them up would be noticed.
            Holder1 = Child(Overview, "Holder", "RecetasContainer");
            var row = Child(Overview, "Row");
            Quit = Child(row, "Quit", "QuitRecetas");
            Quit.AddBehaviour<Button>();

            Book = new SceneObject(e, "Book");
            Book.AddBehaviour<Workshop.Platform.Physics.BoxCollider>();
            Book.AddBehaviour<BookBehaviour>();
            var canvas = new SceneObject(e, "RecipeCanvas") { Tag = "Recetas" };
            canvas.AddBehaviour<SoundController>();
            Holder2 = Child(canvas, "Holder", "RecetasContainer");
            var close = Child(canvas, "Close", "CerrarRecetas").AddBehaviour<Button>();

            var scenario = SceneObject.CreateTemplate("Scenario");
            // The positions of Start and Bin are the values the start test expects back as the
            // session's SpawnPoint and BinPoint.
            TemplateChild(scenario, "Start", "PropStart").LocalPosition = new Vector3(-4, 0, 2);
            TemplateChild(scenario, "Bin", "Papelera").LocalPosition = new Vector3(6, 0, 2);
            var belts = TemplateChild(scenario, "Belts", "Cinta");
            // Belt1 hangs directly under the scenario, while Belt2 is already under the tagged
            // holder. The start test counts two belts below that holder, so the build has to move
            // Belt1 there.
            TemplateChild(scenario, "Belt1").AddBehaviour<BeltBehaviour>();
            TemplateChild(belts, "Belt2").AddBehaviour<BeltBehaviour>();
            TemplateChild(scenario, "Floor").AddBehaviour<Workshop.Platform.Navigation.NavigationSurface>();

            var props = new PropBehaviour[kinds];
            for (int i = 0; i < kinds; i++)
            {
                // Every kind has its own recipe and card, so the number of cards on the pages
                // equals the number of kinds.
                var card = SceneObject.CreateTemplate("Card" + i);
                var recipe = Workbench.Recipe(Recipe.PropComplexity.Basic, 10);
                recipe.RecipePrefab = card;
                props[i] = Workbench.PropTemplate("Prop" + i, PropBehaviour.PropWorld.Mario, recipe);
            }
            // This is the bench's level object, which the session holds too, so the scenario and
            // props set here are seen there as well.
            Level = W.Level;
            Level.Scenario = scenario;
            Level.Props = props;
            Level.MaxProps = copies;
            Level.ambientColor = new Workshop.Platform.Mathematics.Color(0.2f, 0.3f, 0.4f);

            // The bench's own level in play has nothing to build; this one builds the level above,
            // bound as the game scene binds it.
            e.Destroy(W.InPlay);
            var menu = new SceneObject(e, "Menu");
            // Kept off while the references are filled in and switched on at the end, so
            // LevelInPlay and GameStarter do not start with missing ones.
            menu.SetActive(false);
            InPlay = menu.AddBehaviour<LevelInPlay>();
            InPlay.RecipePage = SceneObject.CreateTemplate("Page");
            InPlay.Overview = Overview;
            InPlay.OverviewClose = Quit.GetBehaviour<Button>();
            InPlay.WinPanel = WinPanel;
            InPlay.LostPanel = LostPanel;
            InPlay.BookCanvas = canvas;
            InPlay.BookClose = close;
            menu.AddBehaviour<GameStarter>();
            menu.SetActive(true);
        }

        /// <summary>
        /// Makes a child in the parent's engine, for objects that are in the scene from the start.
        /// </summary>
        static SceneObject Child(SceneObject parent, string name, string tag = "Untagged")
        {
            var c = new SceneObject(parent.Engine!, name) { Tag = tag };
            c.SetParent(parent);
            return c;
        }

        /// <summary>
        /// The counterpart for template trees, which are built without an engine and enter the
        /// scene only as copies.
        /// </summary>
        static SceneObject TemplateChild(SceneObject parent, string name, string tag = "Untagged")
        {
            var c = SceneObject.CreateTemplate(name);
            c.Tag = tag;
            c.SetParent(parent);
            return c;
        }

        /// <summary>
        /// Ending the bench ends the engine, and with it the scene built here.
        /// </summary>
        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The cases lie on both sides of a full page: 4 kinds fill one page and 5 open a second, 8
    /// fill two and 9 open a third. The exact multiples would show a trailing empty page.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void Recipe_pages_hold_four_cards_and_no_page_is_left_empty(int kinds, int pageCount)
    {
        using var s = new GameScene(kinds, Enumerable.Repeat(1, kinds).ToArray());
        // RunUntil has a limit of 200, so a build that never finishes fails here instead of
        // hanging.
        Assert.True(s.W.Engine.RunUntil(() => s.InPlay.IsBuilt, 200));
        var book = s.InPlay.Book!;
        Assert.Equal(pageCount, book.pages.Length);
        Assert.Equal(pageCount, book.pagesInit.Length);
        for (int i = 0; i < pageCount; i++)
        {
            // With 5 kinds, page 0 gives Clamp(5, 0, 4) = 4 cards and page 1 gives Clamp(1, 0, 4)
            // = 1.
            int cards = Math.Clamp(kinds - 4 * i, 0, 4);
            Assert.Equal(cards, book.pages[i].ChildCount);
            Assert.Equal(cards, book.pagesInit[i].ChildCount);
            Assert.Same(s.Holder1, book.pages[i].Parent);
            Assert.Same(s.Holder2, book.pagesInit[i].Parent);
            // Only the first page of the overview is switched on.
            Assert.Equal(i == 0, book.pages[i].ActiveSelf);
        }
    }

    [Fact]
    public void The_start_sequence_builds_the_level_and_the_overview_button_starts_play()
    {
        // Two kinds, the first with two copies and the second with none, so the pool should hold
        // two props while the recipe page still has two cards.
        using var s = new GameScene(2, [2, 0]);
        var gm = s.InPlay;
        var session = s.W.Session;
        var seen = new List<float>();
        // The condition also records the progress each time it is checked, before IsBuilt is read,
        // so the value at the moment of completion is in the list too.
        Assert.True(s.W.Engine.RunUntil(() => { seen.Add(gm.Progress); return gm.IsBuilt; }, 200));

        Assert.Contains(0.1f, seen);
        // The pool's share (0.2 to 0.9) is split over its copies: two copies, half each.
        Assert.Contains(seen, p => MathF.Abs(p - 0.55f) < 1e-4f);
        // The pool covers 0.7 of the bar, so the first copy ends at 0.2 + 0.35 = 0.55 and the
        // second at 0.9. The comparison allows a small error because these are float sums.
        Assert.Contains(seen, p => MathF.Abs(p - 0.9f) < 1e-4f);
        // Equal to its own sorted copy, so the progress never goes back; repeated values are
        // allowed.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, gm.Progress);
        Assert.Equal(LevelState.Overview, session.State);
        Assert.False(s.WinPanel.ActiveSelf);
        Assert.False(s.LostPanel.ActiveSelf);
        Assert.Equal(2, session.Props.Count); // a kind with 0 copies is never spawned
        // Props waiting in the pool are switched off.
        for (int i = 0; i < session.Props.Count; i++) Assert.False(session.Props[i].ActiveSelf);
        Assert.Equal(new Vector3(-4, 0, 2), session.SpawnPoint);
        Assert.Equal(new Vector3(6, 0, 2), session.BinPoint);
        Assert.Equal(new Workshop.Platform.Mathematics.Color(0.2f, 0.3f, 0.4f), s.W.Engine.RenderSettings.AmbientColor);
        var holder = s.W.Engine.FindWithTag("Cinta")!;
        Assert.Equal(2, holder.GetBehavioursInChildren<BeltBehaviour>().Count);
        Assert.False(s.InPlay.Book!.Canvas!.ActiveSelf);
        Assert.Equal(2, s.InPlay.Book!.pages[0].ChildCount); // the card of the kind without copies is there

        s.Quit.GetBehaviour<Button>()!.Click();
        // The click alone changes the state and takes a prop from the pool: no frame is stepped
        // between it and these checks. Session.Props drops from 2 to 1.
        Assert.Equal(LevelState.Playing, session.State);
        Assert.False(s.Overview.ActiveSelf);
        Assert.Equal(1, session.Props.Count); // the first prop comes at once
        Assert.Equal("Entregas: 0/5", s.W.Score.textComponent!.Text);
    }
}
