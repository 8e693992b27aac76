using System.Globalization;

namespace Framework.Helpers;

/// <summary>
/// "/"-path access to configuration trees (string-keyed maps of boxed values). Strict reads return a value
/// only when it already has the requested type; friendly reads convert it with
/// <see cref="TypeHelper.FriendlyConvert{T}"/>. Non-Try reads never raise for a conversion: they log the
/// failure and return the caller's default. Empty segments are keys; a list met on the way counts as missing.
/// </summary>
public static partial class ContainerHelper
{
    private static readonly char[] separators = ['/'];

    public static T GetPathValue<T>(IDictionary<string, object>? tree, string path, T defaultValue)
    {
        if (tree == null || !TryWalk(tree, path, out object? value))
        {
            return defaultValue;
        }
        if (value is T typed)
        {
            return typed;
        }
        Log.Error(Messages.CouldNotConvert(value, typeof(T)));
        return defaultValue;
    }

    public static bool TryGetPathValue<T>(IDictionary<string, object> tree, string path, ref T result)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (!TryWalk(tree, path, out object? value))
        {
            return false;
        }
        if (value is T typed)
        {
            result = typed;
            return true;
        }
        Log.Error(Messages.CouldNotConvert(value, typeof(T)));
        return false;
    }

    public static T GetFriendlyPathValue<T>(IDictionary<string, object>? tree, string path, T defaultValue)
    {
        if (tree == null || !TryWalk(tree, path, out object? value))
        {
            return defaultValue;
        }
        try
        {
            return TypeHelper.FriendlyConvert<T>(value, default!);
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            Log.Error(Messages.CouldNotConvertFrom(value, typeof(T)));
            return defaultValue;
        }
    }

    public static bool TryGetFriendlyPathValue<T>(IDictionary<string, object> tree, string path, ref T result)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (!TryWalk(tree, path, out object? value))
        {
            return false;
        }
        try
        {
            result = TypeHelper.FriendlyConvert<T>(value, default!);
            return true;
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            Log.Error(Messages.CouldNotConvert(value, typeof(T)));
            return false;
        }
    }

    /// <summary>
    /// The map at the path converted to a new map of <typeparamref name="T"/>. For the object type the live
    /// sub-map itself is handed out (it must be a plain <see cref="Dictionary{TKey,TValue}"/> of objects).
    /// </summary>
    public static Dictionary<string, T>? GetFriendlyPathDictionary<T>(IDictionary<string, object>? tree, string path)
    {
        if (tree == null || !TryWalk(tree, path, out object? value) || value is not IDictionary<string, object> map)
        {
            return null;
        }
        try
        {
            if (typeof(T) == typeof(object))
            {
                if (map.GetType() != typeof(Dictionary<string, object>))
                {
                    throw new InvalidCastException();
                }
                return (Dictionary<string, T>)(object)map;
            }
            return ConvertToStringDictionary<T>(map);
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            Log.Error(Messages.CouldNotConvertToDictionary(map, typeof(T)));
            return null;
        }
    }

    /// <summary>A new map with every value converted leniently (null becomes the default); the first failure is raised.</summary>
    public static Dictionary<string, T>? ConvertToStringDictionary<T>(IDictionary<string, object>? from)
    {
        if (from == null)
        {
            return null;
        }
        var result = new Dictionary<string, T>(from.Count);
        foreach (KeyValuePair<string, object> pair in from)
        {
            result[pair.Key] = TypeHelper.FriendlyConvert<T>(pair.Value, default!);
        }
        return result;
    }

    /// <summary>Stores <paramref name="value"/> at the path, replacing whatever is not a map on the way by a new map.</summary>
    public static void SetPathValue<T>(IDictionary<string, object>? tree, string? path, T value)
    {
        if (tree == null || string.IsNullOrEmpty(path))
        {
            return;
        }
        string[] segments = path.Split(separators);
        IDictionary<string, object> current = tree;
        for (int i = 0; i < segments.Length - 1; i++)
        {
            if (current.TryGetValue(segments[i], out object? next) && next is IDictionary<string, object> nested)
            {
                current = nested;
                continue;
            }
            var created = new Dictionary<string, object>();
            current[segments[i]] = created;
            current = created;
        }
        current[segments[^1]] = value!;
    }

    /// <summary>
    /// Follows the path without allocating when the maps are plain dictionaries (segments are looked up as
    /// spans). Missing: an absent key, a null value, or a value on the way that is not a string-keyed map.
    /// </summary>
    // What a lenient conversion raises for a value of the wrong kind: a text that is no number, a number out
    // of range, a value that no conversion takes.
    private static bool IsConversionFailure(Exception e) => e is InvalidCastException or FormatException or OverflowException;

    private static bool TryWalk(IDictionary<string, object> tree, string path, out object? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        IDictionary<string, object> current = tree;
        int start = 0;
        while (true)
        {
            int end = path.IndexOf(separators[0], start);
            bool last = end < 0;
            ReadOnlySpan<char> segment = last ? path.AsSpan(start) : path.AsSpan(start, end - start);
            if (!TryGetSegment(current, path, start, segment, out value) || value == null)
            {
                value = null;
                return false;
            }
            if (last)
            {
                return true;
            }
            if (value is not IDictionary<string, object> nested)
            {
                value = null;
                return false;
            }
            current = nested;
            start = end + 1;
        }
    }

    private static bool TryGetSegment(IDictionary<string, object> map, string path, int start, ReadOnlySpan<char> segment, out object? value)
    {
        if (start == 0 && segment.Length == path.Length)
        {
            return map.TryGetValue(path, out value);
        }
        if (map is Dictionary<string, object> dictionary
            && dictionary.TryGetAlternateLookup(out Dictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> lookup))
        {
            return lookup.TryGetValue(segment, out value);
        }
        return map.TryGetValue(segment.ToString(), out value);
    }

    /// <summary>The messages of failed reads; value texts are written with the invariant culture.</summary>
    private static class Messages
    {
        public static string CouldNotConvert(object? value, Type to) =>
            string.Format(CultureInfo.InvariantCulture, "Could not convert '{0}' to {1}", value, to.Name);

        public static string CouldNotConvertFrom(object? value, Type to) =>
            string.Format(CultureInfo.InvariantCulture, "Could not convert '{0}' from {1} to {2}", value, value?.GetType().Name, to.Name);

        public static string CouldNotConvertToDictionary(object map, Type to) =>
            string.Format(CultureInfo.InvariantCulture, "Could not convert '{0}' from {1} to Dictionary<string, {2}>", map, map.GetType().Name, to.Name);
    }
}
