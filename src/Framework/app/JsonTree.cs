using System.Text.Json;

namespace Framework.Core;

/// <summary>
/// Reads JSON text into plain values: objects become string-keyed maps, arrays lists, whole numbers 64-bit
/// integers, other numbers doubles, and strings, booleans and null stay what they are.
/// </summary>
internal static class JsonTree
{
    /// <summary>The value of <paramref name="text"/>; malformed text is a <see cref="JsonException"/>.</summary>
    public static object? Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        return ToValue(document.RootElement);
    }

    private static object? ToValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    map[property.Name] = ToValue(property.Value)!;
                }
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(ToValue(item));
                }
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt64(out var whole) ? whole : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
