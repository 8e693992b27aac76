/*
 * Gives elements to the items whose bounds overlap the detection zone and takes them back when the
 * items leave it. UpdateVisibleItems drops items that left, seeds an empty run with StartRun,
 * grows it along the item links with ExtendRun, then works off the hide queue before the show
 * queue. Joining or dropping an item just queues the work; ShowItem and HideItem move elements
 * between items and the per-window pools. The zone test reads the shared scroll offset, so
 * UpdateItemsBounds has to run before the visible run is updated.
 */
using Framework.Core;
using Framework.UI;
using Framework.Pool;
using Tessaro.Engine;

namespace QuilWin;

// Virtualised items: template choice, the visible run, element pools, showing and hiding.
public partial class QLWScrollContent
{
    /// <summary>The margin that parks a pooled element out of the clip region.</summary>
    public const float ParkingMargin = 1000000;

    internal const string SchedulerPrefix = "QLWScrollContent - ";

    // The parked names, made once per window so that parking an element allocates nothing.
    private readonly Dictionary<string, string> _resetNames = new(StringComparer.Ordinal);

    /// <summary>The pool of a template window, or none before its first item was shown.</summary>
    public Pool<QLWElement>? GetPool(string windowId) => _elementsPools.GetValueOrDefault(windowId);

    /// <summary>Drops the visible run and builds it again: every visible item is hidden and shown again.</summary>
    internal void ResetVisibleItems()
    {
        // The offset is refreshed first because StartRun below tests items against it.
        UpdateItemsBounds();
        for (int i = _visibleItems.Count - 1; i >= 0; i--)
        {
            // This queues the hide but leaves the element in place. An item that rejoins the run
            // sits in both queues, and as hides are worked off first, its element goes back to the
            // pool and the item is bound again from its current data.
            DropVisible(_visibleItems[i]);
        }
        _visibleItems.Clear();
        StartRun();
        UpdateVisibleItems();
    }

    /// <summary>
    /// Settles which items are in the run, then moves the elements. With no items the loop is
    /// skipped but the hide queue is still emptied, so removing the last item also gives its
    /// element back.
    /// </summary>
    internal void UpdateVisibleItems()
    {
        while (_items.Count > 0)
        {
            for (int i = _visibleItems.Count - 1; i >= 0; i--)
            {
                if (!InZone(_visibleItems[i]))
                {
                    DropVisible(_visibleItems[i]);
                    _visibleItems.RemoveAt(i);
                }
            }
            // The scan over the whole list happens when nothing of the old run survived, as after
            // a long jump. In an ordinary scroll step the survivors are the seed and ExtendRun
            // tests their neighbours.
            if (_visibleItems.Count == 0 && !StartRun())
            {
                break;
            }
            ExtendRun();
            if (_visibleItems.Count > 0)
            {
                break;
            }
        }
        // Hides come before shows: ShowItem skips an item that still holds an element, and the
        // elements given back here are in their pools before new ones are requested.
        for (int i = 0; i < _itemsToHide.Count; i++)
        {
            HideItem(_itemsToHide[i]);
        }
        _itemsToHide.Clear();
        if (_visibleItems.Count > 0)
        {
            ShowPendingItems();
        }
    }

    /// <summary>Brings the item's bounds to the current offset and tests them against the zone.</summary>
    private bool InZone(QLWScrollItem item)
    {
        // Bounds are refreshed on demand, so an item far from the run may hold bounds of an older
        // offset until it is tested here.
        item.UpdateBounds(ref _offset);
        return item.Overlaps(ref _panelBounds);
    }

