using System.Numerics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// Sets the recipe cards of a page out in a grid, in the order they were added. The level start
/// drops the cards onto the page one after another; the page places them when it is next shown,
/// centring a row left short.
/// </summary>
public sealed class RecipePageLayout : Behaviour
{
    public int columns = 2;
    public int rows = 2;
    /// <summary>Distance between card centres, in reference pixels.</summary>
    public Vector2 cell = new(420, 240);
    /// <summary>Size of each card against its template: the cards are drawn for a smaller page than the book has.</summary>
    public float cardScale = 1f;

    int _placed = -1;

    protected override void LateUpdate()
    {
        var children = SceneObject.Children;
        if (children.Count == _placed) return;
        _placed = children.Count;
        int cols = Math.Max(1, columns);
        int count = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetBehaviour<RectTransform>() is not null) count++;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = children[i].GetBehaviour<RectTransform>();
            if (rt is null) continue;
            int col = n % cols, row = n / cols;
            // A row left short (the last page, a level of one recipe) is centred, not left-aligned.
            int inRow = Math.Min(cols, count - row * cols);
            rt.AnchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * cell.X, ((Math.Max(1, rows) - 1) * 0.5f - row) * cell.Y);
            children[i].LocalScale = new Vector3(cardScale, cardScale, 1f);
            n++;
        }
    }
}
