using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Framework.Core;

/// <summary>
/// Reads the configuration file's usual shape straight from its text. The JSON library's first use (its
/// serializer metadata, and the vectorised text searches of its reader, which the runtime compiles on
/// first use) costs start-up tens of milliseconds; this reader costs about as much as the characters. For
/// every text it accepts it gives the record the serializer gives. A text holding anything else (a value
/// of another kind than its field's, a key given twice, the save parameters, characters outside strings
/// that are not plain JSON, a malformed document) is declined, and the serializer reads or reports it as
/// before, with its own messages.
/// </summary>
internal static class SystemConfigurationDirectReader
{
    /// <summary>The record read from <paramref name="text"/>, or none when the text is left to the serializer.</summary>
    public static SystemConfiguration? TryRead(string text)
    {
        try
        {
            var tokens = new ConfigurationTokens(text);
            var config = new SystemConfiguration();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            tokens.Expect('{');
            if (!tokens.TryTake('}'))
            {
                do
                {
                    var key = tokens.ReadKey();
                    if (!seen.Add(key))
                    {
                        return null;
                    }
                    ReadField(tokens, key, config);
                }
                while (tokens.TryTake(','));
                tokens.Expect('}');
            }
            tokens.ExpectEnd();
            return config;
        }
        catch (ConfigurationTokens.DeclinedException)
        {
            return null;
        }
    }

