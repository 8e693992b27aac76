using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.Data;

/// <summary>
/// How data files map onto row classes: public properties and fields by name (an exact match first, else
/// one differing only in letter case), unknown keys ignored, enumerations as their number or their name.
/// </summary>
internal static class DataJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads UTF-8 JSON (a leading byte-order mark allowed) into <paramref name="type"/>.</summary>
    public static object? Read(ReadOnlySpan<byte> utf8, Type type)
    {
        ReadOnlySpan<byte> preamble = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(preamble))
        {
            utf8 = utf8[preamble.Length..];
        }

        return JsonSerializer.Deserialize(utf8, type, Options);
    }
}
