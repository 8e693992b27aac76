/*
 * Makes enumerations travel as text, so that renumbering members does not change the messages
 * while renaming them does. The resolver builds one formatter per requested type and keeps it in a
 * generic static class; for a nullable enumeration it wraps the plain formatter.
 * EnumByNameFormatter translates through two tables made once per enumeration, falling back to
 * decimal text for values without a name. IntegerEnumFormatter is the numeric alternative and is
 * not handed out by this resolver.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>First resolver of the chain: every enumeration (and nullable enumeration) travels by member name.</summary>
public sealed class EnumByNameResolver : IFormatterResolver
{
    public static readonly EnumByNameResolver Instance = new();

    private EnumByNameResolver()
    {
    }

    /// <summary>
    /// Null for a type that is not an enumeration means that this resolver has no answer, so the
    /// chain can ask the next one.
    /// </summary>
    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        /// <summary>
        /// Initialised once per T by the runtime, so the reflection in Create is not repeated; a
        /// null answer is kept as well.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter = Create();

        private static IMessagePackFormatter<T>? Create()
        {
            Type type = typeof(T);
            if (type.IsEnum)
            {
                return (IMessagePackFormatter<T>)Activator.CreateInstance(typeof(EnumByNameFormatter<>).MakeGenericType(type))!;
            }

            Type? inner = Nullable.GetUnderlyingType(type);
            if (inner is { IsEnum: true })
            {
                object formatter = Activator.CreateInstance(typeof(EnumByNameFormatter<>).MakeGenericType(inner))!;
                // The wrapper takes the enumeration type, not its nullable form, as type argument
                // and receives the finished inner formatter through its constructor.
                return (IMessagePackFormatter<T>)Activator.CreateInstance(typeof(NullableValueFormatter<>).MakeGenericType(inner), formatter)!;
            }

            return null;
        }
    }
}

/// <summary>
/// An enumeration as its member name. A value without a name is written as the decimal text of its number;
/// reading accepts a member name (case-sensitive) or that decimal text.
/// </summary>
public sealed class EnumByNameFormatter<T> : IMessagePackFormatter<T>
    where T : struct, Enum
{
    /// <summary>
    /// Members that share a number yield equal values, and ToDictionary would throw on the repeat
    /// without Distinct. Such a value is written under a single name.
    /// </summary>
    private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => Enum.GetName(v)!);
    /// <summary>
    /// Keyed by name, so every alias is readable: with A = 1 and B = 1 both texts give the same
    /// value.
    /// </summary>
    private static readonly Dictionary<string, T> Values = Enum.GetNames<T>().ToDictionary(n => n, Enum.Parse<T>, StringComparer.Ordinal);

    /// <summary>
    /// The fallback covers unnamed values such as flag combinations: with members 1 and 2, the
    /// combined value 3 is written as "3".
    /// </summary>
    public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) =>
        writer.Write(Names.TryGetValue(value, out string? name) ? name : value.ToString("D"));

    public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        string? text = StringFormatter.Instance.Deserialize(ref reader, options)
            ?? throw new MessagePackSerializationException("Expected the name of a " + typeof(T).Name + " but found nil.");
        if (Values.TryGetValue(text, out T value))
        {
            return value;
        }

        // Testing the first character keeps Enum.TryParse from accepting other forms it knows,
        // such as the list "A, B". A number need not belong to a member, but one too large for the
        // underlying type is refused.
        if (text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] == '-') && Enum.TryParse(text, false, out value))
        {
            return value;
        }

        throw new MessagePackSerializationException("'" + text + "' is not a member of " + typeof(T).Name + ".");
    }
}

/// <summary>An enumeration as its underlying integer (the generated table's form, never reached through the chain).</summary>
public sealed class IntegerEnumFormatter<T> : IMessagePackFormatter<T>
    where T : struct, Enum
{
    /// <summary>
    /// Convert.ToInt32 throws an OverflowException for a value outside the int range, which an
    /// enumeration based on long or uint can have.
    /// </summary>
    public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) =>
        writer.Write(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));

    public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        int number = StrictRead.Int32(ref reader);
        // No membership check is made: a number without a member becomes an unnamed value.
        return (T)Enum.ToObject(typeof(T), number);
    }
}
