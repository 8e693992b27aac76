namespace Framework;

/// <summary>An editable name and value, used in configuration arrays.</summary>
public class EditableStringPair
{
    public string Name = "";
    public string Value = "";
}

public static class EditableStringPairExtension
{
    /// <summary>One entry per pair in order; a repeated name fails with the dictionary's duplicate-key error.</summary>
    public static Dictionary<string, string> ToDictionary(this EditableStringPair[]? pairs)
    {
        var dictionary = new Dictionary<string, string>();
        if (pairs == null)
        {
            return dictionary;
        }
        foreach (var pair in pairs)
        {
            dictionary.Add(pair.Name, pair.Value);
        }
        return dictionary;
    }
}
