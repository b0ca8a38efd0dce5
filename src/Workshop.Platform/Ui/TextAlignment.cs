/*
 * Names nine text positions in three rows.
 */
namespace Workshop.Platform.Ui;

/// <summary>
/// Row is value / 3, column value % 3: Right, 5, gives 1 and 2.
/// </summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