    /// <summary>
    /// Seeds the run with the lowest-indexed item in the zone and returns false if there is none;
    /// ExtendRun adds the rest.
    /// </summary>
    private bool StartRun()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (InZone(_items[i]))
            {
                JoinRun(_items[i], atEnd: true);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Grows the run at both ends and stops on each side at the first item outside the zone, which
    /// keeps the run an unbroken stretch of the data order.
    /// </summary>
    private void ExtendRun()
    {
        if (_visibleItems.Count == 0)
        {
            return;
        }
        QLWScrollItem head = _visibleItems[0];
        if (!InZone(head))
        {
            DropVisible(head);
            _visibleItems.RemoveAt(0);
        }
        else
        {
            // The walk back collects the nearest item first. With head 5 the list becomes 4, 3,
            // and inserting each at the front gives 3, 4, 5, so data order holds.
            _tempItems.Clear();
            for (QLWScrollItem? item = head.PreviousItem; item != null && InZone(item); item = item.PreviousItem)
            {
                _tempItems.Add(item);
            }
            for (int i = 0; i < _tempItems.Count; i++)
            {
                JoinRun(_tempItems[i], atEnd: false);
            }
            _tempItems.Clear();
        }
        if (_visibleItems.Count == 0)
        {
            return;
        }
        QLWScrollItem tail = _visibleItems[^1];
        if (!InZone(tail))
        {
            DropVisible(tail);
            _visibleItems.RemoveAt(_visibleItems.Count - 1);
            return;
        }
        for (QLWScrollItem? item = tail.NextItem; item != null && InZone(item); item = item.NextItem)
        {
            JoinRun(item, atEnd: true);
        }
    }

    /// <summary>
    /// The caller picks the end that keeps data order. The Contains test stops an item still
    /// waiting from an earlier pass from being queued twice.
    /// </summary>
    private void JoinRun(QLWScrollItem item, bool atEnd)
    {
        if (atEnd)
        {
            _visibleItems.Add(item);
        }
        else
        {
            _visibleItems.Insert(0, item);
        }
        item.IsVisible = true;
        if (!_itemsToShow.Contains(item))
        {
            _itemsToShow.Add(item);
        }
    }

    /// <summary>
    /// Taking the item out of the visible list is left to the caller, which may be looping over it.
    /// Leaving the show queue matters too: an item that scrolls away while it waits for its delayed
    /// display must not be shown.
    /// </summary>
    private void DropVisible(QLWScrollItem item)
    {
        item.IsVisible = false;
        _itemsToShow.Remove(item);
        _itemsToHide.Add(item);
    }

    /// <summary>
    /// Shows the queue at once or, for a first display with optimisation on and a positive delay,
    /// one element at a time. Calls left from an earlier pass are killed first, because the
    /// staggered sequence starts again at index 0 and two chains would otherwise run together.
    /// </summary>
    private void ShowPendingItems()
    {
        for (int i = 0; i < _delayedDisplays.Count; i++)
        {
            _delayedDisplays[i].Kill();
        }
        _delayedDisplays.Clear();
        if (Area?.UseOptimisation == true && FirstDisplay && DisplayDelay > 0)
        {
            ResetPools();
            ShowDelayed(0);
            return;
        }
        for (int i = 0; i < _itemsToShow.Count; i++)
        {
            ShowItem(_itemsToShow[i]);
        }
        EndFirstDisplay();
    }

    /// <summary>The scheduler name of the first display.</summary>
    internal string SchedulerId => SchedulerPrefix + ToString();

    /// <summary>
    /// Each call shows one item and schedules the next, so index 2 comes about 0.018 seconds after
    /// the start with a delay of 0.006. Running past the end of the queue closes the first display.
    /// </summary>
    private void ShowDelayed(int index)
    {
        if (index >= _itemsToShow.Count)
        {
            EndFirstDisplay();
            return;
        }
        DelayedCall call = Tweens.DelayedCall(DisplayDelay, () =>
        {
            // The call can fire after the content was destroyed, and the chain then stops here.
            if (IsDestroyed)
            {
                return;
            }
            // The queue may have shrunk during the wait, since DropVisible removes items from it.
            if (index < _itemsToShow.Count)
            {
                ShowItem(_itemsToShow[index]);
            }
            ShowDelayed(index + 1);
        });
        call.SetId(SchedulerId);
        _delayedDisplays.Add(call);
    }

    /// <summary>
    /// Runs after every completed showing, not just the first. Emptying the queue here is what
    /// keeps shown items from being handled again on the next pass.
    /// </summary>
    private void EndFirstDisplay()
    {
        FirstDisplay = false;
        HasLoadedFirstDisplay = true;
        _itemsToShow.Clear();
    }

    private void ShowItem(QLWScrollItem item)
    {
        // Skips an item without a template, one that left the zone while it was queued, and one
        // that already has its element.
        if (item.Window == null || !item.IsVisible || item.Element != null)
        {
            return;
        }
        string window = item.Window;
        QLWElement element = PoolOf(window).Get()!;
        // A pooled element starts each showing with a fresh one-shot destroy event: callbacks bound during
        // an earlier showing already ran when it was hidden.
        element.RearmDestroyEvent();
        item.Element = element;
        element.Id = window;
        element.Visible = true;
        element.Tag = _parameters?.SetTag?.Invoke(item.Data);
        element.BindData(_parameters?.ResolveData != null ? _parameters.ResolveData(item.Data) : item.Data);
        element.Update();
        if (item.IsAssetLoaded)
        {
            element.ResolveAsset();
        }
        else
        {
            element.ResolveAsset();
            element.UpdateUIWidgets();
            item.IsAssetLoaded = true;
        }
        element.UpdateUIWidgets();
        // Place assigns all four margins anew, which also undoes the parking margin of a pooled
        // element; the transform is updated after it so that the new position takes effect.
        Place(item, element);
        element.UpdateTransform();
        // An element that enters during a locked move gets its colliders switched off like those
        // already visible; DeactivateLock switches them on again for the visible run.
        if (_lockActivated && _parameters?.LockWhenMoving == true && element.UISceneObject is { } sceneObject)
        {
            SetCollidersEnabled(sceneObject, false);
        }
    }

    private Pool<QLWElement> PoolOf(string window) =>
        _elementsPools.TryGetValue(window, out Pool<QLWElement>? pool) ? pool : NewPool(window);

    // Its own method: the factory captures the window id, and a method holding a capture allocates its
    // closure on every call, also on the calls that take an element from an existing pool.
    private Pool<QLWElement> NewPool(string window)
    {
        var pool = new Pool<QLWElement>(() => BuildWindow(window)) { onItemDispose = ResetWindow };
        _elementsPools[window] = pool;
        return pool;
    }

    /// <summary>
    /// Starts from spacing plus content offset on all sides, then moves the element by the item's
    /// layout offset, measured from whichever side the anchor names.
    /// </summary>
    private void Place(QLWScrollItem item, QLWElement element)
    {
        QLWScrollArea? area = Area;
        QLWAnchorPoint point = area?.ContentAnchorPoint ?? QLWAnchorPoint.TopLeft;
        AnchorBitfield anchor = QLWUtils.ConvertAnchorPoint(point);
        float spaceX = _parameters?.BetweenSpace.X ?? 0, spaceY = _parameters?.BetweenSpace.Y ?? 0;
        element.Anchor = anchor;
        element.LeftMargin = element.RightMargin = spaceX + (area?.ContentOffsetX ?? 0);
        element.TopMargin = element.BottomMargin = spaceY + (area?.ContentOffsetY ?? 0);
        bool left = (anchor & AnchorBitfield.Left) != 0, right = (anchor & AnchorBitfield.Right) != 0;
        bool top = (anchor & AnchorBitfield.Top) != 0, bottom = (anchor & AnchorBitfield.Bottom) != 0;
        if (IsMultiLine && item.Line >= 0 && item.Line < _lines.Count)
        {
            QLWScrollItemLine line = _lines[item.Line];
            if (left)
            {
                element.LeftMargin = item.OffsetX;
            }
            else if (right)
            {
                element.RightMargin = item.OffsetX;
            }
            else
            {
                element.X = item.OffsetX - line.Width / 2 + item.Width / 2;
            }
            if (top)
            {
                element.TopMargin += item.OffsetY;
            }
            else if (bottom)
            {
                element.BottomMargin += item.OffsetY;
            }
            else
            {
                element.Y = item.OffsetY - line.Height / 2 + item.Height / 2;
            }
        }
        else if (!IsVertical)
        {
            if (left)
            {
                element.LeftMargin += item.OffsetX;
            }
            else if (right)
            {
                // A right anchor needs the distance from the far edge: content width 500, offset
                // 100 and item width 50 add 350.
                element.RightMargin += Width - item.OffsetX - item.Width;
            }
        }
        else if (top)
        {
            element.TopMargin += item.OffsetY;
        }
        else if (bottom)
        {
            element.BottomMargin += Height - item.OffsetY - item.Height;
        }
    }

    /// <summary>Gives an item's element back to its pool after the destroy notification; the element lives on.</summary>
    private void HideItem(QLWScrollItem item)
    {
        // A queued item may have no element, for instance when it left before its delayed display.
        if (item.Element is not { } element)
        {
            return;
        }
        element.NotifyDestroyWithoutDestroying();
        if (item.Window != null && _elementsPools.TryGetValue(item.Window, out Pool<QLWElement>? pool))
        {
            pool.Dispose(element);
        }
        item.Element = null;
    }

    /// <summary>Parks a pooled element out of the clip region; it stays active.</summary>
    private void ResetWindow(QLWElement element)
    {
        // A name that already has the suffix is left alone, so parking an element again does not
        // lengthen it.
        if (element.UISceneObject is { } sceneObject && !sceneObject.Name.EndsWith(".reset", StringComparison.Ordinal))
        {
            if (!_resetNames.TryGetValue(sceneObject.Name, out string? resetName))
            {
                resetName = sceneObject.Name + ".reset";
                _resetNames[sceneObject.Name] = resetName;
            }
            sceneObject.Name = resetName;
        }
        // The element is pushed away across the scroll axis, so scrolling does not bring it back
        // into view.
        if (IsVertical)
        {
            element.LeftMargin = ParkingMargin;
        }
        else
        {
            element.TopMargin = ParkingMargin;
        }
        element.UpdateTransform();
    }

    /// <summary>
    /// Factory of the pools. Inserting an item registers its template first, so an unknown id here
    /// means the template map and the item disagree.
    /// </summary>
    private QLWElement BuildWindow(string modelId)
    {
        if (!_templatesMap.TryGetValue(modelId, out QLWScrollItemTemplate? template))
        {
            throw new InvalidOperationException(string.Format("Failed to find window '{0}'", modelId));
        }
        QLWElement element = QLWFactory.Create(template.Element);
        // The drag link and collider are set up once per built element and stay with it through
        // reuse.
        SetColliderOnItem(element);
        element.ResolveAsset();
        template.IsAssetLoaded = true;
        base.AddChild(element);
        if (element is QLWContainer container && UIProcess.Instance is { } process)
        {
            process.OnContainerElementAdded(container);
        }
        return element;
    }

    /// <summary>
    /// Tries the exact runtime type, then the resolver, then the single window model. A datum of a
    /// derived class does not match its base type's entry, and a resolver that returns null ends
    /// the search. An item left without a template is laid out but never gets an element.
    /// </summary>
    private QLWScrollItemTemplate? SelectTemplate(object data)
    {
        if (_templatesByType.TryGetValue(data.GetType(), out QLWScrollItemTemplate? byType))
        {
            return byType;
        }
        if (_parameters?.ResolveWindow is { } resolve)
        {
            string? id = resolve(data);
            if (id == null)
            {
                return null;
            }
            return _templatesMap.TryGetValue(id, out QLWScrollItemTemplate? registered) ? registered : RegisterTemplate(id, null);
        }
        if (_parameters?.windowModel is { } model)
        {
            string id = model.Id ?? string.Empty;
            if (!_templatesMap.TryGetValue(id, out QLWScrollItemTemplate? template))
            {
                template = new QLWScrollItemTemplate(id, model, _parameters.Scale, _parameters.BetweenSpace);
                _templatesMap[id] = template;
            }
            return template;
        }
        return null;
    }

    /// <summary>Registers the template of a window: its first child model, or the window model itself without children.</summary>
    private QLWScrollItemTemplate RegisterTemplate(string windowId, Type? type)
    {
        QLWContainerModel window = QLWWindowManager.Instance!.GetRegisteredWindow(windowId);
        QLWElementModel model = window.Children.Count > 0 ? window.Children[0] : window;
        var template = new QLWScrollItemTemplate(windowId, model, _parameters?.Scale ?? System.Numerics.Vector2.One, _parameters?.BetweenSpace ?? System.Numerics.Vector2.Zero);
        _templatesMap[windowId] = template;
        // Without a type the template is found by id alone, so the resolver is asked again for the
        // next datum.
        if (type != null)
        {
            _templatesByType[type] = template;
        }
        return template;
    }
}
