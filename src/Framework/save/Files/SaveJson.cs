using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.SaveManagement;

/// <summary>
/// The two JSON settings of save files. The envelope is written with plain defaults. The content (the list of
/// saved objects) holds public properties and fields, writes every value, defaults and nulls included, so
/// that a value set back to 0, false or none is never lost, skips reference loops and reads enumerations by
/// name or number. Both read member names case-insensitively and escape only what JSON requires; the
/// envelope refuses keys it does not know.
/// </summary>
internal static class SaveJson
{
    public static readonly JsonSerializerOptions EnvelopeOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        // A key other than the envelope's three is damage (a corrupted "ContentVersion" key would otherwise
        // switch the fingerprint check off), so such a file fails to decode and is restored from a backup.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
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
