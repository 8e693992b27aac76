/*
 * Plugs enum handling into System.Text.Json through a factory that builds one converter per enum
 * type. The serializer asks the factory about a type, then reads and writes through the converter
 * it returns. Both directions branch on a ulong underlying type and must stay matched.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.SaveManagement;

/// <summary>Writes enumerations as numbers and reads them from numbers or member names.</summary>
internal sealed class EnumNameOrNumberConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    /// <summary>
    /// Reflection closes the generic converter because the enum type is known only at run time.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumConverter<>).MakeGenericType(typeToConvert))!;

    private sealed class EnumConverter<TEnum> : JsonConverter<TEnum>
        where TEnum : struct, Enum
    {
        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                string? text = reader.GetString();
                // Case is ignored, and TryParse also takes digits in a string, so "2" gives the
                // value 2.
                if (Enum.TryParse(text, ignoreCase: true, out TEnum named))
                {
                    return named;
                }
                throw new JsonException("'" + text + "' is not a member of " + typeof(TEnum).Name + ".");
            }
            return Type.GetTypeCode(typeof(TEnum)) == TypeCode.UInt64 ? (TEnum)Enum.ToObject(typeof(TEnum), reader.GetUInt64()) : (TEnum)Enum.ToObject(typeof(TEnum), reader.GetInt64());
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options)
        {
            // Convert.ToInt64 would overflow on ulong values above long.MaxValue, such as
            // 9223372036854775808.
            if (Type.GetTypeCode(typeof(TEnum)) == TypeCode.UInt64)
            {
                writer.WriteNumberValue(Convert.ToUInt64(value));
            }
            else
            {
                writer.WriteNumberValue(Convert.ToInt64(value));
            }
        }
    }
}
