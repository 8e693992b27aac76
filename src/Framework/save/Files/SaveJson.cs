using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.SaveManagement;

/// <summary>
/// The two JSON settings of save files. The envelope is written with plain defaults. The content (the list of
/// saved objects) holds public properties and fields, writes every value, defaults and nulls included, so
/// that a value set back to 0, false or none is never lost, skips reference loops and reads enumerations by
/// name or number, with member names in any case. The envelope's keys match with their exact case and keys
/// it does not know are skipped (a file from a newer build may carry more). Both escape only what JSON
/// requires.
/// </summary>
internal static class SaveJson
{
    public static readonly JsonSerializerOptions EnvelopeOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonSerializerOptions ContentOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new EnumNameOrNumberConverterFactory() },
    };
}
