/*
 * Accumulates the size of one line as items are added: extents add up along the line, and the
 * largest item sets its thickness.
 */
namespace QuilWin;

/// <summary>A row of items in a vertical list, a column in a horizontal one.</summary>
public class QLWScrollItemLine
{
    public int Index;
    public int ItemCount;
    public int FirstItem;
    public float Width;
    public float Height;
    public float MaxWidth;
    public float MaxHeight;
    public float OffsetX;
    public float OffsetY;

    /// <summary>
    /// Index and FirstItem are kept; FirstItem is only meaningful while ItemCount is above zero.
    /// </summary>
    public void Reset()
    {
        ItemCount = 0;
        OffsetX = OffsetY = 0;
        MaxWidth = MaxHeight = 0;
        Width = Height = 0;
    }

    /// <summary>
    /// Items of 100x40 and 80x60 give 180x60 in a vertical list and 100x100 in a horizontal one.
    /// </summary>
    public void AddItem(QLWScrollItem item, bool isHorizontal)
    {
        MaxHeight = Math.Max(MaxHeight, item.Height);
        MaxWidth = Math.Max(MaxWidth, item.Width);
        if (isHorizontal)
        {
            Width = MaxWidth;
            Height += item.Height;
        }
        else
        {
            Width += item.Width;
            Height = MaxHeight;
        }
        if (ItemCount == 0)
        {
            FirstItem = item.Index;
        }
        ItemCount++;
        item.Line = Index;
    }
}
