/*
 * Moves the scroll area's view from code and lays out its plain children. The view's place is held
 * twice, in the scene object's local position and in the panel's ClipOffset; the offset, ratio,
 * centring and restore methods shift the two by opposite amounts, so that their sum stays the
 * same, then call Resync and StopDraggingStep. Animated scrolls are kept in scrollingTween, where
 * a new one kills the one before. The ScrollToLeft, Right, Top and Bottom methods instead store an
 * anchor point and let UpdateContentAnchorPoint measure, place and reset the view.
 */
using System.Numerics;
using Framework;
using Framework.Core;
using Tessaro.Engine;

namespace QuilWin;

// Programmatic positioning, anchoring, ratios, saved positions and the re-layout of plain children.
public partial class QLWScrollArea
{
    /// <summary>
    /// How UpdateScrollContent refreshes after resizing: LEGACY runs the content's whole Update,
    /// FAST only calls UpdateTransform on each child.
    /// </summary>
    public enum UpdateScrollContentType
    {
        LEGACY = 0,
        FAST = 1,
    }

    /// <summary>A saved vertical position.</summary>
    public record struct ScrollPosition(float yFromTop);

    /// <summary>Stops the programmatic scroll and the scroll view's momentum.</summary>
    public void CancelMomentum()
    {
        CancelProgrammaticScroll();
        if (_scrollView != null)
        {
            _scrollView.CurrentMomentum = Vector3.Zero;
        }
    }

    /// <summary>Scrolls so that child or item <paramref name="childIndex"/> sits at the centre of the view.</summary>
    public Tween? ScrollTo(int childIndex, float duration = 0)
    {
        CancelMomentum();
        // The index counts data items when UseOptimisation is on and plain children otherwise. A
        // bad index returns null, but only after any running scroll and momentum have been
        // stopped.
        int count = UseOptimisation ? _scrollContent.ItemsCount : ChildrenCount;
        if (childIndex < 0 || childIndex >= count || _panel == null)
        {
            return null;
        }
        Vector2 clip = _panel.ClipOffset;
        var start = new Vector3(clip.X, clip.Y, 0);
        Vector3 end = start;
        float panelWidth = _panel.BaseClipRegion.Z, panelHeight = _panel.BaseClipRegion.W;
        if (!IsHorizontal)
        {
            float contentHeight = ContentWidgetHeight;
            // Item offsets run from the content's start while the clip offset is measured from its
            // centre with y upwards, hence the minus sign. In content 1000 high, an item at offset
            // 200 and 100 high gives -(200 + 50 - 500) = 250.
            float v = UseOptimisation
                ? -(_scrollContent.GetItemOffset(childIndex) + _scrollContent.GetItemHeight(childIndex) / 2 - contentHeight / 2)
                : FindChild(childIndex).Y;
            // The absolute value keeps the clamp's bounds in order when the content is smaller
            // than the panel. Content 1000 high in a panel of 400 allows -300 to 300.
            float half = Math.Abs(panelHeight - contentHeight) / 2;
            end.Y = MathHelper.Clamp(v, -half, half);
        }
        else
        {
            float contentWidth = ContentWidgetWidth;
            // Along x both the item offsets and the clip offset grow to the right, so no sign
            // change is needed here.
            float v = UseOptimisation
                ? _scrollContent.GetItemOffset(childIndex) + _scrollContent.GetItemWidth(childIndex) / 2 - contentWidth / 2
                : FindChild(childIndex).X;
            float half = Math.Abs(panelWidth - contentWidth) / 2;
            end.X = MathHelper.Clamp(v, -half, half);
        }
        if (duration > 0)
        {
            // The tween runs a plain fraction from 0 to 1. Each step measures from the clip offset
            // as it is now, not from the previous step's target, so a shift made in between is
            // made up for.
            Tween tween = Tweens.To(() => 0f, t =>
            {
                Vector3 target = start + (end - start) * t;
                Vector2 current = _panel.ClipOffset;
                // The object moves against the clip offset, so the argument is current minus
                // target, not target minus current.
                _scrollView?.MoveRelative(new Vector3(current.X - target.X, current.Y - target.Y, 0));
                MoveClipWithoutView(current, target);
                _panelClipOffset = _panel.ClipOffset;
                if (UseOptimisation)
                {
                    _scrollContent.UpdateContent();
                }
            }, 1f, duration).SetEase(Ease.Linear);
            RegisterProgrammaticScroll(tween);
            return tween;
        }
        Vector3 relative = start - end;
        _scrollView?.MoveRelative(relative);
        MoveClipWithoutView(new Vector2(start.X, start.Y), end);
        _panelClipOffset = _panel.ClipOffset;
        if (UseOptimisation)
        {
            _scrollContent.UpdateContent();
        }
        // Null here means the jump has been made; only an animated scroll has a tween to return.
        return null;
    }

