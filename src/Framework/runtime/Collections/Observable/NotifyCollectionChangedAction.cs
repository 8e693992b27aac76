namespace Framework.Collections;

/// <summary>What kind of change an observable collection reports.</summary>
public enum NotifyCollectionChangedAction
{
    Add = 0,
    Remove = 1,
    Replace = 2,
    Move = 3,

    /// <summary>The collection was emptied; the removed items are in <see cref="NotifyCollectionChangedEventArgs.OldItems"/>.</summary>
    Reset = 4,
}

/// <summary>Called after an observable collection changed, with the collection as <paramref name="sender"/>.</summary>
public delegate void NotifyCollectionChangedEventHandler(object sender, NotifyCollectionChangedEventArgs e);

/// <summary>A collection that reports its changes.</summary>
public interface INotifyCollectionChanged
{
    event NotifyCollectionChangedEventHandler CollectionChanged;
}
