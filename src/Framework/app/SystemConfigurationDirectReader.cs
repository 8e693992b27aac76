using System.Text;
using System.Text.Json;

namespace Framework.Core;

/// <summary>
/// Reads the configuration file's usual shape straight from its JSON tokens. The serializer's first use
/// (its metadata and the code made for the record's value types at run time) costs start-up tens of
/// milliseconds; this reader costs about as much as the tokens. For every text it accepts it gives the
/// record the serializer gives. A text holding anything else (a value of another kind than its field's, a
/// key given twice, the save parameters, a malformed document) is declined, and the serializer reads or
/// reports it as before, with its own messages.
/// </summary>
internal static class SystemConfigurationDirectReader
{
    // The serializer turns the text into UTF-8 this way too: text that cannot be turned is its error to report.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The record read from <paramref name="text"/>, or none when the text is left to the serializer.</summary>
    public static SystemConfiguration? TryRead(string text)
    {
        try
        {
            var reader = new Utf8JsonReader(Utf8.GetBytes(text), ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }
            var config = new SystemConfiguration();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (!seen.Add(key) || !ReadField(ref reader, key, config))
                {
                    return null;
                }
            }
            // Only the object's end, then nothing but white space and comments.
            return reader.TokenType == JsonTokenType.EndObject && !reader.Read() ? config : null;
        }
        catch (Exception)
        {
            // Malformed or unusual: the serializer reads it and reports what is wrong.
            return null;
        }
    }

    private static bool ReadField(ref Utf8JsonReader reader, string key, SystemConfiguration config)
    {
        switch (key)
        {
            case nameof(SystemConfiguration.onlineId): return ReadText(ref reader, out config.onlineId);
            case nameof(SystemConfiguration.gcmProjectNumber): return ReadText(ref reader, out config.gcmProjectNumber);
            case nameof(SystemConfiguration.amplitudeId): return ReadText(ref reader, out config.amplitudeId);
            case nameof(SystemConfiguration.adjustId): return ReadText(ref reader, out config.adjustId);
            case nameof(SystemConfiguration.adjustSecretId): return ReadWhole(ref reader, out config.adjustSecretId);
            case nameof(SystemConfiguration.adjustSecretInfo1): return ReadWhole(ref reader, out config.adjustSecretInfo1);
            case nameof(SystemConfiguration.adjustSecretInfo2): return ReadWhole(ref reader, out config.adjustSecretInfo2);
            case nameof(SystemConfiguration.adjustSecretInfo3): return ReadWhole(ref reader, out config.adjustSecretInfo3);
            case nameof(SystemConfiguration.adjustSecretInfo4): return ReadWhole(ref reader, out config.adjustSecretInfo4);
            case nameof(SystemConfiguration.adjustRevenueEventId): return ReadText(ref reader, out config.adjustRevenueEventId);
            case nameof(SystemConfiguration.pushWooshId): return ReadText(ref reader, out config.pushWooshId);
            case nameof(SystemConfiguration.oneSignalId): return ReadText(ref reader, out config.oneSignalId);
            case nameof(SystemConfiguration.facebookAppId): return ReadText(ref reader, out config.facebookAppId);
            case nameof(SystemConfiguration.hockeyAppId): return ReadText(ref reader, out config.hockeyAppId);
            case nameof(SystemConfiguration.hockeyAppSecret): return ReadText(ref reader, out config.hockeyAppSecret);
            case nameof(SystemConfiguration.bugsnagId): return ReadText(ref reader, out config.bugsnagId);
            case nameof(SystemConfiguration.ironSourceId): return ReadText(ref reader, out config.ironSourceId);
            case nameof(SystemConfiguration.adinCubeId): return ReadText(ref reader, out config.adinCubeId);
            case nameof(SystemConfiguration.engineAdsId): return ReadText(ref reader, out config.engineAdsId);
            case nameof(SystemConfiguration.tenjin_API_KEY): return ReadText(ref reader, out config.tenjin_API_KEY);
            case nameof(SystemConfiguration.UIProjectScreenSize):
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    return false;
                }
                config.UIProjectScreenSize = LayoutSizeConverter.ReadSize(ref reader);
                return true;
            case nameof(SystemConfiguration.UITemplateDirectory): return ReadText(ref reader, out config.UITemplateDirectory);
            case nameof(SystemConfiguration.UIDefaultFont): return ReadText(ref reader, out config.UIDefaultFont);
            case nameof(SystemConfiguration.CompilerExcludedNamespaces): return ReadTexts(ref reader, out config.CompilerExcludedNamespaces);
            case nameof(SystemConfiguration.CompilerExcludedAssemblies): return ReadTexts(ref reader, out config.CompilerExcludedAssemblies);
            case nameof(SystemConfiguration.QldBindings):
                // An absent list is mended by the caller, as after the serializer.
                var read = ReadBindings(ref reader, out var bindings);
                config.QldBindings = bindings!;
                return read;
            case nameof(SystemConfiguration.AssetServerUrl): return ReadText(ref reader, out config.AssetServerUrl);
            case nameof(SystemConfiguration.LogConfig): return ReadLogCategories(ref reader, out config.LogConfig);
            case nameof(SystemConfiguration.SaveParameters): return reader.TokenType == JsonTokenType.Null;
            case nameof(SystemConfiguration.SavePassPhraseComplements): return ReadTexts(ref reader, out config.SavePassPhraseComplements);
            case nameof(SystemConfiguration.SaveDefaultSalt): return ReadBytes(ref reader, out config.SaveDefaultSalt);
            case nameof(SystemConfiguration.SaveSalt): return ReadBytes(ref reader, out config.SaveSalt);
            case nameof(SystemConfiguration.MinorReporterErrors): return ReadTexts(ref reader, out config.MinorReporterErrors);
            default:
                // Keys of no field, and of the run-time slots, are skipped as the serializer skips them.
                reader.Skip();
                return true;
        }
    }

    private static bool ReadText(ref Utf8JsonReader reader, out string? value)
    {
        value = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return reader.TokenType is JsonTokenType.String or JsonTokenType.Null;
    }

    private static bool ReadWhole(ref Utf8JsonReader reader, out long value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out value);
    }

    private static bool ReadBytes(ref Utf8JsonReader reader, out byte[]? value)
    {
        value = null;
        return reader.TokenType == JsonTokenType.Null
            || (reader.TokenType == JsonTokenType.String && reader.TryGetBytesFromBase64(out value));
    }

    private static bool ReadTexts(ref Utf8JsonReader reader, out List<string>? values)
    {
        values = null;
        if (reader.TokenType == JsonTokenType.Null)
        {
            return true;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }
        values = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (!ReadText(ref reader, out var value))
            {
                return false;
            }
            values.Add(value!);
        }
        return true;
    }

    private static bool ReadBindings(ref Utf8JsonReader reader, out List<SystemConfiguration.QldBinding>? bindings)
    {
        bindings = null;
        if (reader.TokenType == JsonTokenType.Null)
        {
            return true;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }
        bindings = new List<SystemConfiguration.QldBinding>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            var binding = new SystemConfiguration.QldBinding();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                var read = key switch
                {
                    nameof(SystemConfiguration.QldBinding.StorageClass) => ReadText(ref reader, out binding.StorageClass),
                    nameof(SystemConfiguration.QldBinding.Files) => ReadFiles(ref reader, binding),
                    _ => Skip(ref reader),
                };
                if (!seen.Add(key) || !read)
                {
                    return false;
                }
            }
            bindings.Add(binding);
        }
        return true;
    }

    private static bool ReadFiles(ref Utf8JsonReader reader, SystemConfiguration.QldBinding binding)
    {
        var read = ReadTexts(ref reader, out var files);
        binding.Files = files!;
        return read;
    }

    private static bool ReadLogCategories(ref Utf8JsonReader reader, out List<Framework.LogParameters>? categories)
    {
        categories = null;
        if (reader.TokenType == JsonTokenType.Null)
        {
            return true;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }
        categories = new List<Framework.LogParameters>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            var category = new Framework.LogParameters();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                var read = key switch
                {
                    nameof(Framework.LogParameters.Id) => ReadName(ref reader, ref category.Id),
                    nameof(Framework.LogParameters.Name) => ReadName(ref reader, ref category.Name),
                    nameof(Framework.LogParameters.Color) => ReadName(ref reader, ref category.Color),
                    nameof(Framework.LogParameters.Enabled) => ReadSwitch(ref reader, ref category.Enabled),
                    _ => Skip(ref reader),
                };
                if (!seen.Add(key) || !read)
                {
                    return false;
                }
            }
            categories.Add(category);
        }
        return true;
    }

    /// <summary>A text that is never none; a null is left to the serializer.</summary>
    private static bool ReadName(ref Utf8JsonReader reader, ref string value)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            return false;
        }
        value = reader.GetString()!;
        return true;
    }

    private static bool ReadSwitch(ref Utf8JsonReader reader, ref bool value)
    {
        if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
        {
            return false;
        }
        value = reader.GetBoolean();
        return true;
    }

    private static bool Skip(ref Utf8JsonReader reader)
    {
        reader.Skip();
        return true;
    }
}
