/*
 * Turns collection change events into text lines that tests compare with expected strings. Attach
 * subscribes OnChanged, which stores the sender, the event object and a line built by Describe.
 */
using System.Collections;
using Framework.Collections;

namespace Tessaro.Framework.Tests.runtime.Collections;

/// <summary>Writes each notification of an observable collection as one line, read while the notification runs.</summary>
internal sealed class ChangeRecorder
{
    public List<string> Lines { get; } = new();

    public List<NotifyCollectionChangedEventArgs> Events { get; } = new();

    public List<object> Senders { get; } = new();

    public void Attach(INotifyCollectionChanged collection) => collection.CollectionChanged += OnChanged;

    public void OnChanged(object sender, NotifyCollectionChangedEventArgs e)
    {
        Senders.Add(sender);
        Events.Add(e);
        // The text must be built during the event: ObservableDictionary clears its pair objects
        // afterwards, so reading Events later may show defaults.
        Lines.Add($"{e.Action} new={Describe(e.NewItems)} old={Describe(e.OldItems)} {e.NewStartingIndex}/{e.OldStartingIndex}");
    }

    private static string Describe(IList? items)
    {
        // A missing list prints as "-", while a list holding one null prints as "[null]"; expected
        // strings rely on the difference.
        if (items is null)
        {
            return "-";
        }

        var parts = new List<string>();
        foreach (object? item in items)
        {
            parts.Add(item switch
            {
                null => "null",
                IKeyValuePairEventArgs pair => $"{pair.Key}:{pair.Value}",
                _ => item.ToString()!,
            });
        }

        return "[" + string.Join(",", parts) + "]";
    }
}
