/*
 * Keeps the data items as an indexed list that is also doubly linked, breaks them into lines and
 * gives each an offset within the content. Insertion and removal follow one order: links, indexes,
 * lines, then offsets, as each step reads the result of the one before. Line breaking reads the
 * detection zone, so the zone must be measured before items are added. The content size and the
 * scroll offset computed at the end are what the visibility test and the placing of elements work
 * from.
 */
using System.Numerics;

namespace QuilWin;

// Item layout: insertion and removal, line breaking, offsets, bounds and the content size.
public partial class QLWScrollContent
{
    /// <summary>
    /// Adds up the sizes of the items before the index along the scroll axis, without regard to
    /// lines: heights 40, 60, 50 give 100 for index 2. An index past the end gives the total, and
    /// zero or less gives 0.
    /// </summary>
    public float GetItemOffset(int index)
    {
        float offset = 0;
        bool vertical = IsVertical;
        for (int i = 0; i < index && i < _items.Count; i++)
        {
            offset += vertical ? _items[i].Height : _items[i].Width;
        }
        return offset;
    }

    public float GetItemWidth(int index) => _items[index].Width;

    public float GetItemHeight(int index) => _items[index].Height;

    /// <summary>
    /// Every item from the changed position on has shifted, so all are renumbered. This must
    /// precede line breaking, which copies an item's index into the line it starts.
    /// </summary>
    public void UpdateItemIndex(int index)
    {
        for (int i = Math.Max(0, index); i < _items.Count; i++)
        {
            _items[i].Index = i;
        }
    }

    internal void AddItemInternal(object data) => InsertItemInternal(_items.Count, data);

