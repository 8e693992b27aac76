using Framework.Collections;

namespace Framework;

public static partial class Log
{
    private const string HistorySuffix = "-history";
    private const string HistorySeparator = " < ";

    /// <summary>Tells every sink about the property, then records it.</summary>
    public static void AddContextProp(string key, object? value)
    {
        lock (dispatchLock)
        {
            NotifyContextProperty(key, value);
            contextProperties[key] = value;
        }
    }

    /// <summary>
    /// Records the property and keeps its last <paramref name="keepLastsCount"/> values; the property
    /// key + "-history" lists them newest first, each followed by " &lt; ".
    /// </summary>
    public static void AddContextProp(string key, object? value, int keepLastsCount)
    {
        string history;
        lock (dispatchLock)
        {
            if (!propertyHistory.TryGetValue(key, out var values))
            {
                values = new ListNotReleased<string>();
                propertyHistory[key] = values;
            }
            values.Add(value?.ToString() ?? "");
            if (values.Count > keepLastsCount)
            {
                values.RemoveAt(0);
            }
            stRet.Clear();
            for (var i = values.Count - 1; i >= 0; i--)
            {
                stRet.Add(values[i]).Add(HistorySeparator);
            }
            history = stRet.ToString();
        }
        AddContextProp(key, value);
        AddContextProp(key + HistorySuffix, history);
    }

    public static void AddContextProp(IDictionary<string, object?> dic)
    {
        foreach (var pair in dic)
        {
            AddContextProp(pair.Key, pair.Value);
        }
    }

    /// <summary>The live property map (not a copy).</summary>
    public static DictionaryNotReleased<string, object?> GetCurrentProperties() => contextProperties;

    private static void NotifyContextProperty(string key, object? value)
    {
        for (var i = 0; i < loggers.Count; i++)
        {
            loggers[i].AddContextProperty(key, value);
        }
    }
}
