/*
 * Finds formatters by asking GetFormatterHelper once per T and keeping the answer, null included,
 * in the generic Cache class. The helper looks in a fixed table first and then builds a formatter
 * by reflection for a ServiceResponse type.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>The system's own resolver: nullable date-times, nullable time spans and every reply envelope.</summary>
public sealed class ProtoResolver : IFormatterResolver
{
    public static readonly ProtoResolver Instance = new();

    private ProtoResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter = (IMessagePackFormatter<T>?)GetFormatterHelper.GetFormatter(typeof(T));
    }
}

/// <summary>The formatters that <see cref="ProtoResolver"/> answers with.</summary>
public static class GetFormatterHelper
{
    /// <summary>
    /// The keys are the nullable forms: plain DateTime has no entry here and gives null.
    /// </summary>
    private static readonly Dictionary<Type, object> FormatterMap = new()
    {
        [typeof(DateTime?)] = new DateTimeFormatter(),
        [typeof(TimeSpan?)] = new TimeSpanFormatter(),
    };

    public static object? GetFormatter(Type t)
    {
        if (FormatterMap.TryGetValue(t, out object? formatter))
        {
            return formatter;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ServiceResponse<>))
        {
            // For a ServiceResponse of int this creates a ServiceResponseFormatter of int. Each
            // call makes a new object; the Cache in ProtoResolver keeps it to one per type.
            return Activator.CreateInstance(typeof(ServiceResponseFormatter<>).MakeGenericType(t.GetGenericArguments()));
        }

        return null;
    }
}