    public Tween? ScrollTo(QLWElement? childElement, float duration = 0)
    {
        if (childElement == null)
        {
            return null;
        }
        // Only direct children are found; an element nested deeper is logged as an error.
        int index = IndexOfChild(childElement);
        if (index >= 0)
        {
            return ScrollTo(index, duration);
        }
        Log.Error(string.Format("Element {0} is not a child of {1}", childElement, this));
        return null;
    }

    /// <summary>Scrolls by <paramref name="nbTurn"/> content heights; at once through the drag amount, or animated along y.</summary>
    public void ScrollTo(float nbTurn, float duration, Action? callBack = null, Ease ease = Ease.OutCirc)
    {
        if (duration <= 0)
        {
            switch (ScrollMovement)
            {
                case QLWScrollMovement.Horizontal:
                    _scrollView?.SetDragAmount(nbTurn, 0, false);
                    break;
                case QLWScrollMovement.Vertical:
                    _scrollView?.SetDragAmount(0, nbTurn, false);
                    break;
                // The drag amount is set for one axis at a time, so any other movement logs an
                // error and leaves before the resync.
                default:
                    Log.Error("ScrollTo behavior not implemented yet");
                    return;
            }
            Resync();
            StopDraggingStep();
            return;
        }
        if (UISceneObject is not { } sceneObject || _panel == null)
        {
            return;
        }
        Transform transform = sceneObject.Transform;
        Vector3 p = transform.LocalPosition;
        Vector2 c = _panel.ClipOffset;
        // The target is an absolute y, not a step from the present one: content 800 high with
        // nbTurn 0.5 ends at y 400 and clip offset (0, -400).
        var q = new Vector3(p.X, _scrollContent.Height * nbTurn, p.Z);
        var newClip = new Vector2(0, -q.Y);
        Tween tween = Tweens.To(() => 0f, t =>
        {
            transform.LocalPosition = p + (q - p) * t;
            _panel.ClipOffset = c + (newClip - c) * t;
        }, 1f, duration).SetEase(ease).OnComplete(() =>
        {
            if (UseOptimisation)
            {
                _scrollContent.ResetVisibleItems();
            }
            callBack?.Invoke();
        });
        RegisterProgrammaticScroll(tween);
    }

