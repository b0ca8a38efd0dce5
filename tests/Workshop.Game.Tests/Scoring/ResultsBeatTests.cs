/*
 * Builds a won panel of three stars and six rows by hand and lets StarFiller.FillStars play it in
 * frames of 0.01 s, noting when each row and star comes up. The counts come from the Workbench's
 * score, set before the routine starts. RowStack then places the shown rows, which is checked at
 * the end. The lost panel comes ready from the Workbench and only has to copy its counts when
 * activated.
 */
using Workshop.Game.Tests.Fixtures;
using Workshop.Game.Ui;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Tests.Scoring;

/// <summary>The won panel's rows at their beat, stacked without holes, and the lost panel's reasons.</summary>
public sealed class ResultsBeatTests : IDisposable
{
    readonly Workbench _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps the parts of a built panel together; row k and label k sit on the same object.
    /// </summary>
    sealed class Panel
    {
        public StarFiller Filler = null!;
        public SceneObject[] Rows = [];
        public Label[] Counts = [];
        public Image[] Stars = [];
        public RowStack Stack = null!;
    }

    Panel Build()
    {
        var e = _w.Engine;
        var p = new Panel();
        var stars = new SceneObject(e, "Stars");
        p.Stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = new SceneObject(e, "Star" + i);
            s.SetParent(stars);
            p.Stars[i] = s.AddBehaviour<Image>();
        }
        var list = new SceneObject(e, "Rows");
        p.Rows = new SceneObject[6];
        p.Counts = new Label[6];
        for (int i = 0; i < 6; i++)
        {
            p.Rows[i] = new SceneObject(e, "Row" + i);
            p.Rows[i].SetParent(list);
            // The height of 1000 is far from any stacked place, so a row left unplaced shows up.
            // The 5 must survive, since stacking moves rows only up and down.
            p.Rows[i].AddBehaviour<RectTransform>().AnchoredPosition = new System.Numerics.Vector2(5, 1000);
            p.Counts[i] = p.Rows[i].AddBehaviour<Label>();
        }
        p.Stack = list.AddBehaviour<RowStack>();
        // The nth shown row, counted from 0, belongs at 100 - 40n: 100, 60, 20.
        p.Stack.Top = 100;
        p.Stack.Spacing = 40;
        p.Filler = stars.AddBehaviour<StarFiller>();
        p.Filler.FullStar = new Sprite { AssetName = "Sprites/StarFull" };
        p.Filler.texts = p.Rows;
        // The order of the labels ties each count to its row: 0 to 2 for the three prop kinds, 3
        // for ovens, 4 for tubes, 5 for the bin.
        p.Filler.propsDText = p.Counts[0];
        p.Filler.propsMText = p.Counts[1];
        p.Filler.propsBText = p.Counts[2];
        p.Filler.hornosText = p.Counts[3];
        p.Filler.tuberiasText = p.Counts[4];
        p.Filler.papeleraText = p.Counts[5];
        _w.Step();
        return p;
    }

    [Fact]
    public void Rows_come_every_quarter_second_empty_ones_keeping_their_beat_and_shown_ones_stack_from_the_top()
    {
        var p = Build();
        var sc = _w.Score;
        // Zeros and other counts alternate, so rows 1, 3 and 5 show and each has an empty one
        // before it.
        sc.propComplejo = 0;
        sc.propNormal = 2;
        sc.propBasico = 0;
        sc.hornos = 1;
        sc.entregas = 0;
        sc.papelera = 3;
        p.Filler.StartRoutine(p.Filler.FillStars(100, 100));
        // The rating is there as soon as the routine starts, before any frame: 100 of 100 gives
        // three stars.
        Assert.Equal(3, p.Filler.finalScore);
        Assert.All(p.Rows, r => Assert.False(r.ActiveSelf));

        // Row k (k = 0..5) comes after (k + 1) quarter seconds, whether it shows or not.
        var shownAt = new float[6];
        // -1 marks a row that has not been seen; only the first sighting is written over it.
        Array.Fill(shownAt, -1f);
        const float dt = 0.01f;
        float time = 0;
        // Even with each beat a frame late, the last row comes by 6 x 0.26 = 1.56 s, and the first
        // star is not due until 1.75 s, so this span holds all the rows and no star.
        while (time < 1.74f)
        {
            _w.Step(1, dt);
            time += dt;
            for (int i = 0; i < 6; i++)
                if (p.Rows[i].ActiveSelf && shownAt[i] < 0) shownAt[i] = time;
        }
        // A wait ends on the first frame at or past its time, so each beat may run one frame long.
        static void AtBeat(float at, int row) => Assert.InRange(at, (row + 1) * 0.25f - 0.005f, (row + 1) * (0.25f + dt) + 0.005f);
        Assert.Equal(-1f, shownAt[0]);
        // Row 1 ends the second beat, so it may come between 0.495 and 0.525 s. The empty row 0
        // has used up the first beat without showing.
        AtBeat(shownAt[1], 1);
        Assert.Equal(-1f, shownAt[2]);
        AtBeat(shownAt[3], 3);
        Assert.Equal(-1f, shownAt[4]);
        AtBeat(shownAt[5], 5);
        Assert.Equal("2", p.Counts[1].Text);
        Assert.Equal("1", p.Counts[3].Text);
        Assert.Equal("3", p.Counts[5].Text);

        // No star before 1.75 s; then the first one fills over twenty frames before the next comes.
        Assert.All(p.Stars, s => Assert.False(s.SceneObject.ActiveSelf));
        while (!p.Stars[0].SceneObject.ActiveSelf)
        {
            _w.Step(1, dt);
            time += dt;
        }
        // The star follows a seventh beat: 1.75 s at the earliest, 7 x 0.26 = 1.82 s at the
        // latest, with 0.005 either way for float sums.
        Assert.InRange(time, 1.75f - 0.005f, 7 * (0.25f + dt) + 0.005f);
        // Steps of 0.05 summed in floats may need a twenty-first frame to pass 1.
        _w.Step(17, dt);
        Assert.True(p.Stars[0].FillAmount < 1f);
        // Together with the 17 frames before, this makes 20 since the star appeared. The second
        // star must still be hidden then, so the stars fill one after another.
        _w.Step(3, dt);
        Assert.True(p.Stars[0].FillAmount >= 1f);
        Assert.False(p.Stars[1].SceneObject.ActiveSelf);

        // Three rows shown: one above the other, no holes where the empty rows are.
        Assert.Equal(100f, p.Rows[1].GetBehaviour<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal(60f, p.Rows[3].GetBehaviour<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal(20f, p.Rows[5].GetBehaviour<RectTransform>()!.AnchoredPosition.Y);
        Assert.All(p.Rows, r => Assert.Equal(5f, r.GetBehaviour<RectTransform>()!.AnchoredPosition.X));
    }

    [Fact]
    public void The_lost_panel_shows_the_bin_oven_and_tube_counts_when_it_comes_up()
    {
        var panel = _w.LostPanel("Reasons", out var labels).SceneObject;
        // The counts are set while the panel is still hidden, because its labels are filled as it
        // comes up.
        _w.Score.papelera = 3;
        _w.Score.hornos = 2;
        _w.Score.entregas = 1;

        panel.SetActive(true);
        Assert.Equal(["3", "2", "1"], labels.Select(l => l.Text));
    }
}
