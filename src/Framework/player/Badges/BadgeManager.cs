using QuilWin;

namespace Framework.Player;

/// <summary>
/// Counters shown as badges on UI elements, under "/"-separated keys: the badge of a key is its own
/// counter plus every counter below it, so "shop" shows "shop/gems" and "shop/offers" together. How a
/// badge looks is the game's: the manager only calls <see cref="onBadgeUpdated"/>. Main thread only.
/// </summary>
public static class BadgeManager
{
    /// <summary>The game's drawing callback, called with an element and the number to show.</summary>
    public static Action<QLWElement, int>? onBadgeUpdated;

    // A key is present only while its counter is not 0.
    private static readonly Dictionary<string, int> badgesCount = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<QLWElement>> registeredElements = new(StringComparer.Ordinal);

    /// <summary>Sets the key's counter (0 removes it), then refreshes every registered element.</summary>
    public static void SetCount(string key, int count)
    {
        if (count == 0)
        {
            badgesCount.Remove(key);
        }
        else
        {
            badgesCount[key] = count;
        }
        UpdateElements();
    }

    public static void Delete(string key) => SetCount(key, 0);

    /// <summary>The key's own counter plus the counters of every key that begins with the key and "/".</summary>
    public static int GetCount(string key)
    {
        var total = 0;
        foreach (var (stored, count) in badgesCount)
        {
            if (stored.Length >= key.Length && stored.StartsWith(key, StringComparison.Ordinal)
                && (stored.Length == key.Length || stored[key.Length] == '/'))
            {
                total += count;
            }
        }
        return total;
    }

    /// <summary>Adds the element to the key's list once, then refreshes every registered element.</summary>
    public static void Register(QLWElement element, string key)
    {
        if (!registeredElements.TryGetValue(key, out var list))
        {
            list = new List<QLWElement>();
            registeredElements[key] = list;
        }
        if (!list.Contains(element))
        {
            list.Add(element);
        }
        UpdateElements();
    }

    /// <summary>Drops destroyed elements and calls the drawing callback for every element still registered.</summary>
    public static void UpdateElements()
    {
        foreach (var (key, list) in registeredElements)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] == null || list[i].IsDestroyed)
                {
                    list.RemoveAt(i);
                }
            }
            if (list.Count == 0)
            {
                continue;
            }
            var count = GetCount(key);
            var callback = onBadgeUpdated;
            if (callback == null)
            {
                continue;
            }
            foreach (var element in list)
            {
                callback(element, count);
            }
        }
    }

    internal static void ResetForTests()
    {
        onBadgeUpdated = null;
        badgesCount.Clear();
        registeredElements.Clear();
    }
}
