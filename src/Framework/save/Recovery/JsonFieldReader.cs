using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Framework.SaveManagement;

/// <summary>
/// Reads a member of a parsed JSON object by a dotted path and gives it as a plain value: a number (whole
/// numbers as 64-bit integers), a text, a date for text in ISO 8601 form, a boolean, none, or the JSON object or
/// array itself. A missing member on the way down, or a step into an array, is an error.
/// </summary>
public class JsonFieldReader : SaveFieldReader
{
    public override object? Read(object? obj, string path)
    {
        if (obj == null)
        {
            return null;
        }
        JsonNode? current = obj as JsonNode ?? JsonNode.Parse(obj is JsonElement element ? element.GetRawText() : obj.ToString()!);
        foreach (string part in path.Split('.'))
        {
            if (current is not JsonObject member || !member.TryGetPropertyValue(part, out JsonNode? next))
            {
                throw new KeyNotFoundException("The save field path " + path + " has no member " + part + ".");
            }
            current = next;
        }
        return ToPlainValue(current);
    }

    private static object? ToPlainValue(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return node?.DeepClone();
        }
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                return value.TryGetValue(out long whole) ? whole : value.GetValue<double>();
            case JsonValueKind.True:
            case JsonValueKind.False:
                return value.GetValue<bool>();
            case JsonValueKind.String:
                string text = value.GetValue<string>();
                return LooksLikeDate(text) && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime date)
                    ? date
                    : text;
            default:
                return null;
        }
    }

    private static bool LooksLikeDate(string text) =>
        text.Length >= 10 && char.IsAsciiDigit(text[0]) && text[4] == '-' && text[7] == '-';
}
