using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.Player;

/// <summary>
/// The JSON settings the framework shares wherever it writes records and maps (tracking properties, debug
/// functions, saved lists), and three conveniences with the default settings. Both settings write numbers
/// with a decimal point (25.0), dates in ISO 8601 with their kind, time spans as [-][d.]hh:mm:ss[.fffffff]
/// and enumerations as integers.
/// </summary>
public static class JsonUtils
{
    /// <summary>The shared settings: members holding null or their type's default are left out, and a member that would refer back to an object being written is skipped. Map entries are always written.</summary>
    public static readonly JsonSerializerOptions jsonSettings = Build(shared: true, indented: false);

    private static readonly JsonSerializerOptions Defaults = Build(shared: false, indented: false);

    private static readonly JsonSerializerOptions PrettyDefaults = Build(shared: false, indented: true);

    /// <summary>The object as compact JSON with the default settings.</summary>
    public static string Serialize(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Defaults);

    /// <summary>The object as compact JSON with the shared settings.</summary>
    public static string SerializeShared(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), jsonSettings);

    /// <summary>The text read as a T; a failure is logged and gives T's default.</summary>
    public static T? Deserialize<T>(string? data)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(data ?? string.Empty, Defaults);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Exception(e);
            return default;
        }
    }

    /// <summary>Replaces the file's content with the object as JSON indented by one tab per level. Failures reach the caller.</summary>
    public static void SerializePretty(string path, object? obj)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var writer = new StreamWriter(file);
        writer.Write(JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), PrettyDefaults));
    }

    private static JsonSerializerOptions Build(bool shared, bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            WriteIndented = indented,
            IndentCharacter = '\t',
            IndentSize = 1,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        if (shared)
        {
            options.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault;
            options.ReferenceHandler = ReferenceHandler.IgnoreCycles;
        }
        options.Converters.Add(new PointConverter<double>());
        options.Converters.Add(new PointConverter<float>());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    // A whole floating-point number keeps its decimal point, so the reader sees a float again.
    private static string WithPoint(string text) =>
        text.IndexOfAny(['.', 'E', 'e', 'N', 'I']) >= 0 ? text : text + ".0";

    private sealed class PointConverter<T> : JsonConverter<T>
        where T : struct, IFloatingPoint<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String
                ? T.Parse(reader.GetString()!, CultureInfo.InvariantCulture)
                : T.CreateChecked(reader.GetDouble());

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var text = value.ToString("R", CultureInfo.InvariantCulture);
            if (T.IsFinite(value))
            {
                writer.WriteRawValue(WithPoint(text), skipInputValidation: true);
            }
            else
            {
                writer.WriteStringValue(text);
            }
        }
    }
}
