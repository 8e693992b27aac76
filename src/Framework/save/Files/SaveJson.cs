using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Framework.Helpers;

namespace Framework.SaveManagement;

/// <summary>
/// The two JSON settings of save files. The envelope is written with plain defaults. The content (the list of
/// saved objects) holds public properties and fields, writes every value, defaults and nulls included, so
/// that a value set back to 0, false or none is never lost, skips reference loops and reads enumerations by
/// name or number, with member names in any case. The envelope's keys match with their exact case and keys
/// it does not know are skipped (a file from a newer build may carry more). Both escape only what JSON
/// requires. Both read through build-time readers where one is known (the envelope, the save
/// configuration, and the classes added with <see cref="SaveDataJson.AddContentReaders"/>), else through
/// reflection; the text is the same either way.
/// </summary>
internal static class SaveJson
{
    private static readonly JsonReadersChain ContentReaders = new(ContentSettings, SaveContentJson.Default);

    public static readonly JsonSerializerOptions EnvelopeOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SaveEnvelopeJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The options every save content is read and written with.</summary>
    public static JsonSerializerOptions ContentOptions => ContentReaders.Options;

    /// <summary>
    /// Puts <paramref name="readers"/> before reflection (after the readers added earlier); adding readers
    /// already present does nothing. The options are replaced, so readers added after a first load are used
    /// from the next read or write on.
    /// </summary>
    public static void AddContentReaders(IJsonTypeInfoResolver readers) => ContentReaders.Add(readers);

    /// <summary>The content settings with <paramref name="readers"/> first, then reflection.</summary>
    internal static JsonSerializerOptions CreateContentOptions(IEnumerable<IJsonTypeInfoResolver> readers) =>
        JsonReadersChain.Create(ContentSettings, readers);

    private static JsonSerializerOptions ContentSettings() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new EnumNameOrNumberConverterFactory() },
    };
}

/// <summary>The build-time reader and writer of the save envelope.</summary>
[JsonSerializable(typeof(SaveInfo))]
internal sealed partial class SaveEnvelopeJson : JsonSerializerContext
{
}

/// <summary>The build-time readers of the save layer's own saved class. Fields are members, as in the content settings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(List<SaveManager.SaveConfiguration>))]
internal sealed partial class SaveContentJson : JsonSerializerContext
{
}
