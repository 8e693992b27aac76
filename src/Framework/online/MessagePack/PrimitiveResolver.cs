/*
 * Builds one table from type to formatter when the class is first used and answers lookups from
 * it. GetFormatter reads the nested Cache class, whose static field does the dictionary lookup and
 * cast once per T, so later calls cost a field read. A type outside the table gives null, which
 * lets a resolver chain move on to its next member.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>The built-in resolver of the chain: primitive types and their nullable forms, strings and byte arrays.</summary>
public sealed class PrimitiveResolver : IFormatterResolver
{
    public static readonly PrimitiveResolver Instance = new();

    private static readonly Dictionary<Type, object> Formatters = Build();

    private PrimitiveResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static Dictionary<Type, object> Build()
    {
        var map = new Dictionary<Type, object>();

        // Registers a type and its nullable form together, so int and int? share one underlying
        // formatter. The struct constraint makes T? a real nullable type; string and byte[] are
        // reference types whose formatters handle nil themselves, hence their direct entries
        // below.
        void Value<T>(IMessagePackFormatter<T> formatter)
            where T : struct
        {
            map[typeof(T)] = formatter;
            map[typeof(T?)] = new NullableValueFormatter<T>(formatter);
        }

        Value(BooleanFormatter.Instance);
        Value(Int32Formatter.Instance);
        Value(Int64Formatter.Instance);
        Value(DoubleFormatter.Instance);
        Value(SingleFormatter.Instance);
        Value(UInt64Formatter.Instance);
        Value(new SmallIntegerFormatter<byte>(v => checked((byte)v), v => v));
        Value(new SmallIntegerFormatter<sbyte>(v => checked((sbyte)v), v => v));
        Value(new SmallIntegerFormatter<short>(v => checked((short)v), v => v));
        Value(new SmallIntegerFormatter<ushort>(v => checked((ushort)v), v => v));
        Value(new SmallIntegerFormatter<uint>(v => checked((uint)v), v => v));
        Value(new SmallIntegerFormatter<char>(v => checked((char)v), v => v));
        map[typeof(string)] = StringFormatter.Instance;
        map[typeof(byte[])] = ByteArrayFormatter.Instance;
        return map;
    }

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            Formatters.TryGetValue(typeof(T), out object? formatter) ? (IMessagePackFormatter<T>)formatter : null;
    }
}