    internal void InsertItemInternal(int index, object data)
    {
        // An index equal to the count is valid and appends.
        if (index < 0 || index > _items.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, null);
        }
        QLWScrollItemTemplate? template = SelectTemplate(data);
        var item = new QLWScrollItem(data, template?.Window) { Index = index };
        if (template != null)
        {
            item.Width = template.Width;
            item.Height = template.Height;
        }
        if (index < _items.Count)
        {
            QLWScrollItem next = _items[index];
            item.NextItem = next;
            // The old predecessor is read here, before the successor's back link is overwritten
            // further down.
            item.PreviousItem = next.PreviousItem;
            if (next.PreviousItem != null)
            {
                next.PreviousItem.NextItem = item;
            }
        }
        else if (index > 0)
        {
            item.PreviousItem = _items[index - 1];
            item.PreviousItem.NextItem = item;
        }
        if (item.NextItem != null)
        {
            item.NextItem.PreviousItem = item;
        }
        _items.Insert(index, item);
        UpdateItemIndex(index);
        // Appending to existing lines leaves earlier items where they are, so filling a list does
        // not re-break it for each item.
        if (index == _items.Count - 1 && _lines.Count > 0)
        {
            AppendToLines(item);
        }
        else
        {
            RefreshLines(index);
        }
        // Offsets come after the lines because in multi-line mode they are read from them. Items
        // before the index keep theirs.
        UpdateItemsOffsetFromIndex(index);
        Vector2 zero = Vector2.Zero;
        item.UpdateBounds(ref zero);
    }

    /// <summary>
    /// Finds the datum by reference, so an equal but distinct object returns false. The removed
    /// item may still be in the visible run; its element is given back when the run is reset, which
    /// RemoveItem triggers through OnItemsChanged.
    /// </summary>
    internal bool RemoveItemInternal(object data)
    {
        int index = GetItemIndex(data);
        if (index < 0)
        {
            return false;
        }
        QLWScrollItem item = _items[index];
        if (item.PreviousItem != null)
        {
            item.PreviousItem.NextItem = item.NextItem;
        }
        if (item.NextItem != null)
        {
            item.NextItem.PreviousItem = item.PreviousItem;
        }
        int line = item.Line;
        _items.RemoveAt(index);
        UpdateItemIndex(index);
        // The line that lost the item is reflowed, not only the lines after it.
        RefreshLinesFromLine(line < 0 ? 0 : line);
        UpdateItemsOffsetFromIndex(index);
        return true;
    }

    /// <summary>Re-breaks the items into lines from the line of the item at <paramref name="itemIndex"/>.</summary>
    internal void RefreshLines(int itemIndex)
    {
        int startLine = 0;
        if (itemIndex >= 0 && itemIndex < _items.Count)
        {
            for (QLWScrollItem? item = _items[itemIndex]; item != null; item = item.PreviousItem)
            {
                if (item.Line != -1)
                {
                    startLine = item.Line;
                    break;
                }
            }
        }
        RefreshLinesFromLine(startLine);
    }

    /// <summary>
    /// Keeps the lines before the start line and refills the rest greedily from that line's first
    /// item. Even with no items one empty line is left, which the next append then fills.
    /// </summary>
    private void RefreshLinesFromLine(int startLine)
    {
        startLine = Math.Min(startLine, _lines.Count);
        int startItem = 0;
        if (startLine > 0)
        {
            startItem = -1;
            for (int i = 0; i < _items.Count; i++)
            {
                if (_items[i].Line == startLine)
                {
                    startItem = i;
                    break;
                }
            }
            if (startItem < 0)
            {
                // Every item of that line went: the line before it is reflowed instead.
                RefreshLinesFromLine(startLine - 1);
                return;
            }
        }
        if (startLine < _lines.Count)
        {
            _lines.RemoveRange(startLine, _lines.Count - startLine);
        }
        var line = new QLWScrollItemLine { Index = startLine, FirstItem = startItem };
        _lines.Add(line);
        bool horizontal = !IsVertical;
        bool multiLine = IsMultiLine;
        for (int i = startItem; i < _items.Count; i++)
        {
            QLWScrollItem item = _items[i];
            // The item count test lets an item larger than the zone have a line to itself instead
            // of leaving an empty line before it.
            if (multiLine && line.ItemCount > 0 && Exceeds(line, item, horizontal))
            {
                line = new QLWScrollItemLine { Index = line.Index + 1, FirstItem = item.Index };
                _lines.Add(line);
            }
            line.AddItem(item, horizontal);
        }
        UpdateLinesOffset();
    }

    /// <summary>An item added at the end joins the last line or starts the next one: the same result as re-breaking every line.</summary>
    private void AppendToLines(QLWScrollItem item)
    {
        bool horizontal = !IsVertical;
        QLWScrollItemLine line = _lines[^1];
        if (IsMultiLine && line.ItemCount > 0 && Exceeds(line, item, horizontal))
        {
            QLWScrollItemLine previous = line;
            line = new QLWScrollItemLine { Index = previous.Index + 1, FirstItem = item.Index };
            _lines.Add(line);
            // Just the new line needs an offset, taken from the line before it; a line that merely
            // gains an item stays where it is.
            line.OffsetX = horizontal ? previous.OffsetX + previous.MaxWidth : 0;
            line.OffsetY = horizontal ? 0 : previous.OffsetY + previous.Height;
        }
        line.AddItem(item, horizontal);
    }

    /// <summary>
    /// Lines break across the scroll axis, which the detection scale does not stretch. With a zone
    /// 300 wide and items of 120, two fill 240 and a third would need 360, so it starts a new line;
    /// an exact fit stays.
    /// </summary>
    private bool Exceeds(QLWScrollItemLine line, QLWScrollItem item, bool horizontal) =>
        horizontal ? _panelBounds.Height < line.Height + item.Height : _panelBounds.Width < line.Width + item.Width;

    private void UpdateLinesOffset()
    {
        bool horizontal = !IsVertical;
        for (int i = 1; i < _lines.Count; i++)
        {
            QLWScrollItemLine previous = _lines[i - 1];
            if (horizontal)
            {
                _lines[i].OffsetX = previous.OffsetX + previous.MaxWidth;
                _lines[i].OffsetY = 0;
            }
            else
            {
                _lines[i].OffsetX = 0;
                _lines[i].OffsetY = previous.OffsetY + previous.Height;
            }
        }
    }

    /// <summary>
    /// Each offset builds on the previous item's, so everything before the start index must already
    /// be right.
    /// </summary>
    internal void UpdateItemsOffsetFromIndex(int startIndex)
    {
        bool horizontal = !IsVertical;
        bool multiLine = IsMultiLine;
        for (int i = Math.Max(0, startIndex); i < _items.Count; i++)
        {
            QLWScrollItem item = _items[i];
            QLWScrollItem? previous = item.PreviousItem;
            if (previous == null)
            {
                item.OffsetX = 0;
                item.OffsetY = 0;
            }
            else if (multiLine)
            {
                // An item not yet on a line has no position to work from, and the pass ends there.
                if (item.Line < 0)
                {
                    break;
                }
                QLWScrollItemLine? before = item.Line > 0 ? _lines[item.Line - 1] : null;
                bool firstOfLine = previous.Line != item.Line;
                if (horizontal)
                {
                    item.OffsetY = firstOfLine ? 0 : previous.OffsetY + previous.Height;
                    item.OffsetX = before == null ? 0 : before.OffsetX + before.MaxWidth;
                }
                else
                {
                    // The first item of a line starts again at 0, the others follow their
                    // predecessor: items 120 wide get 0 and 120, and one that opens the next line
                    // gets 0.
                    item.OffsetX = firstOfLine ? 0 : previous.OffsetX + previous.Width;
                    item.OffsetY = before == null ? 0 : before.OffsetY + before.MaxHeight;
                }
            }
            else if (horizontal)
            {
                item.OffsetX = previous.OffsetX + previous.Width;
                item.OffsetY = 0;
            }
            else
            {
                item.OffsetY = previous.OffsetY + previous.Height;
                item.OffsetX = 0;
            }
        }
    }

    /// <summary>The scroll offset from the area, the content size and the clip offset; then every item's bounds.</summary>
    internal void UpdateItemsBounds()
    {
        if (Area is not { } area)
        {
            return;
        }
        Vector2 clip = area.Panel?.ClipOffset ?? Vector2.Zero;
        // Turns the centre-based clip offset into a distance from the content's top-left, with Y
        // flipped. For an area 400 high and content 1000 high, a clip Y of 300 gives 0, the top,
        // and -300 gives 600, the end.
        _offset = new Vector2(clip.X - (area.Width - Width) / 2, -((area.Height - Height) / 2 + clip.Y));
        // Only the visible run is brought up to date here; every other item's bounds follow the offset when
        // the visibility walk reaches it, so a frame costs the same whatever the length of the list.
        for (int i = 0; i < _visibleItems.Count; i++)
        {
            _visibleItems[i].UpdateBounds(ref _offset);
        }
    }

    /// <summary>
    /// Sums sizes along the scroll axis and takes the zone's size across it: single-line heights
    /// 40, 60, 50 make a vertical content 150 high. The scroll offset depends on this size, so it
    /// has to be current before UpdateItemsBounds runs.
    /// </summary>
    internal void ComputeScrollContentSize()
    {
        float width = 0, height = 0;
        if (IsMultiLine || _parameters == null)
        {
            for (int i = 0; i < _lines.Count; i++)
            {
                width += _lines[i].Width;
                height += _lines[i].Height;
            }
        }
        else
        {
            for (int i = 0; i < _items.Count; i++)
            {
                width += _items[i].Width;
                height += _items[i].Height;
            }
        }
        if (IsVertical)
        {
            Width = _panelBounds.Width;
            Height = height;
        }
        else
        {
            Width = width;
            Height = _panelBounds.Height;
        }
    }
}
