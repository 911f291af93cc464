using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// Lays the rectangles of its object's active children out in columns from its top left: down a column while its
/// own height holds another cell, then on in the next column to the right. Each child gets the cell's size. It
/// runs late in the frame, so children made or removed during the frame are in place before it is drawn.
/// </summary>
public sealed class ColumnLayout : Behaviour
{
    public Vector2 cellSize = new(160f, 28f);
    public Vector2 spacing = new(6f, 4f);

    protected override void LateUpdate() => Arrange();

    /// <summary>How many cells a column holds: at least one, so a low rectangle still makes a row.</summary>
    public int rowsPerColumn
    {
        get
        {
            RectNode own = gameObject.GetComponent<RectNode>();
            float pitch = cellSize.Y + spacing.Y;
            if (own == null || !(pitch > 0f)) return 1;
            return Math.Max(1, (int)MathF.Floor((own.size.Y + spacing.Y) / pitch));
        }
    }

    public void Arrange()
    {
        int rows = rowsPerColumn, i = 0;
        foreach (Transform child in transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            RectNode r = child.gameObject.GetComponent<RectNode>();
            if (r == null) continue;
            int column = i / rows, row = i % rows;
            r.anchor = new Vector2(0f, 1f);
            r.pivot = new Vector2(0f, 1f);
            r.size = cellSize;
            r.anchoredPosition = new Vector2(column * (cellSize.X + spacing.X), -row * (cellSize.Y + spacing.Y));
            i++;
        }
    }
}
