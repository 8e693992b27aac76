using System.Collections;
using System.Collections.Concurrent;
using Framework.Collections;
using Framework.Helpers;

namespace Framework.SaveManagement;

/// <summary>
/// The map from property name to value behind a saved object. Every write raises <see cref="Changed"/>:
/// the replaced and the new reference value as deleted and added, then an update naming the store. It also
/// listens to the observable collections it holds and reports the saved objects that enter or leave them.
/// </summary>
public sealed partial class ObjectPropertiesStore : IPropertiesStore
{
    /// <summary>The classification of every runtime class met so far; classes that are none of the three are not kept.</summary>
    private static readonly ConcurrentDictionary<Type, SaveObjectContainerInfo> PropertiesTypeInfos = new();

    private readonly Dictionary<string, object?> _propertiesMap = new(StringComparer.Ordinal);

    private NotifyCollectionChangedEventHandler? _collectionHandler;

    public event PropertyStoreChangedEventHandler? Changed;

    /// <summary>The live map; writing into it changes values without any change event.</summary>
    public Dictionary<string, object?> PropertyDictionary => _propertiesMap;

    public bool HasProperty(string key) => _propertiesMap.ContainsKey(key);

    public object? GetProperty(string key) => _propertiesMap.TryGetValue(key, out object? value) ? value : null;

    /// <summary>The stored value as a T, or T's default when absent; a value of another type raises a cast error.</summary>
    public T? GetProperty<T>(string key) =>
        _propertiesMap.TryGetValue(key, out object? value) && value != null ? (T)value : default;

    public void SetProperty<T>(string key, T item)
    {
        object? boxed = item;
        if (boxed != null)
        {
            EnsureProperties(boxed.GetType());
        }
        _propertiesMap.TryGetValue(key, out object? oldValue);
        T? old = oldValue == null ? default : (T)oldValue;
        _propertiesMap[key] = boxed;
        bool isReference = boxed != null ? !boxed.GetType().IsValueType : !typeof(T).IsValueType;
        if (isReference)
        {
            SwapListener(oldValue, boxed);
            if (!EqualityComparer<T>.Default.Equals(old, item))
            {
                if (oldValue != null)
                {
                    OnPropertyChanged(SaveOperationType.ItemDeleted, oldValue);
                }
                if (boxed != null)
                {
                    OnPropertyChanged(SaveOperationType.ItemAdded, boxed);
                }
            }
        }
        OnPropertyChanged(SaveOperationType.ItemUpdated, this);
    }

    public void ForEachSaveObject(Action<SaveData?> action)
    {
        foreach (object? value in _propertiesMap.Values)
        {
            if (value == null || !PropertiesTypeInfos.TryGetValue(value.GetType(), out SaveObjectContainerInfo? info))
            {
                continue;
            }
            if (info.IsDictionary)
            {
                var dictionary = (IDictionary)value;
                if (info.IsFirstArgsSaveObject)
                {
                    foreach (object key in dictionary.Keys)
                    {
                        action(GetSaveObject(key));
                    }
                }
                if (info.IsSecondArgsSaveObject)
                {
                    foreach (object? element in dictionary.Values)
                    {
                        action(GetSaveObject(element));
                    }
                }
            }
            else if (info.IsList)
            {
                if (info.IsFirstArgsSaveObject)
                {
                    var list = (IList)value;
                    for (int i = 0; i < list.Count; i++)
                    {
                        action(GetSaveObject(list[i]));
                    }
                }
            }
            else
            {
                action(GetSaveObject(value));
            }
        }
    }

    /// <summary>Classifies the class once and keeps the result when it is a saved class or a container of them.</summary>
    public static void EnsureProperties(Type type)
    {
        if (PropertiesTypeInfos.ContainsKey(type))
        {
            return;
        }
        SaveObjectContainerInfo? info = GetSaveObjectInfo(type);
        if (info != null)
        {
            PropertiesTypeInfos.TryAdd(type, info);
        }
    }

