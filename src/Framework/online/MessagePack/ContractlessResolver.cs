using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>
/// Fifth resolver of the chain: the standard shapes for types without a row of their own: lists, arrays
/// and maps of any element type, untyped values, and any class whose fields carry message keys.
/// </summary>
public sealed class ContractlessResolver : IFormatterResolver
{
    public static readonly ContractlessResolver Instance = new();

    private ContractlessResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter = (IMessagePackFormatter<T>?)Create(typeof(T));
    }

    private static object? Create(Type type)
    {
        if (type == typeof(object))
        {
            return UntypedFormatter.Instance;
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return Activator.CreateInstance(typeof(ArrayFormatter<>).MakeGenericType(type.GetElementType()!));
        }

        if (type.IsGenericType)
        {
            Type definition = type.GetGenericTypeDefinition();
            Type[] arguments = type.GetGenericArguments();
            if (definition == typeof(List<>))
            {
                return Activator.CreateInstance(typeof(ListFormatter<>).MakeGenericType(arguments));
            }

            if (definition == typeof(Dictionary<,>))
            {
                return Activator.CreateInstance(typeof(DictionaryFormatter<,>).MakeGenericType(arguments));
            }
        }

        if (MessageFormatter<object>.IsMessage(type))
        {
            return Activator.CreateInstance(typeof(MessageFormatter<>).MakeGenericType(type));
        }

        return null;
    }
}