    private static void ReadField(ConfigurationTokens tokens, string key, SystemConfiguration config)
    {
        switch (key)
        {
            case nameof(SystemConfiguration.onlineId): config.onlineId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.gcmProjectNumber): config.gcmProjectNumber = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.amplitudeId): config.amplitudeId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.adjustId): config.adjustId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.adjustSecretId): config.adjustSecretId = tokens.ReadWhole(); break;
            case nameof(SystemConfiguration.adjustSecretInfo1): config.adjustSecretInfo1 = tokens.ReadWhole(); break;
            case nameof(SystemConfiguration.adjustSecretInfo2): config.adjustSecretInfo2 = tokens.ReadWhole(); break;
            case nameof(SystemConfiguration.adjustSecretInfo3): config.adjustSecretInfo3 = tokens.ReadWhole(); break;
            case nameof(SystemConfiguration.adjustSecretInfo4): config.adjustSecretInfo4 = tokens.ReadWhole(); break;
            case nameof(SystemConfiguration.adjustRevenueEventId): config.adjustRevenueEventId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.pushWooshId): config.pushWooshId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.oneSignalId): config.oneSignalId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.facebookAppId): config.facebookAppId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.hockeyAppId): config.hockeyAppId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.hockeyAppSecret): config.hockeyAppSecret = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.bugsnagId): config.bugsnagId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.ironSourceId): config.ironSourceId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.adinCubeId): config.adinCubeId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.engineAdsId): config.engineAdsId = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.tenjin_API_KEY): config.tenjin_API_KEY = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.UIProjectScreenSize): config.UIProjectScreenSize = ReadSize(tokens); break;
            case nameof(SystemConfiguration.UITemplateDirectory): config.UITemplateDirectory = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.UIDefaultFont): config.UIDefaultFont = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.CompilerExcludedNamespaces): config.CompilerExcludedNamespaces = ReadTexts(tokens); break;
            case nameof(SystemConfiguration.CompilerExcludedAssemblies): config.CompilerExcludedAssemblies = ReadTexts(tokens); break;
            // An absent list is mended by the caller, as after the serializer.
            case nameof(SystemConfiguration.QldBindings): config.QldBindings = ReadBindings(tokens)!; break;
            case nameof(SystemConfiguration.AssetServerUrl): config.AssetServerUrl = tokens.ReadTextOrNull(); break;
            case nameof(SystemConfiguration.LogConfig): config.LogConfig = ReadLogCategories(tokens); break;
            case nameof(SystemConfiguration.ConsoleStackTraces): config.ConsoleStackTraces = tokens.ReadSwitch(); break;
            case nameof(SystemConfiguration.SaveParameters): tokens.ReadNull(); break;
            case nameof(SystemConfiguration.SavePassPhraseComplements): config.SavePassPhraseComplements = ReadTexts(tokens); break;
            case nameof(SystemConfiguration.SaveDefaultSalt): config.SaveDefaultSalt = ReadBytes(tokens); break;
            case nameof(SystemConfiguration.SaveSalt): config.SaveSalt = ReadBytes(tokens); break;
            case nameof(SystemConfiguration.MinorReporterErrors): config.MinorReporterErrors = ReadTexts(tokens); break;
            // Keys of no field, and of the run-time slots, are skipped as the serializer skips them.
            default: tokens.SkipValue(0); break;
        }
    }

    /// <summary>A size as the size reader of the serializer reads it: from zero, "x" and "y" taken, other keys skipped.</summary>
    private static Vector2 ReadSize(ConfigurationTokens tokens)
    {
        var size = Vector2.Zero;
        tokens.Expect('{');
        if (tokens.TryTake('}'))
        {
            return size;
        }
        do
        {
            var key = tokens.ReadKey();
            if (key == "x")
            {
                size.X = tokens.ReadSingle();
            }
            else if (key == "y")
            {
                size.Y = tokens.ReadSingle();
            }
            else
            {
                tokens.SkipValue(1);
            }
        }
        while (tokens.TryTake(','));
        tokens.Expect('}');
        return size;
    }

    private static List<string>? ReadTexts(ConfigurationTokens tokens) => ReadList(tokens, t => t.ReadTextOrNull()!);

    /// <summary>A list of items read by <paramref name="item"/>, or none for a null.</summary>
    private static List<T>? ReadList<T>(ConfigurationTokens tokens, Func<ConfigurationTokens, T> item)
        where T : class
    {
        if (tokens.TryReadNull())
        {
            return null;
        }
        var values = new List<T>();
        tokens.Expect('[');
        if (!tokens.TryTake(']'))
        {
            do
            {
                values.Add(item(tokens));
            }
            while (tokens.TryTake(','));
            tokens.Expect(']');
        }
        return values;
    }

    private static byte[]? ReadBytes(ConfigurationTokens tokens)
    {
        var text = tokens.ReadTextOrNull();
        if (text == null)
        {
            return null;
        }
        // Decoded as the serializer decodes a byte array: base64 of the text's UTF-8, all of it.
        var utf8 = Encoding.UTF8.GetBytes(text);
        var bytes = new byte[Base64.GetMaxDecodedFromUtf8Length(utf8.Length)];
        if (Base64.DecodeFromUtf8(utf8, bytes, out _, out var written) != OperationStatus.Done)
        {
            throw new ConfigurationTokens.DeclinedException();
        }
        return bytes.AsSpan(0, written).ToArray();
    }

    private static List<SystemConfiguration.QldBinding>? ReadBindings(ConfigurationTokens tokens) => ReadList(tokens, t =>
    {
        var binding = new SystemConfiguration.QldBinding();
        ReadMembers(t, (key, value) =>
        {
            switch (key)
            {
                case nameof(SystemConfiguration.QldBinding.StorageClass): binding.StorageClass = value.ReadTextOrNull(); break;
                case nameof(SystemConfiguration.QldBinding.Files): binding.Files = ReadTexts(value)!; break;
                default: value.SkipValue(2); break;
            }
        });
        return binding;
    });

    private static List<Framework.LogParameters>? ReadLogCategories(ConfigurationTokens tokens) => ReadList(tokens, t =>
    {
        var category = new Framework.LogParameters();
        ReadMembers(t, (key, value) =>
        {
            switch (key)
            {
                // A null name is left to the serializer.
                case nameof(Framework.LogParameters.Id): category.Id = value.ReadText(); break;
                case nameof(Framework.LogParameters.Name): category.Name = value.ReadText(); break;
                case nameof(Framework.LogParameters.Color): category.Color = value.ReadText(); break;
                case nameof(Framework.LogParameters.Enabled): category.Enabled = value.ReadSwitch(); break;
                default: value.SkipValue(2); break;
            }
        });
        return category;
    });

    /// <summary>An object's members, each key once, handed to <paramref name="member"/> to read its value.</summary>
    private static void ReadMembers(ConfigurationTokens tokens, Action<string, ConfigurationTokens> member)
    {
        tokens.Expect('{');
        if (tokens.TryTake('}'))
        {
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        do
        {
            var key = tokens.ReadKey();
            if (!seen.Add(key))
            {
                throw new ConfigurationTokens.DeclinedException();
            }
            member(key, tokens);
        }
        while (tokens.TryTake(','));
        tokens.Expect('}');
    }
}

