/*
 * Turns the scroll view's drag and movement notifications into the area's own events and hands
 * them on to the scroll content. _isMoving is set when a drag starts and cleared when movement
 * stops; between the two, LateStep raises Moving and refreshes optimised content. The other
 * methods find the scroll bars by id and take the infinite scroll and paging distances from the
 * first child.
 */
using Tessaro.Engine;

namespace QuilWin;

// The scroll view's notifications, scroll bars, infinite scroll and paging.
public partial class QLWScrollArea
{
    internal void LateStep()
    {
        _scrollContent.StepLock();
        if (!_isMoving)
        {
            return;
        }
        needLocalUpdate = true;
        Moving?.Invoke(this);
        // _isMoving is tested again because a Moving handler may have ended the movement.
        if (UseOptimisation && _isMoving && _scrollContent.HasLoadedFirstDisplay)
        {
            // Without a panel the last known offset stays.
            _panelClipOffset = _panel?.ClipOffset ?? _panelClipOffset;
            _scrollContent.UpdateContent();
        }
    }

    private void OnDragStarted()
    {
        _isMoving = true;
        _scrollContent.OnStartDragging();
        StartDragging?.Invoke(this);
        StartMoving?.Invoke(this);
    }

    private void OnDragFinished()
    {
        Resync();
        StopDraggingStep();
    }

    /// <summary>The content's end-of-drag handling, then <see cref="StopDragging"/>; also run after each programmatic move.</summary>
    private void StopDraggingStep()
    {
        _scrollContent.OnEndDragging();
        StopDragging?.Invoke(this);
    }

    private void OnStoppedMoving()
    {
        _isMoving = false;
        StopMoving?.Invoke(this);
    }

    private void LinkScrollBars()
    {
        if (_scrollView == null)
        {
            return;
        }
        // A bar is replaced only when its id leads to an element whose object has a ScrollBar;
        // otherwise the view keeps what it had.
        if (!string.IsNullOrEmpty(ScrollVerticalId) && RootWindow?.FindChild(ScrollVerticalId, true)?.UISceneObject?.GetComponent<ScrollBar>() is { } vertical)
        {
            _scrollView.VerticalScrollBar = vertical;
        }
        if (!string.IsNullOrEmpty(ScrollHorizontalId) && RootWindow?.FindChild(ScrollHorizontalId, true)?.UISceneObject?.GetComponent<ScrollBar>() is { } horizontal)
        {
            _scrollView.HorizontalScrollBar = horizontal;
        }
        _scrollView.UpdateScrollbars();
    }

    private void ManageInfiniteScroll()
    {
        if (!_infiniteScroll || _wrapContent == null || _scrollContent.ChildrenCount == 0)
        {
            return;
        }
        QLWElement first = _scrollContent.FindChild(0);
        _wrapContent.CullContent = true;
        // The cast drops the fraction: a first child 100.5 high with an offset of 10 gives 110.
        _wrapContent.ItemSize = (int)(IsHorizontal ? first.Width + ContentOffsetX : first.Height + ContentOffsetY);
    }

    private void ManagePaging()
    {
        if (!_pagingEnabled || _centerOnChild == null || _scrollContent.ChildrenCount == 0)
        {
            return;
        }
        QLWElement first = _scrollContent.FindChild(0);
        // Eighty per cent of the first child's size along the scroll axis: 200 wide gives 160.
        _centerOnChild.NextPageThreshold = 0.8f * (IsHorizontal ? first.Width : first.Height);
    }
}
