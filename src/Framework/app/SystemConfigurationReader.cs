using System.Text.Json;

namespace Framework.Core;

/// <summary>Reads the configuration file's text into a <see cref="SystemConfiguration"/>.</summary>
internal static class SystemConfigurationReader
{
    /// <summary>
    /// The record read from <paramref name="text"/>, keys matched with their exact case. No text, or text that is not a JSON object of the
    /// record's shape, is an <see cref="InvalidDataException"/> naming <paramref name="fileName"/>.
    /// </summary>
    public static SystemConfiguration Read(string? text, string fileName)
    {
        if (text == null)
        {
            throw new InvalidDataException(string.Format(StartupMessages.ConfigMissing, fileName));
        }
        SystemConfiguration? config;
        try
        {
            config = JsonSerializer.Deserialize(text, SystemConfigurationJson.Default.SystemConfiguration);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            throw new InvalidDataException(string.Format(StartupMessages.ConfigMalformed, fileName, ex.Message), ex);
        }
        if (config == null)
        {
            throw new InvalidDataException(string.Format(StartupMessages.ConfigMalformed, fileName, StartupMessages.ConfigNotAnObject));
        }
        // An explicit null in the file counts as an absent list.
        config.QldBindings ??= new List<SystemConfiguration.QldBinding>();
        foreach (var binding in config.QldBindings)
        {
            binding.Files ??= new List<string>();
        }
        return config;
    }
}
