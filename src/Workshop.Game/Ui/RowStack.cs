using System.Numerics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// Stacks the shown rows of a list from the top, one <see cref="Spacing"/> apart, so rows that
/// stay hidden leave no hole between the ones that show. Rows keep their horizontal place.
/// </summary>
public sealed class RowStack : Behaviour
{
    /// <summary>Vertical position of the first shown row, in reference pixels from the list's centre.</summary>
    public float Top;
    public float Spacing = 40f;

    // Before layout and drawing of the frame, after any row was switched on in its routines.
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float y = Top;
        var rows = SceneObject.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.ActiveSelf) continue;
            var rt = row.GetBehaviour<RectTransform>();
            if (rt is null) continue;
            var at = new Vector2(rt.AnchoredPosition.X, y);
            if (rt.AnchoredPosition != at) rt.AnchoredPosition = at;
            y -= Spacing;
        }
    }
}