    /// <summary>The first plain child under the view's centre.</summary>
    public QLWElement? RetrieveCenteredElement()
    {
        if (UISceneObject is not { } sceneObject || _scrollContent.UISceneObject is not { } contentObject)
        {
            return null;
        }
        Vector3 a = sceneObject.Transform.LocalPosition, b = contentObject.Transform.LocalPosition;
        IReadOnlyList<QLWElement> children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            QLWElement child = children[i];
            // A child without a scene object counts as lying at the content's origin.
            Vector3 e = child.UISceneObject?.Transform.LocalPosition ?? Vector3.Zero;
            // The sum of the three positions is the child's distance from the view's centre. A
            // child 100 high with a ContentOffsetY of 10 matches up to 55 away; where two children
            // match, the earlier one wins.
            if (Math.Abs(a.Y + b.Y + e.Y) <= (child.Height + ContentOffsetY) / 2 && Math.Abs(a.X + b.X + e.X) <= (child.Width + ContentOffsetX) / 2)
            {
                return child;
            }
        }
        return null;
    }

    public void CenterOnElement(QLWElement? element) => CenterOnElement(element, 0, 0);

    public void CenterOnElement(QLWElement? element, float diffToAdd) => CenterOnElement(element, diffToAdd, 0);

    /// <summary>
    /// Brings the element to the middle of the view, as far as the content's edges allow. diffToAdd
    /// is added to the target clip offset before clamping, and an animationTime of 0 moves at once.
    /// </summary>
    public void CenterOnElement(QLWElement? element, float diffToAdd, float animationTime)
    {
        if (element?.UISceneObject == null || _panel == null || UISceneObject is not { } sceneObject)
        {
            return;
        }
        CancelMomentum();
        Vector3 d = element.GetScreenPos() - _scrollContent.GetScreenPos();
        // Without a scroll view the content's own size stands in for the scrollable bounds.
        Vector2 bounds = _scrollView != null ? new Vector2(_scrollView.Bounds.Width, _scrollView.Bounds.Height) : new Vector2(_scrollContent.Width, _scrollContent.Height);
        Vector2 layout = QLWWindowManager.Instance?.LayoutSize ?? new Vector2(EngineScreen.Width, EngineScreen.Height);
        Vector2 o = _panel.ClipOffset;
        Vector2 target;
        if (ScrollMovement != QLWScrollMovement.Horizontal)
        {
            // Turns a distance on the screen into the content's units: 30 on a screen 1080 high,
            // with a layout 540 high and a content scale of 1, becomes 15.
            float v = d.Y * (layout.Y / EngineScreen.Height / _scrollContent.RealYScale) + diffToAdd;
            float half = (bounds.Y - Height) / 2;
            target = new Vector2(o.X, ClampHalf(v, half));
        }
        else
        {
            float v = d.X * (layout.X / EngineScreen.Width / _scrollContent.RealXScale) + diffToAdd;
            float half = (bounds.X - Width) / 2;
            target = new Vector2(ClampHalf(v, half), o.Y);
        }
        Transform transform = sceneObject.Transform;
        Vector3 p = transform.LocalPosition;
        // The opposite of the clip offset's change, so that position plus clip offset is the same
        // before and after, and at each step of the tween.
        var shift = new Vector3(o.X - target.X, o.Y - target.Y, 0);
        if (animationTime != 0)
        {
            Tween tween = Tweens.To(() => 0f, t =>
            {
                transform.LocalPosition = p + shift * t;
                _panel.ClipOffset = o + (target - o) * t;
            }, 1f, animationTime);
            RegisterProgrammaticScroll(tween);
        }
        else
        {
            transform.LocalPosition = p + shift;
            _panel.ClipOffset = target;
        }
        Resync();
        StopDraggingStep();
    }

    public void CenterFinished()
    {
    }

    public void CenterOnContent()
    {
        // Both flags test the same ScrollMovement, so at most one is true, and past the early
        // return a false horizontal means vertical. Content as large as the area or larger is left
        // alone.
        bool horizontal = ScrollMovement == QLWScrollMovement.Horizontal && _scrollContent.Width < Width;
        bool vertical = ScrollMovement == QLWScrollMovement.Vertical && _scrollContent.Height < Height;
        if (!horizontal && !vertical)
        {
            return;
        }
        // Drops a corner's side along the scroll axis and keeps the other: TopLeft becomes Top in
        // a horizontal area and Left in a vertical one. The remaining points become Center.
        _contentAnchorPoint = (_contentAnchorPoint, horizontal) switch
        {
            (QLWAnchorPoint.TopLeft or QLWAnchorPoint.TopRight, true) => QLWAnchorPoint.Top,
            (QLWAnchorPoint.BottomLeft or QLWAnchorPoint.BottomRight, true) => QLWAnchorPoint.Bottom,
            (QLWAnchorPoint.TopLeft or QLWAnchorPoint.BottomLeft, false) => QLWAnchorPoint.Left,
            (QLWAnchorPoint.TopRight or QLWAnchorPoint.BottomRight, false) => QLWAnchorPoint.Right,
            _ => QLWAnchorPoint.Center,
        };
        UpdateContentAnchorPoint(true, false);
    }

    /// <summary>
    /// Changes only the horizontal side of the anchor, so content anchored at the bottom goes to
    /// BottomLeft and stays at the bottom.
    /// </summary>
    public void ScrollToLeft(bool fastPath = false) =>
        AnchorContent(_contentAnchorPoint.IsAnchoredTop() ? QLWAnchorPoint.TopLeft : _contentAnchorPoint.IsAnchoredBottom() ? QLWAnchorPoint.BottomLeft : QLWAnchorPoint.Left, fastPath);

    public void ScrollToRight(bool fastPath = false) =>
        AnchorContent(_contentAnchorPoint.IsAnchoredTop() ? QLWAnchorPoint.TopRight : _contentAnchorPoint.IsAnchoredBottom() ? QLWAnchorPoint.BottomRight : QLWAnchorPoint.Right, fastPath);

    /// <summary>
    /// Changes only the vertical side of the anchor; a left or right anchoring is kept.
    /// </summary>
    public void ScrollToTop(bool fastPath = false) =>
        AnchorContent(_contentAnchorPoint.IsAnchoredLeft() ? QLWAnchorPoint.TopLeft : _contentAnchorPoint.IsAnchoredRight() ? QLWAnchorPoint.TopRight : QLWAnchorPoint.Top, fastPath);

    public void ScrollToBottom(bool fastPath = false) =>
        AnchorContent(_contentAnchorPoint.IsAnchoredLeft() ? QLWAnchorPoint.BottomLeft : _contentAnchorPoint.IsAnchoredRight() ? QLWAnchorPoint.BottomRight : QLWAnchorPoint.Bottom, fastPath);

    public void ScrollToLeftFast() => ScrollToLeft(true);

    public void ScrollToRightFast() => ScrollToRight(true);

    public void ScrollToTopFast() => ScrollToTop(true);

    public void ScrollToBottomFast() => ScrollToBottom(true);

    /// <summary>
    /// Where the view is along the scroll axis: 0 at the top (or left), 1 at the bottom (or right); the inverse
    /// of <see cref="ScrollToRatioV"/> and <see cref="ScrollToRatioH"/>, and 0 when the content fits.
    /// </summary>
    public float ScrollRatio
    {
        get
        {
            Vector2 clip = _panel?.ClipOffset ?? Vector2.Zero;
            if (!IsHorizontal)
            {
                float a = (_scrollContent.Height - Height) / 2;
                // Content 1000 high in an area of 400 gives a = 300: a clip offset of 300 reads 0,
                // 0 reads 0.5 and -300 reads 1. Equal sizes make a zero, which would divide by
                // zero.
                return a == 0 ? 0 : (a - clip.Y) / (2 * a);
            }
            float ah = (_scrollContent.Width - Width) / 2;
            // The sign differs from the vertical case because the clip offset grows towards the
            // right end but falls towards the bottom.
            return ah == 0 ? 0 : (clip.X + ah) / (2 * ah);
        }
    }

    public void ScrollToRatioH(float ratio)
    {
        float a = (_scrollContent.Width - Width) / 2;
        // ScrollToOffsetH negates the offset, so ratio 0 has to pass a to end at the left. With a
        // = 300, ratio 0.25 passes 150, the clip offset becomes -150 and ScrollRatio reads 0.25
        // again.
        ScrollToOffsetH(Lerp(a, -a, ratio));
    }

    public void ScrollToRatioV(float ratio)
    {
        float a = (_scrollContent.Height - Height) / 2;
        // The ends are swapped against the horizontal case: ratio 0 passes -a, which gives the
        // clip offset a, the top.
        ScrollToOffsetV(Lerp(-a, a, ratio));
    }

    public void ScrollToOffsetH(float offset)
    {
        if (UISceneObject is not { } sceneObject || _panel == null)
        {
            return;
        }
        Vector3 p = sceneObject.Transform.LocalPosition;
        // Adding the old clip offset and the new offset keeps position plus clip offset unchanged.
        // With x 10, clip offset 50 and offset -80, x becomes -20 and the clip offset 80; both
        // pairs add up to 60. The position must be written first, while the old clip offset can
        // still be read.
        sceneObject.Transform.LocalPosition = p with { X = p.X + _panel.ClipOffset.X + offset };
        _panel.ClipOffset = _panel.ClipOffset with { X = -offset };
        Resync();
        StopDraggingStep();
    }

    public void ScrollToOffsetV(float offset)
    {
        if (UISceneObject is not { } sceneObject || _panel == null)
        {
            return;
        }
        Vector3 p = sceneObject.Transform.LocalPosition;
        // The same exchange along y; a larger offset lowers the clip offset and so moves the view
        // down.
        sceneObject.Transform.LocalPosition = p with { Y = p.Y + _panel.ClipOffset.Y + offset };
        _panel.ClipOffset = _panel.ClipOffset with { Y = -offset };
        Resync();
        StopDraggingStep();
    }

    /// <summary>
    /// Content 1000 high in an area of 400 gives 0 at the top, where the clip offset is 300, and
    /// 600 at the bottom, where it is -300.
    /// </summary>
    public float GetScrollOffsetFromTop() => _scrollContent.Height / 2 - Height / 2 - (_panel?.ClipOffset.Y ?? 0);

    /// <summary>
    /// The share of the content down to the view's lower edge, unlike ScrollRatio: with the same
    /// sizes it is 0.4 at the top and 1 at the bottom.
    /// </summary>
    public float GetScrollRatioFromTop() => (GetScrollOffsetFromTop() + Height) / _scrollContent.Height;

    public ScrollPosition SaveScrollPosition() => new(GetScrollOffsetFromTop());

    public void RestoreScrollPosition(ScrollPosition p)
    {
        if (_panel == null)
        {
            return;
        }
        // The position is saved as a distance from the top, so it holds when the content's height
        // has changed since. A saved 100, with content now 1400 high and an area of 400, gives 700
        // - 100 - 200 = 400.
        float newClipY = _scrollContent.Height / 2 - p.yFromTop - Height / 2;
        // Uses the old clip offset, so it has to run before the assignment below; the sum of Y and
        // clip offset stays the same.
        Y = Y + _panel.ClipOffset.Y - newClipY;
        SetLocalPosition(X, Y);
        _panel.ClipOffset = _panel.ClipOffset with { Y = newClipY };
        Resync();
        StopDraggingStep();
        if (UseOptimisation)
        {
            _scrollContent.UpdateContent();
        }
    }

    public void Reorganize() => Reorganize(Vector2.Zero, _contentAnchorPoint);

    public void Reorganize(Vector2 spaceBetweenElements) => Reorganize(spaceBetweenElements, _contentAnchorPoint);

    /// <summary>Arranges the plain children in a column (vertical) or a row (horizontal), keeping the view where it was.</summary>
    public void Reorganize(Vector2 spaceBetweenElements, QLWAnchorPoint listStartingPoint)
    {
        // Read before any child moves, since the layout below changes the content's size and
        // resets the view.
        float r = Math.Clamp(ScrollRatio, 0f, 1f);
        float ox = ContentOffsetX, oy = ContentOffsetY;
        IReadOnlyList<QLWElement> children = Children;
        int n = children.Count;
        for (int i = 0; i < n; i++)
        {
            QLWElement child = children[i];
            Rect rect = child.GetLocalBounding(RealXScale, RealYScale);
            child.Anchor = AnchorBitfield.None;
            // Brings the centre of the child's bounds to zero on both axes; the branch below then
            // moves it to its slot along the scroll axis, and on the other axis it stays centred.
            child.X -= rect.X + rect.Width / 2;
            child.Y -= rect.Y + rect.Height / 2;
            if (ScrollMovement == QLWScrollMovement.Vertical)
            {
                // With offset 5, spacing 10 and heights 100 and 60, the centres land at 55 and
                // 145. No spacing follows the last child, so the content height comes to 175 + 5 =
                // 180.
                child.Y += oy + rect.Height / 2;
                oy += rect.Height + (i < n - 1 ? spaceBetweenElements.Y : 0);
            }
            else if (ScrollMovement == QLWScrollMovement.Horizontal)
            {
                child.X += ox + rect.Width / 2;
                ox += rect.Width + (i < n - 1 ? spaceBetweenElements.X : 0);
            }
            child.Update();
        }
        // Across the scroll axis this sum holds only the two offsets; with a scroll view and
        // UseOptimisation off, UpdateContentAnchorPoint measures the children and sets the size
        // from their bounds.
        _scrollContent.ResizeTo(ox + ContentOffsetX, oy + ContentOffsetY);
        _scrollContent.Update();
        _contentAnchorPoint = listStartingPoint;
        UpdateContentAnchorPoint(true, false);
        // Has to come last, because the anchoring above puts the view back at the anchor's side.
        if (!IsHorizontal)
        {
            ScrollToRatioV(r);
        }
        else
        {
            ScrollToRatioH(r);
        }
    }

    /// <summary>
    /// Arranges the children by anchor and margins instead of positions. The two flags choose
    /// whether earlier children's widths and heights add to the margins of later ones; with both
    /// off, only the spacing and the content offset separate them.
    /// </summary>
    public void ReorganizeOld(QLWAnchorPoint listStartingPoint, Vector2 spaceBetweenElements, bool includeElementWidth, bool includeElementHeight)
    {
        float accW = 0, accH = 0;
        AnchorBitfield anchor = QLWUtils.ConvertAnchorPoint(listStartingPoint);
        IReadOnlyList<QLWElement> children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            QLWElement child = children[i];
            child.Anchor = anchor;
            // With widths counted, offset 5, spacing 10 and three unscaled children 100 wide, the
            // margins end up at 5, 115 and 225.
            child.LeftMargin = child.RightMargin = spaceBetweenElements.X * i + ContentOffsetX;
            child.TopMargin = child.BottomMargin = spaceBetweenElements.Y * i + ContentOffsetY;
            if (includeElementWidth)
            {
                child.LeftMargin += accW;
                child.RightMargin += accW;
            }
            else
            {
                // When widths do not add up, the accumulator keeps the widest child instead, for
                // sizing the content.
                accW = Math.Max(accW, child.Width);
            }
            if (includeElementHeight)
            {
                child.TopMargin += accH;
                child.BottomMargin += accH;
            }
            else
            {
                accH = Math.Max(accH, child.Height);
            }
            child.Update();
            Vector3 scale = child.UISceneObject?.Transform.LocalScale ?? Vector3.One;
            if (includeElementWidth)
            {
                accW += child.Width * scale.X;
            }
            if (includeElementHeight)
            {
                accH += child.Height * scale.Y;
            }
        }
        _scrollContent.ResizeTo(accW + ContentOffsetX, accH + ContentOffsetY);
        _scrollContent.Update();
        _contentAnchorPoint = listStartingPoint;
        UpdateContentAnchorPoint(true, false);
    }

    /// <summary>Places the content in the area by the anchor point; with <paramref name="resetClipOffset"/> the view goes back to that side.</summary>
    public void UpdateContentAnchorPoint(bool resetClipOffset, bool fastPath = false)
    {
        // A scroll still running would go on writing the position and clip offset set below.
        CancelProgrammaticScroll();
        if (_scrollView == null)
        {
            return;
        }
        // Runs before the placement, which needs the content's measured size.
        if (!UseOptimisation)
        {
            UpdateScrollContent(fastPath ? UpdateScrollContentType.FAST : UpdateScrollContentType.LEGACY);
        }
        else if (!resetClipOffset)
        {
            _scrollContent.UpdateContent();
        }
        // The cast goes by number, so Pivot and QLWAnchorPoint have to keep matching values.
        _scrollView.ContentPivot = (Pivot)(int)_contentAnchorPoint;
        if (!resetClipOffset)
        {
            Resync();
            needLocalUpdate = true;
            return;
        }
        float w = localWidth > 0 ? localWidth : Width, h = localHeight > 0 ? localHeight : Height;
        float cw = _scrollContent.Width, ch = _scrollContent.Height;
        // Shifts the content so that its edge meets the area's on the anchored side; an unanchored
        // axis stays centred. Top with an area 400 high and content 1000 gives b = -300 and so a
        // clip offset of 300, which ScrollRatio reads as 0.
        float a = _contentAnchorPoint.IsAnchoredLeft() ? -(w - cw) / 2 : _contentAnchorPoint.IsAnchoredRight() ? (w - cw) / 2 : 0;
        float b = _contentAnchorPoint.IsAnchoredTop() ? (h - ch) / 2 : _contentAnchorPoint.IsAnchoredBottom() ? -(h - ch) / 2 : 0;
        Vector2 basePosition = Model != null
            ? new Vector2(Model.X, Model.Y)
            : new Vector2(UISceneObject!.Transform.LocalPosition.X - (_panel?.ClipOffset.X ?? 0), UISceneObject.Transform.LocalPosition.Y - (_panel?.ClipOffset.Y ?? 0));
        UISceneObject!.Transform.LocalPosition = new Vector3(basePosition.X + a, basePosition.Y + b, 0);
        // The opposite of the shift just applied, so that the clipped region stays over the area.
        OriginalOffset = new Vector2(-a, -b);
        if (_panel != null)
        {
            _panel.ClipOffset = OriginalOffset;
        }
        Resync();
        ApplyMovement();
        needLocalUpdate = true;
    }

    /// <summary>Sizes the content to its plain children and hooks them to the scroll view.</summary>
    public void UpdateScrollContent(UpdateScrollContentType kind = UpdateScrollContentType.LEGACY)
    {
        IReadOnlyList<QLWElement> children = _scrollContent.Children;
        // With no bounds to measure, an empty rectangle is used and the content shrinks to its
        // offsets alone.
        if (!_scrollContent.GetChildrenBounding(out Rect bound, 0, 0, 1, 1))
        {
            bound = new Rect(0, 0, 0, 0);
        }
        // Adds the offset on both sides, so the centre does not move: width 100 with an offset of
        // 10 becomes 120.
        bound = new Rect(bound.X - ContentOffsetX, bound.Y - ContentOffsetY, bound.Width + 2 * ContentOffsetX, bound.Height + 2 * ContentOffsetY);
        for (int i = 0; i < children.Count; i++)
        {
            UpdateScrollViewContentForElement(children[i]);
        }
        // The scroll arithmetic measures from the content's centre, so the children are moved
        // until their padded bounds are centred on zero. Bounds from 0 to 200 shift each child by
        // -100.
        float cx = bound.X + bound.Width / 2, cy = bound.Y + bound.Height / 2;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].X -= cx;
            children[i].Y -= cy;
        }
        if (kind == UpdateScrollContentType.FAST)
        {
            _scrollContent.ResizeTo(bound.Width, bound.Height);
            for (int i = 0; i < children.Count; i++)
            {
                children[i].UpdateTransform();
            }
        }
        else
        {
            _scrollContent.ResizeTo(bound.Width, bound.Height);
            _scrollContent.Update();
        }
        // Comes after the resize, so that the content's collider gets the new size.
        UpdateScrollViewContentForElement(_scrollContent);
    }

    public void RefreshScrollZoneFast() => UpdateScrollContent(UpdateScrollContentType.FAST);

    /// <summary>Hooks an element to the scroll view: a drag-scroll link and a trigger collider sized from the element.</summary>
    public void UpdateScrollViewContentForElement(QLWElement element)
    {
        if (element.UISceneObject is not { } sceneObject)
        {
            return;
        }
        // An existing link or collider is reused, so repeated calls do not pile up components.
        DragScrollLink link = sceneObject.GetComponent<DragScrollLink>() ?? sceneObject.AddComponent<DragScrollLink>();
        if (element.Collider == null)
        {
            element.AddBoxCollider();
        }
        // The collider takes the element's own widget size, so each child gets a collider of its own size.
        float width = element.Width, height = element.Height;
        if (element.Widget is { } widget)
        {
            // The widget's size wins over the element's, except where it is zero.
            width = widget.Width != 0 ? widget.Width : width;
            height = widget.Height != 0 ? widget.Height : height;
        }
        if (element is QLWContainer)
        {
            IReadOnlyList<QLWElement> children = _scrollContent.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].UISceneObject is { } childObject)
                {
                    childObject.GetComponentsInChildren(false, _collidersScratch);
                    foreach (BoxCollider collider in _collidersScratch)
                    {
                        // Colliders deeper under the content's children need a link too, so that a
                        // drag starting on them reaches the scroll view. One that already has a
                        // link keeps it as it is.
                        if (collider.SceneObject.GetComponent<DragScrollLink>() == null)
                        {
                            collider.SceneObject.AddComponent<DragScrollLink>().ScrollView = _scrollView;
                        }
                    }
                }
            }
        }
        link.ScrollView = _scrollView;
        if (element.Collider is { } own)
        {
            // Only width and height follow the element; the collider's depth is kept.
            own.Size = new Vector3(width, height, own.Size.Z);
            own.IsTrigger = true;
        }
    }

    /// <summary>
    /// Shared by all scroll areas to spare a new list per child. Its contents count only within the
    /// loop that follows the fill, and calls must not overlap across threads.
    /// </summary>
    private static readonly List<BoxCollider> _collidersScratch = [];

    // The content's widget size, whole units.
    private float ContentWidgetHeight => (int)_scrollContent.Height;

    private float ContentWidgetWidth => (int)_scrollContent.Width;

    private int IndexOfChild(QLWElement element)
    {
        IReadOnlyList<QLWElement> children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] == element)
            {
                return i;
            }
        }
        return -1;
    }

    private void AnchorContent(QLWAnchorPoint point, bool fastPath)
    {
        // Stored first, because UpdateContentAnchorPoint reads the field.
        _contentAnchorPoint = point;
        UpdateContentAnchorPoint(true, fastPath && !UseOptimisation);
    }

    /// <summary>
    /// half is negative when the content is smaller than the area, and the bounds are then swapped
    /// to stay in order: content 300 in an area of 400 gives half = -50 and the range -50 to 50.
    /// </summary>
    private static float ClampHalf(float v, float half) => half >= 0 ? MathHelper.Clamp(v, -half, half) : MathHelper.Clamp(v, half, -half);

    /// <summary>
    /// A ratio outside 0 to 1 lands on the nearer end: from -300 to 300, a ratio of 1.5 gives 300.
    /// </summary>
    private static float Lerp(float from, float to, float ratio) => from + (to - from) * Math.Clamp(ratio, 0f, 1f);

    /// <summary>The scroll view moves the object and the clip offset together; this keeps the clip offset exact when there is no scroll view.</summary>
    private void MoveClipWithoutView(Vector2 from, Vector3 to)
    {
        if (_scrollView == null && _panel != null)
        {
            _panel.ClipOffset = new Vector2(to.X, to.Y);
        }
    }

    private void RegisterProgrammaticScroll(Tween tween)
    {
        CancelProgrammaticScroll();
        scrollingTween = tween;
        tween.OnComplete(() =>
        {
            // By the time this runs a newer scroll may have taken the field, and it must not be
            // cleared.
            if (scrollingTween == tween)
            {
                scrollingTween = null;
            }
        });
    }

    private void CancelProgrammaticScroll()
    {
        scrollingTween?.Kill();
        scrollingTween = null;
    }

    /// <summary>
    /// Animates the area back when its position leaves too little content on an axis, moving object
    /// and clip offset together for half a second and then running the end-of-drag handling.
    /// </summary>
    private void PreventGap()
    {
        if (UISceneObject is not { } sceneObject || _panel == null)
        {
            _shouldPreventGap = false;
            return;
        }
        Transform transform = sceneObject.Transform;
        Vector3 p = transform.LocalPosition;
        float w = localWidth, h = localHeight;
        float ch = _scrollContent.Height, cw = _scrollContent.Width;
        // Content 1000 high and an area of 400 at y 700 meet the test, since 1000 <= 1100; the
        // object goes to y 600 and the clip offset to (0, -600).
        if (ch <= p.Y + h)
        {
            Tweens.LocalMove(transform, new Vector3(p.X, ch - h, p.Z), 0.5f);
            Tweens.To(() => _panel.ClipOffset, v => _panel.ClipOffset = v, new Vector2(0, -(ch - h)), 0.5f).OnComplete(OnDragFinished);
        }
        if (cw < p.X + w)
        {
            Tweens.LocalMove(transform, new Vector3(cw - w, p.Y, p.Z), 0.5f);
            Tweens.To(() => _panel.ClipOffset, v => _panel.ClipOffset = v, new Vector2(-(cw - w), 0), 0.5f).OnComplete(OnDragFinished);
        }
        // Cleared at once rather than when the tweens end, so one request starts them only once.
        _shouldPreventGap = false;
    }
}
