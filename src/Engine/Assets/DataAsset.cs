using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessaro.Engine;

/// <summary>
/// Base of authored data assets (".asset" files). On disk one is a JSON object whose member "$type"
/// names the class (full name, a class derived from this one) and whose other members are its fields
/// and properties.
/// </summary>
public abstract class DataAsset : EngineObject
{
    internal const string FileExtension = ".asset";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The data asset in <paramref name="json"/>; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static DataAsset Parse(string json, string name)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object ||
            !document.RootElement.TryGetProperty("$type", out JsonElement typeName) ||
            typeName.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException("Data asset '" + name + "' has no \"$type\" member.");
        }

        Type type = FindType(typeName.GetString()!)
            ?? throw new InvalidDataException("Data asset '" + name + "' names an unknown type '" + typeName.GetString() + "'.");
        var asset = (DataAsset)(document.RootElement.Deserialize(type, Options)
            ?? throw new InvalidDataException("Data asset '" + name + "' is empty."));
        asset.Name = name;
        return asset;
    }

    private static Type? FindType(string name)
    {
        foreach (System.Reflection.Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type = assembly.GetType(name, throwOnError: false);
            if (type is not null && typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract)
            {
                return type;
            }
        }

        return null;
    }
}
