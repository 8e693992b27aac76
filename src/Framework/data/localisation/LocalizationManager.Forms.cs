/*
 * Funnels each short call into the dictionary look-up, which fetches the text and replaces its
 * placeholders. Generic forms turn their values into strings and hand them to the string form with
 * as many values; indexed forms supply the names and go through the named ones, except the list
 * form, which builds its dictionary itself. Nothing is kept between calls.
 */
using System.Globalization;

namespace Framework.Localization;

/// <summary>
/// Short forms of <see cref="Get(string, Dictionary{string, string})"/>: named pairs, or values numbered
/// "0", "1", ... in argument order. Values of any type are written with the current culture, none as the
/// empty text. Two equal names in one call are a programming error and throw.
/// </summary>
public partial class LocalizationManager
{
    /// <summary>
    /// A null key throws while the dictionary is built; a null value is accepted and replaced as
    /// the empty text.
    /// </summary>
    public string Get(string refId, string key0, string value0) => Get(refId, new Dictionary<string, string> { { key0, value0 } });

    public string Get(string refId, string key0, string value0, string key1, string value1) =>
        Get(refId, new Dictionary<string, string> { { key0, value0 }, { key1, value1 } });

    public string Get(string refId, string key0, string value0, string key1, string value1, string key2, string value2) =>
        Get(refId, new Dictionary<string, string> { { key0, value0 }, { key1, value1 }, { key2, value2 } });

    public string Get(string refId, string key0, string value0, string key1, string value1, string key2, string value2, string key3, string value3) =>
        Get(refId, new Dictionary<string, string> { { key0, value0 }, { key1, value1 }, { key2, value2 }, { key3, value3 } });

    /// <summary>
    /// Text returns a string, so this binds to the non-generic form, which C# prefers on an equal
    /// match; without that form the method would call itself endlessly.
    /// </summary>
    public string Get<T0>(string refId, string key0, T0 value0) => Get(refId, key0, Text(value0));

    public string Get<T0, T1>(string refId, string key0, T0 value0, string key1, T1 value1) =>
        Get(refId, key0, Text(value0), key1, Text(value1));

    public string Get<T0, T1, T2>(string refId, string key0, T0 value0, string key1, T1 value1, string key2, T2 value2) =>
        Get(refId, key0, Text(value0), key1, Text(value1), key2, Text(value2));

    public string Get<T0, T1, T2, T3>(string refId, string key0, T0 value0, string key1, T1 value1, string key2, T2 value2, string key3, T3 value3) =>
        Get(refId, key0, Text(value0), key1, Text(value1), key2, Text(value2), key3, Text(value3));

    public string GetIndexed(string refId, string value0) => Get(refId, "0", value0);

    public string GetIndexed(string refId, string value0, string value1) => Get(refId, "0", value0, "1", value1);

    public string GetIndexed(string refId, string value0, string value1, string value2) => Get(refId, "0", value0, "1", value1, "2", value2);

    public string GetIndexed<T0>(string refId, T0 value0) => GetIndexed(refId, Text(value0));

    public string GetIndexed<T0, T1>(string refId, T0 value0, T1 value1) => GetIndexed(refId, Text(value0), Text(value1));

    public string GetIndexed<T0, T1, T2>(string refId, T0 value0, T1 value1, T2 value2) =>
        GetIndexed(refId, Text(value0), Text(value1), Text(value2));

    /// <summary>
    /// Only a List of strings lands here: an array binds to the one-value generic form and prints
    /// its type name. An empty list leaves placeholders untouched and untraced.
    /// </summary>
    public string GetIndexed(string refId, List<string> values)
    {
        var keyValues = new Dictionary<string, string>(values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            // With "A" and "B", "{1}-{0}" becomes "B-A".
            keyValues.Add(i.ToString(CultureInfo.InvariantCulture), values[i]);
        }

        return Get(refId, keyValues);
    }

    /// <summary>
    /// The culture shows in the result: 1.5 becomes "1,5" under French.
    /// </summary>
    private static string Text<T>(T value) => Convert.ToString(value, CultureInfo.CurrentCulture) ?? string.Empty;
}
