using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Framework.Helpers;
using GameScripts;

namespace Framework.Data;

/// <summary>
/// How data files map onto row classes: public properties and fields by name (an exact match first, else
/// one differing only in letter case), unknown keys ignored, enumerations as their number or their name.
/// Row lists are read through build-time readers where one is known (the framework's own rows, and the
/// game's through <see cref="GameDataJson.AddRowReaders"/>), else through reflection.
/// </summary>
internal static class DataJson
{
    private static readonly JsonReadersChain Readers = new(Settings, FrameworkDataJson.Default);

    /// <summary>The options every data file is read with.</summary>
    public static JsonSerializerOptions Options => Readers.Options;

    /// <summary>Reads UTF-8 JSON (a leading byte-order mark allowed) into <paramref name="type"/>.</summary>
    public static object? Read(ReadOnlySpan<byte> utf8, Type type) => Read(utf8, type, Options);

    /// <summary>As <see cref="Read(ReadOnlySpan{byte}, Type)"/>, under the data settings with <paramref name="readers"/> first.</summary>
    internal static object? Read(ReadOnlySpan<byte> utf8, Type type, IJsonTypeInfoResolver readers) =>
        Read(utf8, type, JsonReadersChain.Create(Settings, [readers]));

    private static object? Read(ReadOnlySpan<byte> utf8, Type type, JsonSerializerOptions options)
    {
        ReadOnlySpan<byte> preamble = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(preamble))
        {
            utf8 = utf8[preamble.Length..];
        }

        CheckRowCount(utf8, GameDataJson.MaxRowsPerFile);
        return JsonSerializer.Deserialize(utf8, type, options);
    }

    /// <summary>Counts a top-level list's elements without making them; past <paramref name="maxRows"/> the file is refused.</summary>
    private static void CheckRowCount(ReadOnlySpan<byte> utf8, int maxRows)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            return;
        }

        int rows = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (++rows > maxRows)
            {
                throw new InvalidDataException("The data file holds more than " + maxRows + " rows.");
            }

            reader.Skip();
        }
    }

    /// <summary>
    /// Puts <paramref name="resolver"/> before reflection (after the readers added earlier). Adding one
    /// already present does nothing. The options are replaced, so a reader added after the first file
    /// was read is used from the next file on.
    /// </summary>
    public static void Add(IJsonTypeInfoResolver resolver) => Readers.Add(resolver);

    private static JsonSerializerOptions Settings() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };
}

/// <summary>Build-time readers of the framework's own row lists.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(List<LocalizedStringData>))]
[JsonSerializable(typeof(List<LocalizedStringDataOptimized>))]
[JsonSerializable(typeof(List<AchievementData>))]
[JsonSerializable(typeof(List<SoundData>))]
[JsonSerializable(typeof(List<PackageGroup>))]
[JsonSerializable(typeof(List<ScriptData>))]
internal sealed partial class FrameworkDataJson : JsonSerializerContext
{
}