    public static SaveObjectContainerInfo? GetSaveObjectInfo(Type type)
    {
        if (type.IsSubclassOf(typeof(SaveData)))
        {
            return new SaveObjectContainerInfo(type, null);
        }
        if (type.IsGenericType && TypeHelper.ImplementInterface(type, typeof(IList)))
        {
            return IsSaveObject(type.GetGenericArguments()[0]) ? new SaveObjectContainerInfo(type, [true]) : null;
        }
        if (type.IsGenericType && TypeHelper.ImplementInterface(type, typeof(IDictionary)))
        {
            Type[] arguments = type.GetGenericArguments();
            bool key = IsSaveObject(arguments[0]);
            bool value = arguments.Length > 1 && IsSaveObject(arguments[1]);
            return key || value ? new SaveObjectContainerInfo(type, [key, value]) : null;
        }
        return null;
    }

    /// <summary>True for classes derived from the saved-object base.</summary>
    public static bool IsSaveObject(Type type) => type.IsSubclassOf(typeof(SaveData));

    /// <summary>The saved object behind a traversal item; an item that is none raises a cast error.</summary>
    public static SaveData? GetSaveObject(object? item) => item == null ? null : (SaveData)item;

    internal static SaveObjectContainerInfo? CachedInfo(Type type) =>
        PropertiesTypeInfos.TryGetValue(type, out SaveObjectContainerInfo? info) ? info : null;

    private void OnPropertyChanged(SaveOperationType operation, object? data) => Changed?.Invoke(operation, data);

    /// <summary>Stops listening to the replaced value's changes and listens to the new value's, when they raise any.</summary>
    private void SwapListener(object? oldValue, object? newValue)
    {
        if (oldValue is INotifyCollectionChanged oldCollection)
        {
            oldCollection.CollectionChanged -= CollectionHandler;
        }
        if (newValue is INotifyCollectionChanged newCollection)
        {
            newCollection.CollectionChanged += CollectionHandler;
        }
    }

    private NotifyCollectionChangedEventHandler CollectionHandler => _collectionHandler ??= OnCollectionChanged;

    /// <summary>
    /// Reports the saved object that entered or left a held container (only the first of a change), then an
    /// update naming the store, for every change of any held collection, moves and resets included.
    /// </summary>
    private void OnCollectionChanged(object sender, NotifyCollectionChangedEventArgs e)
    {
        SaveObjectContainerInfo? info = CachedInfo(sender.GetType());
        if (info is { IsSaveObjectContainer: true })
        {
            switch (e.Action)
            {
                case NotifyCollectionChangedAction.Add:
                    ReportEntry(info, First(e.NewItems), SaveOperationType.ItemAdded);
                    break;
                case NotifyCollectionChangedAction.Remove:
                    ReportEntry(info, First(e.OldItems), SaveOperationType.ItemDeleted);
                    break;
                case NotifyCollectionChangedAction.Replace:
                    ReportEntry(info, First(e.NewItems), SaveOperationType.ItemAdded);
                    object? old = First(e.OldItems);
                    if (!info.IsDictionary || old is IKeyValuePairEventArgs)
                    {
                        ReportEntry(info, old, SaveOperationType.ItemDeleted);
                    }
                    break;
            }
        }
        OnPropertyChanged(SaveOperationType.ItemUpdated, this);
    }

    private void ReportEntry(SaveObjectContainerInfo info, object? item, SaveOperationType operation)
    {
        if (!info.IsDictionary)
        {
            OnPropertyChanged(operation, item);
            return;
        }
        if (item is IKeyValuePairEventArgs pair)
        {
            if (info.IsFirstArgsSaveObject)
            {
                OnPropertyChanged(operation, pair.Key);
            }
            if (info.IsSecondArgsSaveObject)
            {
                OnPropertyChanged(operation, pair.Value);
            }
        }
    }

    private static object? First(IList? items) => items is { Count: > 0 } ? items[0] : null;
}