/// <summary>
/// The JSON tokens of a configuration text, read strictly: white space and comments between tokens,
/// strings without control characters or lone surrogates, numbers of the JSON grammar, no trailing
/// commas, plain ASCII outside strings. Anything else declines the text.
/// </summary>
internal sealed class ConfigurationTokens(string text)
{
    /// <summary>Nesting deeper than this in a skipped value declines the text (the serializer allows more).</summary>
    private const int MaxSkipDepth = 32;

    private int position;

    /// <summary>Thrown when the text is left to the serializer; never escapes the direct reader.</summary>
    public sealed class DeclinedException : Exception
    {
    }

    public void Expect(char token)
    {
        if (!TryTake(token))
        {
            throw new DeclinedException();
        }
    }

    public bool TryTake(char token)
    {
        SkipSpace();
        if (position < text.Length && text[position] == token)
        {
            position++;
            return true;
        }
        return false;
    }

    public void ExpectEnd()
    {
        SkipSpace();
        if (position != text.Length)
        {
            throw new DeclinedException();
        }
    }

    /// <summary>A member's key and its colon, with only white space between them: the JSON library takes no comment there.</summary>
    public string ReadKey()
    {
        var key = ReadText();
        while (position < text.Length && text[position] is ' ' or '\t' or '\n' or '\r')
        {
            position++;
        }
        if (!Take(':'))
        {
            throw new DeclinedException();
        }
        return key;
    }

    public string? ReadTextOrNull() => TryReadNull() ? null : ReadText();

