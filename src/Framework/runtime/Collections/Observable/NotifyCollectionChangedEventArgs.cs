/*
 * Carries the details of one collection change to its subscribers, as lists of new and old items
 * with their starting indexes. The constructors form a chain in which each sets at most one
 * property and passes the rest on, and those taking single items first wrap them in one-element
 * lists. Subscribers can thus read single and bulk changes the same way. The properties have no
 * setters, so a change is fixed once built.
 */
using System.Collections;

namespace Framework.Collections;

/// <summary>
/// One change of an observable collection. Each constructor sets <see cref="Action"/> and only the
/// properties it names; an index that is not given stays 0 (not -1), a list that is not given stays none.
/// Only the framework's collections make these.
/// </summary>
public class NotifyCollectionChangedEventArgs : EventArgs
{
    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action)
    {
        Action = action;
    }

    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, IList? changedItems)
        : this(action)
    {
        NewItems = changedItems;
    }

    /// <summary>
    /// The static type of the argument picks the overload: one typed object is wrapped as a single
    /// item even if it is a list at run time, while one typed IList becomes NewItems itself.
    /// </summary>
    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, object? changedItem)
        : this(action, Single(changedItem))
    {
    }

    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, IList? newItems, IList? oldItems)
        : this(action, newItems)
    {
        OldItems = oldItems;
    }

    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, IList? changedItems, int startingIndex)
        : this(action, changedItems)
    {
        NewStartingIndex = startingIndex;
    }

    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, object? changedItem, int index)
        : this(action, Single(changedItem), index)
    {
    }

    /// <summary>
    /// A null item still gives a one-element list, so a removal reported through here has a
    /// NewItems holding null, not a null NewItems. Cast the old item to object, since one typed int
    /// would select the overload that takes an index.
    /// </summary>
    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, object? newItem, object? oldItem)
        : this(action, Single(newItem), Single(oldItem))
    {
    }

    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, IList? newItems, IList? oldItems, int startingIndex)
        : this(action, newItems, oldItems)
    {
        NewStartingIndex = startingIndex;
    }

    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, IList? changedItems, int index, int oldIndex)
        : this(action, changedItems, index)
    {
        OldStartingIndex = oldIndex;
    }

    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, object? changedItem, int index, int oldIndex)
        : this(action, Single(changedItem), index, oldIndex)
    {
    }

    /// <summary>
    /// For a replacement at position 3, NewStartingIndex becomes 3 and OldStartingIndex stays 0.
    /// </summary>
    internal NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction action, object? newItem, object? oldItem, int index)
        : this(action, Single(newItem), Single(oldItem), index)
    {
    }

    public NotifyCollectionChangedAction Action { get; }

    public IList? NewItems { get; }

    public int NewStartingIndex { get; }

    public IList? OldItems { get; }

    public int OldStartingIndex { get; }

    /// <summary>A one-element list, also when the element is none.</summary>
    private static IList Single(object? item) => new List<object?>(1) { item };
}
