namespace Prospector.Platform;

/// <summary>Grows to the smallest rectangle holding the (column, row) cells added to it.</summary>
internal struct DirtyRegion
{
    private int minColumn;
    private int minRow;
    private int maxColumn;
    private int maxRow;
    private bool any;

    public readonly bool IsEmpty => !any;

    public void Add(int column, int row)
    {
        if (!any)
        {
            minColumn = maxColumn = column;
            minRow = maxRow = row;
            any = true;
            return;
        }

        if (column < minColumn) minColumn = column;
        if (column > maxColumn) maxColumn = column;
        if (row < minRow) minRow = row;
        if (row > maxRow) maxRow = row;
    }

    /// <summary>The region offset by a block origin; empty when nothing was added.</summary>
    public readonly RectInt ToRect(int xBase, int zBase) =>
        any ? new RectInt(xBase + minColumn, zBase + minRow, maxColumn - minColumn + 1, maxRow - minRow + 1) : default;
}