    public string ReadText()
    {
        Expect('"');
        var start = position;
        StringBuilder? unescaped = null;
        while (true)
        {
            if (position >= text.Length)
            {
                throw new DeclinedException();
            }
            var c = text[position];
            if (c == '"')
            {
                var value = unescaped == null ? text[start..position] : unescaped.Append(text, start, position - start).ToString();
                position++;
                return value;
            }
            if (c < ' ')
            {
                throw new DeclinedException();
            }
            if (char.IsSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || position + 1 >= text.Length || !char.IsLowSurrogate(text[position + 1]))
                {
                    throw new DeclinedException();
                }
                position += 2;
                continue;
            }
            if (c != '\\')
            {
                position++;
                continue;
            }
            unescaped ??= new StringBuilder();
            unescaped.Append(text, start, position - start).Append(Unescape());
            start = position;
        }
    }

    /// <summary>The character of the escape at the current position, which it passes.</summary>
    private char Unescape()
    {
        if (position + 1 >= text.Length)
        {
            throw new DeclinedException();
        }
        var kind = text[position + 1];
        position += 2;
        switch (kind)
        {
            case '"': return '"';
            case '\\': return '\\';
            case '/': return '/';
            case 'b': return '\b';
            case 'f': return '\f';
            case 'n': return '\n';
            case 'r': return '\r';
            case 't': return '\t';
            case 'u':
                // Four hex digits, each checked: the platform's number parsing would also take trailing nulls.
                if (position + 4 > text.Length)
                {
                    throw new DeclinedException();
                }
                var code = 0;
                for (var end = position + 4; position < end; position++)
                {
                    if (!char.IsAsciiHexDigit(text[position]))
                    {
                        throw new DeclinedException();
                    }
                    code = (code << 4) | HexValue(text[position]);
                }
                if (char.IsSurrogate((char)code))
                {
                    throw new DeclinedException();
                }
                return (char)code;
            default:
                throw new DeclinedException();
        }
    }

    private static int HexValue(char digit) => digit <= '9' ? digit - '0' : (digit | 0x20) - 'a' + 10;

    /// <summary>A whole number that fits 64 bits, written without fraction or exponent.</summary>
    public long ReadWhole()
    {
        var number = ReadNumber(out var plain);
        if (!plain || !long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new DeclinedException();
        }
        return value;
    }

    /// <summary>A number as a finite 32-bit float.</summary>
    public float ReadSingle()
    {
        var number = ReadNumber(out _);
        var value = float.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(value))
        {
            throw new DeclinedException();
        }
        return value;
    }

    public bool ReadSwitch()
    {
        if (TryLiteral("true"))
        {
            return true;
        }
        if (TryLiteral("false"))
        {
            return false;
        }
        throw new DeclinedException();
    }

    public void ReadNull()
    {
        if (!TryReadNull())
        {
            throw new DeclinedException();
        }
    }

    public bool TryReadNull() => TryLiteral("null");

    /// <summary>Passes any value, checking it as strictly as the rest.</summary>
    public void SkipValue(int depth)
    {
        if (depth > MaxSkipDepth)
        {
            throw new DeclinedException();
        }
        SkipSpace();
        if (position >= text.Length)
        {
            throw new DeclinedException();
        }
        switch (text[position])
        {
            case '"':
                ReadText();
                return;
            case '{':
                Expect('{');
                if (!TryTake('}'))
                {
                    do
                    {
                        ReadKey();
                        SkipValue(depth + 1);
                    }
                    while (TryTake(','));
                    Expect('}');
                }
                return;
            case '[':
                Expect('[');
                if (!TryTake(']'))
                {
                    do
                    {
                        SkipValue(depth + 1);
                    }
                    while (TryTake(','));
                    Expect(']');
                }
                return;
            default:
                if (!TryLiteral("true") && !TryLiteral("false") && !TryLiteral("null"))
                {
                    ReadNumber(out _);
                }
                return;
        }
    }

    /// <summary>The text of a number of the JSON grammar; <paramref name="plain"/> when it has no fraction and no exponent.</summary>
    private ReadOnlySpan<char> ReadNumber(out bool plain)
    {
        SkipSpace();
        var start = position;
        Take('-');
        if (Take('0'))
        {
            // A leading zero stands alone.
        }
        else if (!TakeDigits())
        {
            throw new DeclinedException();
        }
        plain = true;
        if (Take('.'))
        {
            plain = false;
            if (!TakeDigits())
            {
                throw new DeclinedException();
            }
        }
        if (Take('e') || Take('E'))
        {
            plain = false;
            if (!Take('+'))
            {
                Take('-');
            }
            if (!TakeDigits())
            {
                throw new DeclinedException();
            }
        }
        return text.AsSpan(start, position - start);
    }

    private bool Take(char c)
    {
        if (position < text.Length && text[position] == c)
        {
            position++;
            return true;
        }
        return false;
    }

    private bool TakeDigits()
    {
        var start = position;
        while (position < text.Length && char.IsAsciiDigit(text[position]))
        {
            position++;
        }
        return position > start;
    }

    private bool TryLiteral(string literal)
    {
        SkipSpace();
        if (string.CompareOrdinal(text, position, literal, 0, literal.Length) != 0)
        {
            return false;
        }
        position += literal.Length;
        // A literal runs into the next token only through a delimiter.
        if (position < text.Length && char.IsAsciiLetterOrDigit(text[position]))
        {
            throw new DeclinedException();
        }
        return true;
    }

    /// <summary>Passes white space and comments; any other character outside ASCII declines the text.</summary>
    private void SkipSpace()
    {
        while (position < text.Length)
        {
            var c = text[position];
            if (c is ' ' or '\t' or '\n' or '\r')
            {
                position++;
            }
            else if (c == '/' && position + 1 < text.Length && text[position + 1] == '/')
            {
                position += 2;
                while (position < text.Length && text[position] is not ('\n' or '\r'))
                {
                    PassCommentCharacter();
                }
            }
            else if (c == '/' && position + 1 < text.Length && text[position + 1] == '*')
            {
                position += 2;
                while (!(position + 1 < text.Length && text[position] == '*' && text[position + 1] == '/'))
                {
                    PassCommentCharacter();
                }
                position += 2;
            }
            else if (c > '\x7f')
            {
                throw new DeclinedException();
            }
            else
            {
                return;
            }
        }
    }

    /// <summary>Comments hold only ASCII text here: other characters are left to the serializer's rules.</summary>
    private void PassCommentCharacter()
    {
        if (position >= text.Length)
        {
            throw new DeclinedException();
        }
        var c = text[position];
        if (c > '\x7f' || (c < ' ' && c is not ('\t' or '\n' or '\r')))
        {
            throw new DeclinedException();
        }
        position++;
    }
}
